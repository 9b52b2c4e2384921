using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Money won shows on its way to the counter: each time the wallet gains, a few interface coins
/// burst out where the player stands on screen and fly in an arc to the counter's coin, in real
/// time. The coins are made once and reused.
/// </summary>
public sealed class CoinBurst : Component
{
    [ContentField] internal Money? _playerMoney;
    /// <summary>Where the coins start: the player, seen through the main camera.</summary>
    [ContentField] internal Transform? _from;
    /// <summary>The counter's coin the flight ends on.</summary>
    [ContentField] internal RectTransform? _target;
    [ContentField] internal int _coinsPerGain = 5;
    [ContentField] internal float _flightSeconds = 0.65f;
    /// <summary>Pixels the coins spread out before they turn to the counter.</summary>
    [ContentField] internal float _burstRadius = 70f;
    [ContentField] internal float _coinSize = 26f;
    [ContentField] internal Color _coinColor = new(1f, 0.78f, 0.2f, 1f);

    const int C_BURSTS_READY = 8;

    readonly List<(RectTransform rect, Vector2 start, Vector2 burst, float age)> _flying = new();
    readonly Stack<RectTransform> _spare = new();
    readonly Action<int> _onGain;
    int _burstCount;

    public CoinBurst() => _onGain = OnGain;

    /// <summary>Coins on their way now.</summary>
    public int Flying => _flying.Count;

    protected override void Awake()
    {
        _playerMoney?.OnMoneyAdded.AddListener(_onGain);
        // Coins for a few gains at once are made with the level, not at the first pickup.
        _flying.Capacity = _coinsPerGain * C_BURSTS_READY;
        for (int i = 0; i < _coinsPerGain * C_BURSTS_READY; i++)
        {
            var coin = MakeCoin();
            coin.SceneObject.SetActive(false);
            _spare.Push(coin);
        }
    }

    protected override void OnDestroy() => _playerMoney?.OnMoneyAdded.RemoveListener(_onGain);

    void OnGain(int amount)
    {
        if (_target == null || _from == null || Camera.Main is not { } camera) return;
        var s = camera.WorldToScreenPoint(_from.Position + new Vector3(0f, 1.2f, 0f));
        if (s.Z <= 0f) return;
        var start = new Vector2(s.X, s.Y);
        _burstCount++;
        for (int i = 0; i < _coinsPerGain; i++)
        {
            float angle = MathF.Tau * (i + 0.37f * _burstCount) / Math.Max(1, _coinsPerGain);
            var burst = start + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * _burstRadius;
            var rect = _spare.Count > 0 ? _spare.Pop() : MakeCoin();
            rect.Transform.Position = new Vector3(start, 0f);
            rect.SceneObject.SetActive(true);
            _flying.Add((rect, start, burst, -0.04f * i));
        }
    }

    RectTransform MakeCoin()
    {
        var image = Ui.CreateImage("Flying coin", Transform, new Vector2(0.5f, 0.5f), new Vector2(_coinSize, _coinSize), Vector2.Zero, _coinColor);
        image.Shape = UiImageShape.Ellipse;
        image.RaycastTarget = false;
        return image.RectTransform;
    }

    protected override void Update()
    {
        if (_flying.Count == 0 || _target == null) return;
        float dt = Time.UnscaledDeltaTime;
        Vector2 end = _target.WorldRect.Center;
        for (int i = _flying.Count - 1; i >= 0; i--)
        {
            var (rect, start, burst, age) = _flying[i];
            age += dt;
            float t = Math.Clamp(age / _flightSeconds, 0f, 1f);
            if (t >= 1f)
            {
                rect.SceneObject.SetActive(false);
                _spare.Push(rect);
                _flying.RemoveAt(i);
                continue;
            }
            // out to the burst point, then on to the counter: a quadratic curve through both
            Vector2 a = Vector2.Lerp(start, burst, t), b = Vector2.Lerp(burst, end, t);
            rect.Transform.Position = new Vector3(Vector2.Lerp(a, b, t), 0f);
            _flying[i] = (rect, start, burst, age);
        }
    }
}

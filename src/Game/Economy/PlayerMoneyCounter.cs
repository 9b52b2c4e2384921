using System.Globalization;
using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>The on-screen money readout: counts up to a new value in visible steps.</summary>
public sealed class PlayerMoneyCounter : Component
{
    [ContentField] internal Money? _playerMoney;
    [ContentField] internal UiText? _moneyText;
    /// <summary>Steps per second of real time while counting up.</summary>
    [ContentField] internal float _counterSpeed = 1f;

    int _currentValue;
    int _targetValue;
    int _delta;
    Sequence? _counterRoutine;
    // Made with the counter and started again at every gain (money comes mid-level).
    readonly Sequence _countUp;

    public PlayerMoneyCounter() => _countUp = Sequence.Reusable(this, new CountUp(this));

    public int CurrentValue => _currentValue;

    protected override void Awake()
    {
        _counterRoutine = null;
        if (_playerMoney == null) return;
        _playerMoney.OnMoneyCountChanged.AddListener(UpdateCounter);
        _currentValue = _playerMoney.Value;
        _targetValue = _currentValue;
        UpdateMoneyText();
    }

    protected override void OnDestroy()
    {
        StopSequence(_counterRoutine);
        _playerMoney?.OnMoneyCountChanged.RemoveListener(UpdateCounter);
    }

    void UpdateCounter()
    {
        _targetValue = _playerMoney!.Value;
        if (_counterRoutine is { IsRunning: true } || !SceneObject.ActiveInHierarchy) return;
        // The handle is stored only if the sequence is still waiting: a decrease finishes at once.
        var seq = RestartSequence(_countUp);
        if (seq.IsRunning) _counterRoutine = seq;
    }

    // While below the wallet: a frame, then a visible step and a real-time pause; at the end the
    // wallet's value. Written out so that it can start again.
    sealed class CountUp(PlayerMoneyCounter c) : IEnumerator<Wait>
    {
        int _state;

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (_state == 3) return false;
            if (_state == 1 && Step())
            {
                _state = 2;
                Current = Wait.RealSeconds(1f / c._counterSpeed);
                return true;
            }
            if (_state != 1 && c._currentValue < c._targetValue)
            {
                _state = 1;
                Current = Wait.NextFrame;
                return true;
            }
            c._currentValue = c._targetValue;
            c.UpdateMoneyText();
            c._counterRoutine = null;
            _state = 3;
            return false;
        }

        // One visible step; false when the rest is too small to show as one.
        bool Step()
        {
            c._delta = (int)((c._targetValue - c._currentValue) / (float)c._targetValue * 100f);
            if (c._delta == c._targetValue) c._delta = 11;
            else if (c._delta < 1) return false;
            // never past the wallet: a step of 100 towards 10 would flash a number the player does not have
            c._delta = Math.Min(c._delta, c._targetValue - c._currentValue);
            c._currentValue += c._delta;
            c.UpdateMoneyText();
            return true;
        }

        public void Reset() => _state = 0;

        public void Dispose() => _state = 3;
    }

    // The readout's texts, made once: the count-up shows a new number every step.
    static readonly string[] s_small = MakeSmall();
    static readonly HashSet<string> s_large = new(256);
    static readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> s_largeBySpan = s_large.GetAlternateLookup<ReadOnlySpan<char>>();

    static string[] MakeSmall()
    {
        var texts = new string[1000];
        for (int i = 0; i < texts.Length; i++) texts[i] = i.ToString(CultureInfo.InvariantCulture);
        return texts;
    }

    public static string FormatCounter(int count)
    {
        if ((uint)count < (uint)s_small.Length) return s_small[count];
        if (count < 1000) return count.ToString(CultureInfo.InvariantCulture);
        // Thousands: written into a buffer and looked up, so a text shown before is not made again.
        Span<char> buffer = stackalloc char[48];
        if (!(count / 1000f).TryFormat(buffer, out int n, "#.##", CultureInfo.InvariantCulture))
            return (count / 1000f).ToString("#.##", CultureInfo.InvariantCulture) + "K";
        buffer[n++] = 'K';
        var text = buffer[..n];
        if (s_largeBySpan.TryGetValue(text, out var known)) return known;
        var made = new string(text);
        s_large.Add(made);
        return made;
    }

    void UpdateMoneyText()
    {
        if (_moneyText != null) _moneyText.Text = FormatCounter(_currentValue);
    }
}

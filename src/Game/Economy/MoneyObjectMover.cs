using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The player's money magnet: money touching its trigger volume waits a moment, then flies to it
/// in an arc, spinning and shrinking, and is paid into the wallet on arrival.
/// </summary>
public sealed class MoneyObjectMover : Component, ITriggerHandler
{
    public const string C_MONEY_TAG = "Money";
    const float C_TURN_DISTANCE = 0.5f;
    const float C_ARRIVE_DISTANCE = 0.25f;
    const float C_MAX_FLIGHT_SECONDS = 1.5f;

    [ContentField] internal Money? _playerMoney;
    /// <summary>Traveled fraction to height factor.</summary>
    [ContentField] internal AnimationCurve _movingPath = AnimationCurve.Constant(0f);
    /// <summary>Traveled fraction to uniform scale.</summary>
    [ContentField] internal AnimationCurve _scaleChange = AnimationCurve.Constant(1f);
    /// <summary>Approach speed in units per second; also drives the spin.</summary>
    [ContentField] internal float _movingSpeed = 10f;
    /// <summary>World units the height profile is multiplied by.</summary>
    [ContentField] internal float _height = 1f;
    /// <summary>Real seconds between contact and take-off.</summary>
    [ContentField] internal float _delayBeforePick = 0.1f;

    HashSet<MoneyObjectMoveData> _moneyToMove = null!;
    HashSet<MoneyObjectMoveData> _finished = null!;
    // Touched but still waiting to take off: kept out so nothing flies or pays twice.
    readonly HashSet<MoneyObject> _pending = new(16);
    readonly List<MoneyObjectMoveData> _lost = new();
    // The waits before take-off, made with the magnet and reused: money is picked up mid-level.
    readonly List<(WaitThen wait, Sequence sequence)> _waits = new();
    readonly Dictionary<WaitThen, MoneyObject> _waiting = new(16);
    const int C_WAITS_READY = 8;
    // Flights made with the magnet and reused: a chest's burst takes off mid-level.
    const int C_FLIGHTS_READY = 16;
    readonly Stack<MoneyObjectMoveData> _spareFlights = new(C_FLIGHTS_READY);

    public MoneyObjectMover()
    {
        for (int i = 0; i < C_WAITS_READY; i++) _waits.Add(NewWait());
        for (int i = 0; i < C_FLIGHTS_READY; i++) _spareFlights.Push(new MoneyObjectMoveData());
    }

    (WaitThen, Sequence) NewWait()
    {
        WaitThen? wait = null;
        wait = new WaitThen(() => TakeOff(wait!));
        return (wait, Sequence.Reusable(this, wait));
    }

    void TakeOff(WaitThen wait)
    {
        if (!_waiting.Remove(wait, out var money)) return;
        _pending.Remove(money);
        if (!money.IsDestroyed) MoveMoney(money);
    }
    Vector3 _position;
    Vector3 _curPositionForDistance;
    float _scale;
    float _traveledCoef;

    public int FlyingCount => _moneyToMove.Count;

    protected override void Awake()
    {
        _moneyToMove = new HashSet<MoneyObjectMoveData>(C_FLIGHTS_READY);
        _finished = new HashSet<MoneyObjectMoveData>(C_FLIGHTS_READY);
    }

    public void MoveMoney(MoneyObject money)
    {
        ArgumentNullException.ThrowIfNull(money);
        if (_spareFlights.TryPop(out var flight)) flight.Restart(money, money.Transform.Position);
        else flight = new MoneyObjectMoveData(money, money.Transform.Position);
        _moneyToMove.Add(flight);
    }

    public void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (!obj.CompareTag(C_MONEY_TAG)) return;
        var money = obj.GetComponent<MoneyObject>();
        if (money == null || IsFlying(money) || !_pending.Add(money)) return;
        (WaitThen wait, Sequence sequence) free = default;
        foreach (var w in _waits)
            if (!w.sequence.IsRunning && !_waiting.ContainsKey(w.wait)) { free = w; break; }
        if (free.wait == null) _waits.Add(free = NewWait());
        free.wait.Wait = Wait.RealSeconds(_delayBeforePick);
        _waiting[free.wait] = money;
        // A magnet switched off refuses the start: the money stays pending, as before.
        if (!RestartSequence(free.sequence!).IsRunning) _waiting.Remove(free.wait);
    }

    public void OnTriggerExit(Collider other) { }

    bool IsFlying(MoneyObject money)
    {
        foreach (var r in _moneyToMove)
            if (r.MoneyObject == money) return true;
        return false;
    }

    protected override void OnDisable()
    {
        _pending.Clear();
        _waiting.Clear();
    }

    protected override void Update()
    {
        if (_moneyToMove.Count == 0) return;
        HoldMoving();
        FinishMovings();
    }

    void HoldMoving()
    {
        Vector3 m = Transform.Position;
        float dt = Time.DeltaTime;
        foreach (var r in _moneyToMove)
        {
            if (r.MoneyObject.IsDestroyed) { _lost.Add(r); continue; }
            var t = r.MoneyObject.Transform;
            float d = Vector3.Distance(t.Position, m);
            float d0 = Vector3.Distance(r.StartPosition, m);
            // Taking off on the mover itself counts as arrived rather than dividing by zero.
            _traveledCoef = d0 > 1e-5f ? 1f - d / d0 : 1f;
            _scale = _scaleChange.Evaluate(_traveledCoef);
            t.LocalScale = new Vector3(_scale);
            _position = MoveTowards(t.Position, m, _movingSpeed * dt);
            _position.Y = m.Y + _height * _movingPath.Evaluate(_traveledCoef);
            t.Position = _position;
            if (Vector3.Distance(t.Position, m) <= C_TURN_DISTANCE)
                t.Rotation = Quaternion.Slerp(t.Rotation, Transform.Rotation, MathF.Min(1f, _movingSpeed * dt));
            else
                t.Rotate(new Vector3(0f, _movingSpeed / 15f, 0f));
            r.TraveledTime += dt;
            _curPositionForDistance = new Vector3(m.X, _position.Y, m.Z);
            if (Vector3.Distance(t.Position, _curPositionForDistance) <= C_ARRIVE_DISTANCE || r.TraveledTime > C_MAX_FLIGHT_SECONDS)
                _finished.Add(r);
        }
        // Money destroyed by something else while flying is simply forgotten, unpaid.
        if (_lost.Count > 0)
        {
            foreach (var r in _lost)
            {
                _moneyToMove.Remove(r);
                _spareFlights.Push(r);
            }
            _lost.Clear();
        }
    }

    void FinishMovings()
    {
        if (_finished.Count == 0) return;
        foreach (var r in _finished)
        {
            var money = r.MoneyObject;
            money.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
            money.Transform.LocalScale = Vector3.One;
            _playerMoney?.Add(money.CountToAdd);
            _moneyToMove.Remove(r);
            _spareFlights.Push(r);
            SceneObject.Destroy(money.SceneObject);
        }
        _finished.Clear();
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        Vector3 d = to - from;
        float len = d.Length();
        return len <= maxStep || len == 0f ? to : from + d / len * maxStep;
    }
}

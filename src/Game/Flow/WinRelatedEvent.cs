using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Turns a level result into a win or a lose event after a shared real-time delay.</summary>
public sealed class WinRelatedEvent : Component
{
    /// <summary>Real seconds before the event; copied to the shared delay when created.</summary>
    [ContentField] internal float _delay = 1f;

    static float _delayBeforeShow;

    static WinRelatedEvent() => EngineReset.Register(() => _delayBeforeShow = 0f);

    public readonly GameEvent OnWinEvent = new();
    public readonly GameEvent OnLoseEvent = new();

    Sequence? _waitingRoutine;
    readonly WaitThen _delayed;
    readonly Sequence _delayedSequence;
    bool _isWin;

    public WinRelatedEvent()
    {
        // Made with the component: the result comes at the level's end.
        _delayed = new WaitThen(() =>
        {
            if (_isWin) OnWinEvent.Invoke();
            else OnLoseEvent.Invoke();
            _waitingRoutine = null;
        });
        _delayedSequence = Sequence.Reusable(this, _delayed);
    }

    public static float DelayBeforeShow => _delayBeforeShow;

    public static void SetDelay(float delay) => _delayBeforeShow = delay;

    protected override void Awake() => _delayBeforeShow = _delay;

    public void InvokeEvent(bool isWin)
    {
        if (_waitingRoutine != null) return;
        _isWin = isWin;
        _delayed.Wait = Wait.RealSeconds(_delayBeforeShow);
        _waitingRoutine = RestartSequence(_delayedSequence);
        if (!_waitingRoutine.IsRunning) _waitingRoutine = null;
    }

    // A delay stopped by disabling must not block the next result.
    protected override void OnDisable() => _waitingRoutine = null;
}

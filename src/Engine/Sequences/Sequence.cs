namespace Roombreak.Engine;

/// <summary>A running routine owned by a component. The handle tells whether it still runs.</summary>
public sealed class Sequence
{
    readonly IEnumerator<Wait> _routine;
    Wait _wait;
    long _waitFrame;
    double _deadline;

    internal Sequence(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        _routine = routine;
    }

    /// <summary>
    /// A handle made once and started again and again with <see cref="Component.RestartSequence"/>,
    /// so a frame that starts it allocates nothing. A routine started more than once must support
    /// Reset (see <see cref="WaitThen"/>); an iterator method's routine can be made ahead (while a
    /// level loads) and started once this way. It starts out stopped.
    /// </summary>
    public static Sequence Reusable(Component owner, IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var s = new Sequence(owner, routine);
        s.MarkStopped();
        // Room for every handle made ahead plus a new sequence or two, so starting them never grows the list.
        (owner._sequences ??= new()).EnsureCapacity(++owner._reusableSequences + 2);
        return s;
    }

    // Set while SequenceRunner lists it, so a restart does not list it twice.
    internal bool _listed;

    /// <summary>The component that started the sequence; it runs only while the owner is enabled and active.</summary>
    public Component Owner { get; }

    /// <summary>True until the routine ends, is stopped, or its owner is disabled or destroyed.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>Ends the sequence where it is.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        MarkStopped();
        Owner.ForgetSequence(this);
        try { _routine.Dispose(); }
        catch (Exception e) { Log.Exception(e, $"stopping a sequence of {Owner}"); }
    }

    internal void MarkStopped() => IsRunning = false;

    internal void Rewind()
    {
        if (_ran) _routine.Reset();
        _ran = true;
        IsRunning = true;
    }

    bool _ran;

    /// <summary>Runs the routine to its next wait.</summary>
    internal void Advance()
    {
        bool more;
        try
        {
            more = _routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"sequence of {Owner}");
            more = false;
        }
        if (!IsRunning) return; // stopped from inside itself
        if (!more)
        {
            Stop();
            return;
        }
        _wait = _routine.Current;
        _waitFrame = Time.FrameCount;
        _deadline = _wait._kind switch
        {
            Wait.Kind.ScaledSeconds => Time.ScaledTime + _wait._seconds,
            Wait.Kind.RealSeconds => Time.RealTime + _wait._seconds,
            _ => 0,
        };
    }

    /// <summary>True when the current wait is over (never in the frame the wait began).</summary>
    internal bool Ready()
    {
        if (Time.FrameCount <= _waitFrame) return false;
        switch (_wait._kind)
        {
            case Wait.Kind.NextFrame: return true;
            case Wait.Kind.ScaledSeconds: return Time.ScaledTime >= _deadline - 1e-5;
            case Wait.Kind.RealSeconds: return Time.RealTime >= _deadline - 1e-5;
            case Wait.Kind.Sequence: return !_wait._sequence!.IsRunning;
            case Wait.Kind.Until:
            case Wait.Kind.While:
                try
                {
                    bool v = _wait._condition!();
                    return _wait._kind == Wait.Kind.Until ? v : !v;
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"wait condition of a sequence of {Owner}");
                    Stop();
                    return false;
                }
            default: return true;
        }
    }
}

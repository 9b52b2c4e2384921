using System.Collections;

namespace Roombreak.Engine;

/// <summary>
/// A routine of one wait and then one action, the shape of most short-lived effects (a lifetime,
/// a cooldown, a flash). Made once with its sequence (<see cref="Sequence.Reusable"/>) and started
/// again with <see cref="Component.RestartSequence"/>, it allocates nothing per start. Set
/// <see cref="Wait"/> before a restart when it changes.
/// </summary>
public sealed class WaitThen : IEnumerator<Wait>
{
    readonly Action _then;
    int _step;

    /// <summary>A routine that runs <paramref name="then"/> once its wait is over.</summary>
    public WaitThen(Action then) => _then = then ?? throw new ArgumentNullException(nameof(then));

    /// <summary>The wait before the action.</summary>
    public Wait Wait { get; set; }

    /// <summary>The wait the runner holds the routine on.</summary>
    public Wait Current => Wait;
    object IEnumerator.Current => Wait;

    /// <summary>First call hands out the wait; the second runs the action and ends the routine.</summary>
    public bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                return true;
            case 1:
                _step = 2;
                _then();
                return false;
            default:
                return false;
        }
    }

    /// <summary>Back to before the wait, for a restart.</summary>
    public void Reset() => _step = 0;

    /// <summary>Ends the routine without running the action (a stopped sequence).</summary>
    public void Dispose() => _step = 2;
}

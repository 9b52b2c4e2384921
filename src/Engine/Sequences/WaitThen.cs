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

    public WaitThen(Action then) => _then = then ?? throw new ArgumentNullException(nameof(then));

    /// <summary>The wait before the action.</summary>
    public Wait Wait { get; set; }

    public Wait Current => Wait;
    object IEnumerator.Current => Wait;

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

    public void Reset() => _step = 0;

    public void Dispose() => _step = 2;
}

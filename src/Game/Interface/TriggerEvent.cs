using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Raises <see cref="OnTriggered"/> when a collider with a listed tag enters its trigger volume.</summary>
public sealed class TriggerEvent : Component, ITriggerHandler
{
    [ContentField] internal TagMask _tagMask;

    public readonly GameEvent OnTriggered = new();

    public void OnTriggerEnter(Collider other)
    {
        if (_tagMask.Contains(other.Tag)) OnTriggered.Invoke();
    }

    public void OnTriggerExit(Collider other) { }
}

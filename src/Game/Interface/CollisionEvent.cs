using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>Raises <see cref="OnTriggered"/> when a solid contact with an object of a listed tag begins.</summary>
public sealed class CollisionEvent : Component, ICollisionHandler
{
    [ContentField] internal TagMask _tagMask;

    public readonly GameEvent OnTriggered = new();

    public void OnCollisionEnter(Collision collision)
    {
        if (_tagMask.Contains(collision.SceneObject.Tag)) OnTriggered.Invoke();
    }
}

using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Swaps an animated model for a set of rigid bodies (a ragdoll or loose parts), then lets the
/// death handling push them. The physics root stays inactive until the switch.
/// </summary>
public class ObjectPhysicsSwitch : Component
{
    public Transform? modelRoot;
    public Transform? physicsRoot;
    [ContentField] internal bool _disableModelRoot = true;
    public Rigidbody?[] bodies = Array.Empty<Rigidbody?>();
    [ContentField] internal SceneObject?[] _disableOnRagdoll = Array.Empty<SceneObject?>();
    [ContentField] internal SceneObject?[] _enableOnRagdol = Array.Empty<SceneObject?>();

    public Transform? ModelRoot => modelRoot;
    public Transform? PhysicsRoot => physicsRoot;

    public virtual void ActivatePhysics()
    {
        foreach (var o in _disableOnRagdoll) o?.SetActive(false);
        foreach (var o in _enableOnRagdol) o?.SetActive(true);
        if (_disableModelRoot) modelRoot?.SceneObject.SetActive(false);
        physicsRoot?.SceneObject.SetActive(true);
    }

    public virtual void AddForce(Vector3 force, ForceMode forceMode)
    {
        foreach (var b in bodies) b?.AddForce(force, forceMode);
    }

    public virtual void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode forceMode)
    {
        foreach (var b in bodies) b?.AddForceAtPosition(force, position, forceMode);
    }
}

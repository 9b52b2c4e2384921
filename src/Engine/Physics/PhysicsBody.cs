using Jitter2.Dynamics;

namespace Roombreak.Engine;

/// <summary>
/// One body of the physics world and the transform it mirrors: a <see cref="Rigidbody"/>'s, or the
/// static body of a collider that has none (it still follows its transform when moved).
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(RigidBody body, Transform transform, Rigidbody? owner)
    {
        Body = body;
        Transform = transform;
        Owner = owner;
        body.Tag = this;
        Depth = 0;
        for (var t = transform.Parent; t != null; t = t.Parent) Depth++;
    }

    public RigidBody Body { get; }
    public Transform Transform { get; }

    /// <summary>The component that owns this body; null for a collider's own static body.</summary>
    public Rigidbody? Owner { get; }

    public readonly List<Collider> Colliders = new();

    /// <summary>Hierarchy depth, so poses are written parents first.</summary>
    public int Depth { get; }

    /// <summary>Transform version last pushed into or pulled out of the body.</summary>
    public int SyncedVersion = int.MinValue;

    /// <summary>Bodies this one never collides with (joined by a joint).</summary>
    public List<PhysicsBody>? NoCollide;

    /// <summary>Switched off but kept (its object is inactive): asleep, no shapes in the world, joints off.</summary>
    public bool Parked;

    public bool IsDynamic => Owner != null && !Owner.IsKinematic && !Parked;

    public bool Ignores(PhysicsBody other) => NoCollide != null && NoCollide.Contains(other);
}

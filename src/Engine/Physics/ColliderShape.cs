using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Roombreak.Engine;

/// <summary>A collider's shape in the physics world, offset to its centre, pointing back at its component.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix orientation)
        : base(shape, translation, orientation) => Owner = owner;

    public Collider Owner { get; }
}

/*
 * Turns a local size and a scale into a physics box, either new in CreateShape or resized in place
 * in Resize; both use the same arithmetic, so the results agree.
 */
using Jitter2.Collision.Shapes;

namespace Roombreak.Engine;

/// <summary>A box collider; <see cref="Size"/> is its full extent along local x, y and z.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;

    /// <summary>The box's size in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            // This check must come first, since NaN would pass the negative test below.
            CheckFinite(value, nameof(Size));
            if (value.X < 0f || value.Y < 0f || value.Z < 0f) throw new ArgumentException($"Size must not be negative, got {value}", nameof(value));
            _size = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion orientation)
    {
        orientation = Quaternion.Identity;
        var s = _size * scale;
        // Extent lifts thin sides to 0.001, so size (2, 0, 1) at scale 1 becomes (2, 0.001, 1).
        return new BoxShape(Extent(s.X), Extent(s.Y), Extent(s.Z));
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not BoxShape box) return false;
        var s = _size * scale;
        box.Size = new Jitter2.LinearMath.JVector(Extent(s.X), Extent(s.Y), Extent(s.Z));
        return true;
    }
}

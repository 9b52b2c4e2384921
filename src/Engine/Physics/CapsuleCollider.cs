/*
 * Turns a radius, full height and axis into a physics capsule, which is described by its radius
 * and the length of its cylinder without the caps. CreateShape and Resize both go through
 * Dimensions, so a new shape and one resized in place come out the same size.
 */
using Jitter2.Collision.Shapes;

namespace Roombreak.Engine;

/// <summary>
/// A capsule collider: <see cref="Height"/> is its full length including both caps, along the local
/// axis <see cref="Direction"/> (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    /// <summary>The capsule's radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            CheckSize(value, nameof(Radius));
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>The capsule's height from end to end, in local units.</summary>
    public float Height
    {
        get => _height;
        set
        {
            CheckSize(value, nameof(Height));
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The axis the capsule runs along: 0 x, 1 y, 2 z.</summary>
    public int Direction
    {
        get => _direction;
        set
        {
            // The cast turns negative values into huge ones, so one comparison rejects both ends
            // of the range.
            if ((uint)value > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "capsule direction is 0 (x), 1 (y) or 2 (z)");
            _direction = value;
            ShapeChanged();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 scale, out Quaternion orientation)
    {
        var (r, cylinder) = Dimensions(scale, out orientation);
        return new CapsuleShape(r, cylinder);
    }

    internal override bool Resize(RigidBodyShape shape, Vector3 scale)
    {
        if (shape is not CapsuleShape capsule) return false;
        // The turn can be ignored here because it depends on the direction alone, not on scale.
        var (r, cylinder) = Dimensions(scale, out _);
        capsule.Radius = r;
        capsule.Length = cylinder;
        return true;
    }

    (float Radius, float Cylinder) Dimensions(Vector3 scale, out Quaternion orientation)
    {
        float axisScale, radiusScale;
        switch (_direction)
        {
            case 0:
                // A capsule's cross-section is round, so uneven scales across the axis cannot both
                // apply; the larger one wins.
                axisScale = scale.X; radiusScale = MathF.Max(scale.Y, scale.Z);
                // The unturned capsule runs along y; a quarter turn about z lays it along x.
                orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case 2:
                axisScale = scale.Z; radiusScale = MathF.Max(scale.X, scale.Y);
                orientation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = scale.Y; radiusScale = MathF.Max(scale.X, scale.Z);
                orientation = Quaternion.Identity;
                break;
        }
        float r = Extent(_radius * radiusScale);
        // Both caps come off the full height: height 2 and radius 0.5 leave 1. Height 0.5 would
        // leave -0.5, which becomes 0 and then 0.001, nearly a sphere.
        float cylinder = MathF.Max(_height * axisScale - 2f * r, 0f);
        return (r, Extent(cylinder));
    }
}

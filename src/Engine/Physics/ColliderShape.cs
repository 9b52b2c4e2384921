using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Roombreak.Engine;

/// <summary>A collider's shape in the physics world, offset to its centre, pointing back at its component.</summary>
internal sealed class ColliderShape : TransformedShape
{
    const float C_START_TOLERANCE = 1e-4f;

    readonly BoxShape? _box;

    public ColliderShape(Collider owner, RigidBodyShape shape, JVector translation, JMatrix orientation)
        : base(shape, translation, orientation)
    {
        Owner = owner;
        _box = shape as BoxShape;
    }

    public Collider Owner { get; }

    /// <summary>
    /// A box is hit exactly by a slab test in its own frame (the iterative test of other shapes
    /// costs several times more, and the navigation bake casts one ray per grid cell).
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (_box == null) return base.LocalRayCast(origin, direction, out normal, out lambda);
        var m = Transformation;
        JVector o = JVector.TransposedTransform(origin - Translation, m);
        JVector d = JVector.TransposedTransform(direction, m);
        JVector h = _box.Size * 0.5f;
        float enter = 0f, leave = float.PositiveInfinity;
        int axis = -1;
        float side = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) { normal = JVector.Zero; lambda = 0f; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > enter) { enter = t1; axis = i; side = s; }
            if (t2 < leave) leave = t2;
            if (enter > leave) { normal = JVector.Zero; lambda = 0f; return false; }
        }
        // Inside, or within the general cast's tolerance of the surface: a hit at the start, with no
        // normal, as that cast reports it (queries skip it, so a ray cast on from a hit point passes on).
        if (axis < 0 || enter * direction.Length() < C_START_TOLERANCE)
        {
            lambda = 0f;
            normal = JVector.Zero;
            return true;
        }
        lambda = enter;
        var n = new JVector(axis == 0 ? side : 0f, axis == 1 ? side : 0f, axis == 2 ? side : 0f);
        normal = JVector.Transform(n, m);
        return true;
    }
}

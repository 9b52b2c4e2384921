using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The switch for a skinned character: the ragdoll first takes the animated pose bone by bone,
/// so it falls from exactly where the model stood.
/// </summary>
public sealed class RagdollAnimatedSwitch : ObjectPhysicsSwitch
{
    public List<TransformMap> modelToRagdollSkeleton = new();

    /// <summary>The model's drawn parts and their copies on the ragdoll bodies, placed again at the switch.</summary>
    public List<RendererMap> modelToRagdollParts = new();

    /// <summary>Fastest the ragdoll as a whole leaves a push, m/s.</summary>
    public const float C_MAX_LAUNCH_SPEED = 7f;
    /// <summary>Fastest it turns as a whole after a push, rad/s.</summary>
    public const float C_MAX_LAUNCH_SPIN = 8f;

    public override void ActivatePhysics()
    {
        foreach (var map in modelToRagdollSkeleton)
        {
            if (map?.Source == null || map.Target == null) continue;
            map.Target.Position = map.Source.Position;
            map.Target.Rotation = map.Source.Rotation;
        }
        // A part carried by another bone's body (a hand on the forearm) sits as in the animated pose, not as when built.
        foreach (var part in modelToRagdollParts)
        {
            if (part?.Source == null || part.Target == null) continue;
            if (!Matrix4x4.Invert(part.Target.Transform.LocalToWorldMatrix, out var toTarget)) continue;
            part.Target.MeshOffset = part.Source.MeshOffset * part.Source.Transform.LocalToWorldMatrix * toTarget;
        }
        base.ActivatePhysics();
    }

    /// <summary>
    /// Pushes every body at <paramref name="position"/>: in full within <paramref name="falloffStart"/>
    /// metres of it, fading linearly to nothing at <paramref name="falloffEnd"/>.
    /// </summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, float falloffStart, float falloffEnd, ForceMode forceMode)
    {
        foreach (var b in bodies)
        {
            if (b == null) continue;
            float d = Vector3.Distance(position, b.Position);
            // equal distances make a hard edge: full force up to it, none beyond
            float k = falloffEnd == falloffStart
                ? (d <= falloffStart ? 1f : 0f)
                : Math.Clamp(1f - (d - falloffStart) / (falloffEnd - falloffStart), 0f, 1f);
            if (k > 0f) b.AddForceAtPosition(force * k, position, forceMode);
        }
    }

    /// <summary>
    /// Makes the bodies move as one rigid piece with the momentum the pushes gave them in all, at
    /// most <see cref="C_MAX_LAUNCH_SPEED"/> and <see cref="C_MAX_LAUNCH_SPIN"/>. The same push on
    /// a hand and on the chest would otherwise throw the hand ten times faster and tear the joints
    /// apart for the first steps (fast enough to pass a wall).
    /// </summary>
    public void MoveAsOne()
    {
        float mass = 0f;
        Vector3 centre = Vector3.Zero, momentum = Vector3.Zero;
        foreach (var b in bodies)
        {
            if (b == null || !b.IsInWorld) continue;
            mass += b.Mass;
            centre += b.Position * b.Mass;
            momentum += b.Velocity * b.Mass;
        }
        if (mass <= 0f) return;
        centre /= mass;
        Vector3 mean = momentum / mass;
        Vector3 velocity = Limit(mean, C_MAX_LAUNCH_SPEED);

        // Turning of the whole from the bodies' motion about the centre, each body as a point mass;
        // their own spins are left out (a push far from a small part spins it absurdly fast).
        Vector3 spinMomentum = Vector3.Zero;
        float xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
        foreach (var b in bodies)
        {
            if (b == null || !b.IsInWorld) continue;
            Vector3 r = b.Position - centre;
            float m = b.Mass;
            spinMomentum += Vector3.Cross(r, (b.Velocity - mean) * m);
            xx += m * (r.Y * r.Y + r.Z * r.Z); yy += m * (r.X * r.X + r.Z * r.Z); zz += m * (r.X * r.X + r.Y * r.Y);
            xy -= m * r.X * r.Y; xz -= m * r.X * r.Z; yz -= m * r.Y * r.Z;
        }
        var inertia = new Matrix4x4(xx, xy, xz, 0, xy, yy, yz, 0, xz, yz, zz, 0, 0, 0, 0, 1);
        Vector3 spin = Matrix4x4.Invert(inertia, out var inverse) && inertia.GetDeterminant() > 1e-9f
            ? Limit(Vector3.TransformNormal(spinMomentum, inverse), C_MAX_LAUNCH_SPIN)
            : Vector3.Zero;

        foreach (var b in bodies)
        {
            if (b == null || !b.IsInWorld) continue;
            b.Velocity = velocity + Vector3.Cross(spin, b.Position - centre);
            b.AngularVelocity = spin;
        }
    }

    static Vector3 Limit(Vector3 v, float max)
    {
        float len = v.Length();
        return float.IsFinite(len) ? (len > max ? v * (max / len) : v) : Vector3.Zero;
    }
}

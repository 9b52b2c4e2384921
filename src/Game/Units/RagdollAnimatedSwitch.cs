using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// The switch for a skinned character: the ragdoll first takes the animated pose bone by bone,
/// so it falls from exactly where the model stood.
/// </summary>
public sealed class RagdollAnimatedSwitch : ObjectPhysicsSwitch
{
    public List<TransformMap> modelToRagdollSkeleton = new();

    public override void ActivatePhysics()
    {
        foreach (var map in modelToRagdollSkeleton)
        {
            if (map?.Source == null || map.Target == null) continue;
            map.Target.Position = map.Source.Position;
            map.Target.Rotation = map.Source.Rotation;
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
}

/*
 * Builds a jointed figure from primitive meshes and moves it by setting joint rotations each
 * frame. Build creates empty pivot objects for hips, torso, head and limbs, hangs scaled meshes
 * below them and stores the pivots in the component's fields. Update then advances one phase value
 * and derives the whole pose from its sine, either walking to and fro or standing in an aiming
 * pose.
 */
using Roombreak.Engine;

namespace Roombreak.FrameBench;

/// <summary>A chunky humanoid made of primitives, with a walk or idle-aim cycle driven in code.</summary>
public sealed class Puppet : Component
{
    /// <summary>
    /// Pivots, not meshes. Update uses them without null checks, so they must be filled in before
    /// the first frame, as Build does.
    /// </summary>
    public Transform Hips = null!, Torso = null!, Head = null!, ArmL = null!, ArmR = null!, LegL = null!, LegR = null!;
    /// <summary>
    /// Read every frame, so it can be set after Build; while false the figure stands and aims.
    /// </summary>
    public bool Walks;
    public float WalkSpeed = 1.6f;
    public float WalkHalfWidth = 2.2f;
    float _phase, _dir = 1f;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        // The phase is in radians: 9 per second gives about 1.4 strides a second, and 2 per second
        // gives one slow breath in about 3.1 seconds.
        _phase += dt * (Walks ? 9f : 2f);
        float s = MathF.Sin(_phase);
        if (Walks)
        {
            var p = Transform.Position + new Vector3(_dir * WalkSpeed * dt, 0f, 0f);
            // The limit is measured from world x = 0, not from the starting point. The step that
            // crosses it is still applied, and the figure heads back from the next frame on.
            if (MathF.Abs(p.X) > WalkHalfWidth) _dir = -_dir;
            Transform.Position = p;
            Transform.Rotation = MathUtil.Yaw(_dir > 0 ? 90f : -90f);
            // Legs swing in opposition, and each arm goes against the leg on its own side. At s =
            // 1 the left leg is at 35 degrees, the right leg at -35, the left arm at -30 and the
            // right arm at 30.
            LegL.LocalRotation = MathUtil.Euler(s * 35f, 0f, 0f);
            LegR.LocalRotation = MathUtil.Euler(-s * 35f, 0f, 0f);
            ArmL.LocalRotation = MathUtil.Euler(-s * 30f, 0f, -8f);
            ArmR.LocalRotation = MathUtil.Euler(s * 30f, 0f, 8f);
            // The absolute cosine lifts the hips twice per stride: to 1.01 as the legs pass each
            // other (s = 0), and down to 0.95 when they are furthest apart.
            Hips.LocalPosition = new Vector3(0f, 0.95f + MathF.Abs(MathF.Cos(_phase)) * 0.06f, 0f);
        }
        else
        {
            // aiming: right arm forward, slow breathing
            ArmR.LocalRotation = MathUtil.Euler(-85f + s * 2f, 0f, 0f);
            ArmL.LocalRotation = MathUtil.Euler(-60f + s * 2f, 20f, 0f);
            Torso.LocalRotation = MathUtil.Euler(s * 2f, 0f, 0f);
            Head.LocalRotation = MathUtil.Euler(-s * 3f, 0f, 0f);
        }
    }

    /// <summary>Builds a humanoid under <paramref name="root"/> in one body colour.</summary>
    public static Puppet Build(SceneObject root, Color body, Color skin, float scale = 1f)
    {
        var p = root.AddComponent<Puppet>();
        // Each figure gets its own materials, shared among its parts: recolouring this one changes
        // the torso and both arms of this figure only.
        var bodyMat = new Material("body") { Color = body };
        bodyMat.SetFloat("_Rim", 1f);
        var skinMat = new Material("skin") { Color = skin };
        skinMat.SetFloat("_Rim", 1f);
        // Multiplies the body colour channel by channel, so the legs are a darker, slightly bluer
        // shade of it.
        var dark = new Material("legs") { Color = body * new Color(0.55f, 0.55f, 0.6f) };
        dark.SetFloat("_Rim", 0.6f);

        // Scale goes into every offset and mesh size, while the joints keep a scale of 1, so
        // nothing is scaled twice down the chain.
        p.Hips = Joint("hips", root.Transform, new Vector3(0f, 0.95f, 0f) * scale);
        p.Torso = Joint("torso", p.Hips, new Vector3(0f, 0.05f, 0f) * scale);
        Shape(p.Torso, PrimitiveMeshes.Capsule(), bodyMat, new Vector3(0f, 0.35f, 0f) * scale, new Vector3(0.62f, 0.36f, 0.42f) * scale);
        p.Head = Joint("head", p.Torso, new Vector3(0f, 0.86f, 0f) * scale);
        Shape(p.Head, PrimitiveMeshes.Sphere(), skinMat, new Vector3(0f, 0.14f, 0f) * scale, new Vector3(0.36f) * scale);
        p.ArmL = Joint("armL", p.Torso, new Vector3(-0.4f, 0.62f, 0f) * scale);
        // The mesh centre lies 0.28 below the shoulder pivot, so turning the joint swings the arm
        // from its top end and not about its middle.
        Shape(p.ArmL, PrimitiveMeshes.Capsule(), bodyMat, new Vector3(0f, -0.28f, 0f) * scale, new Vector3(0.17f, 0.3f, 0.17f) * scale);
        p.ArmR = Joint("armR", p.Torso, new Vector3(0.4f, 0.62f, 0f) * scale);
        Shape(p.ArmR, PrimitiveMeshes.Capsule(), bodyMat, new Vector3(0f, -0.28f, 0f) * scale, new Vector3(0.17f, 0.3f, 0.17f) * scale);
        var gun = Shape(p.ArmR, PrimitiveMeshes.Cube(), new Material("gun") { Color = new Color(0.2f, 0.2f, 0.24f) }, new Vector3(0f, -0.6f, 0.1f) * scale, new Vector3(0.09f, 0.12f, 0.34f) * scale);
        // The gun is longest along its Z axis; a quarter turn about X lays it along the arm, so it
        // points forward once the arm is raised to aim.
        gun.Transform.LocalRotation = MathUtil.Euler(90f, 0f, 0f);
        p.LegL = Joint("legL", p.Hips, new Vector3(-0.17f, 0f, 0f) * scale);
        Shape(p.LegL, PrimitiveMeshes.Capsule(), dark, new Vector3(0f, -0.45f, 0f) * scale, new Vector3(0.22f, 0.47f, 0.24f) * scale);
        p.LegR = Joint("legR", p.Hips, new Vector3(0.17f, 0f, 0f) * scale);
        Shape(p.LegR, PrimitiveMeshes.Capsule(), dark, new Vector3(0f, -0.45f, 0f) * scale, new Vector3(0.22f, 0.47f, 0.24f) * scale);
        return p;
    }

    static Transform Joint(string name, Transform parent, Vector3 local)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    /// <summary>
    /// Puts the mesh on a child object of its own, so its stretched scale does not reach the joints
    /// further down. The child is named after its joint, such as "torso-mesh".
    /// </summary>
    static SceneObject Shape(Transform parent, Mesh mesh, Material m, Vector3 local, Vector3 scale)
    {
        var o = new SceneObject(parent.SceneObject.Name + "-mesh", parent);
        o.Transform.LocalPosition = local;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        return o;
    }
}

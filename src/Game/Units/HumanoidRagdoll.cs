using Roombreak.Engine;

namespace Roombreak.Game;

/// <summary>
/// Builds the ragdoll of a <see cref="HumanoidRig"/> character when created and hands it to the
/// character's <see cref="RagdollAnimatedSwitch"/>: eleven jointed bodies (hips, chest, head,
/// upper and lower arms and legs) with the rig's parts on them, inactive beside the model.
/// Bodies sit flat under the ragdoll root, so copying the pose needs no particular order. The
/// ragdoll's layer stops colliding with the layer of the switch's object (the character's).
/// </summary>
public sealed class HumanoidRagdoll : Component
{
    [ContentField] internal HumanoidRig? _rig;
    [ContentField] internal RagdollAnimatedSwitch? _switch;
    /// <summary>Whole body, kg.</summary>
    [ContentField] internal float _mass = 70f;
    /// <summary>Layer of the ragdoll's colliders.</summary>
    [ContentField, ContentRange(0, 31)] int _ragdollLayer = 11;
    [ContentField] float _linearDamping = 0.05f;
    [ContentField] float _angularDamping = 0.4f;

    enum Shape { Box, Sphere, Capsule }

    /// <summary>A ragdoll body: the rig bone it copies, its parent body, its shape in bone space, its share of the mass and joint limits.</summary>
    readonly record struct RagdollBone(string Bone, string? Parent, Shape Shape, Vector3 Size, Vector3 Center, float Share, Vector3 Axis, float Swing, float Twist);

    static readonly RagdollBone[] s_bones = BuildParts();
    static readonly float s_shareTotal = s_bones.Sum(b => b.Share);

    static RagdollBone[] BuildParts()
    {
        var list = new List<RagdollBone>
        {
            new(HumanoidRig.C_HIPS, null, Shape.Box, new(0.34f, 0.2f, 0.24f), new(0, 0, 0), 0.16f, Vector3.UnitY, 0f, 0f),
            new(HumanoidRig.C_CHEST, HumanoidRig.C_HIPS, Shape.Box, new(0.42f, 0.42f, 0.26f), new(0, 0.05f, 0), 0.3f, Vector3.UnitY, 25f, 20f),
            new(HumanoidRig.C_HEAD, HumanoidRig.C_CHEST, Shape.Sphere, new(0.15f, 0, 0), new(0, 0.16f, 0), 0.08f, Vector3.UnitY, 40f, 35f),
        };
        foreach (var side in new[] { "L", "R" })
        {
            list.Add(new("UpperArm." + side, HumanoidRig.C_CHEST, Shape.Capsule, new(0.065f, 0.28f, 0), new(0, -0.13f, 0), 0.03f, -Vector3.UnitY, 80f, 30f));
            list.Add(new("LowerArm." + side, "UpperArm." + side, Shape.Capsule, new(0.055f, 0.32f, 0), new(0, -0.15f, 0), 0.02f, -Vector3.UnitY, 70f, 20f));
            list.Add(new("UpperLeg." + side, HumanoidRig.C_HIPS, Shape.Capsule, new(0.085f, 0.4f, 0), new(0, -0.21f, 0), 0.1f, -Vector3.UnitY, 60f, 20f));
            list.Add(new("LowerLeg." + side, "UpperLeg." + side, Shape.Capsule, new(0.07f, 0.42f, 0), new(0, -0.2f, 0), 0.07f, -Vector3.UnitY, 60f, 10f));
        }
        return list.ToArray();
    }

    /// <summary>The ragdoll body that carries the parts of each rig bone.</summary>
    static string CarrierOf(string bone) => bone switch
    {
        HumanoidRig.C_SPINE => HumanoidRig.C_CHEST,
        HumanoidRig.C_NECK => HumanoidRig.C_CHEST,
        HumanoidRig.C_HAND_L => HumanoidRig.C_LOWER_ARM_L,
        HumanoidRig.C_HAND_R => HumanoidRig.C_LOWER_ARM_R,
        HumanoidRig.C_FOOT_L => HumanoidRig.C_LOWER_LEG_L,
        HumanoidRig.C_FOOT_R => HumanoidRig.C_LOWER_LEG_R,
        _ => bone,
    };

    public Transform? Root { get; private set; }

    protected override void Awake()
    {
        if (_rig == null || _switch == null || Root != null) return;
        if (_mass <= 0f) throw new InvalidDataException("_mass: must be more than 0 kg");
        _rig.Build();
        // The ragdoll starts inside the character's own capsule, which would blow it apart:
        // ragdolls never touch colliders on their character's layer.
        if (_ragdollLayer != _switch.SceneObject.Layer) Physics.IgnoreLayerCollision(_ragdollLayer, _switch.SceneObject.Layer);
        Build(_rig, _switch);
    }

    void Build(HumanoidRig rig, RagdollAnimatedSwitch sw)
    {
        var root = new SceneObject(rig.SceneObject.Name + " ragdoll", rig.Transform.Parent) { Layer = _ragdollLayer };
        // inactive before anything is added, so no body enters the world before the switch
        root.SetActive(false);
        root.Transform.SetPositionAndRotation(rig.Transform.Position, rig.Transform.Rotation);
        root.Transform.LocalScale = rig.Transform.LocalScale;

        var bodies = new Dictionary<string, Rigidbody>(StringComparer.Ordinal);
        var map = new List<TransformMap>();
        foreach (var bone in s_bones)
        {
            var source = rig.Bone(bone.Bone)!;
            var o = new SceneObject(bone.Bone, root.Transform) { Layer = _ragdollLayer };
            o.Transform.SetPositionAndRotation(source.Position, source.Rotation);
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = _mass * bone.Share / s_shareTotal;
            rb.LinearDamping = _linearDamping;
            rb.AngularDamping = _angularDamping;
            // A lying body's limbs swing on slowly for seconds; let it rest sooner.
            rb.SleepThreshold = 0.6f;
            rb.SleepDelay = 0.5f;
            AddShape(o, bone);
            if (bone.Parent != null)
            {
                var joint = o.AddComponent<CharacterJoint>();
                joint.ConnectedBody = bodies[bone.Parent];
                joint.Axis = bone.Axis;
                joint.SwingLimit = bone.Swing;
                joint.LowTwistLimit = -bone.Twist;
                joint.HighTwistLimit = bone.Twist;
            }
            bodies[bone.Bone] = rb;
            map.Add(new TransformMap { Source = source, Target = o.Transform });
        }

        foreach (var part in rig.Renderers)
        {
            var copy = CopyPart(rig, part, bodies);
            if (copy != null) sw.modelToRagdollParts.Add(new RendererMap { Source = part, Target = copy });
        }

        Root = root.Transform;
        sw.physicsRoot = root.Transform;
        sw.modelRoot ??= rig.Transform;
        sw.bodies = bodies.Values.ToArray<Rigidbody?>();
        sw.modelToRagdollSkeleton.AddRange(map);
        // Bodies, shapes and joints are made now, with the character; the death only switches them on.
        Physics.Prepare(root);
    }

    static void AddShape(SceneObject o, RagdollBone bone)
    {
        switch (bone.Shape)
        {
            case Shape.Box:
                var box = o.AddComponent<BoxCollider>();
                box.Size = bone.Size;
                box.Center = bone.Center;
                break;
            case Shape.Sphere:
                var ball = o.AddComponent<SphereCollider>();
                ball.Radius = bone.Size.X;
                ball.Center = bone.Center;
                break;
            default:
                var capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = bone.Size.X;
                capsule.Height = bone.Size.Y;
                capsule.Center = bone.Center;
                break;
        }
    }

    /// <summary>Puts a copy of one rig part on the body that carries its bone, where it sits now.</summary>
    static MeshRenderer? CopyPart(HumanoidRig rig, MeshRenderer part, Dictionary<string, Rigidbody> bodies)
    {
        Transform? bone = part.Transform;
        while (bone != null && rig.Bone(bone.SceneObject.Name) != bone) bone = bone.Parent;
        if (bone == null || !bodies.TryGetValue(CarrierOf(bone.SceneObject.Name), out var carrier)) return null;
        var source = rig.Bone(carrier.SceneObject.Name)!;
        if (!Matrix4x4.Invert(source.LocalToWorldMatrix, out var toCarrier)) return null;
        var copy = new SceneObject(part.SceneObject.Name, carrier.Transform).AddComponent<MeshRenderer>();
        copy.Mesh = part.Mesh;
        copy.SharedMaterial = part.SharedMaterial;
        copy.MeshOffset = part.MeshOffset * part.Transform.LocalToWorldMatrix * toCarrier;
        copy.CastShadows = part.CastShadows;
        return copy;
    }
}

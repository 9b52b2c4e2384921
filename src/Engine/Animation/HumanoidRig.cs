namespace Roombreak.Engine;

/// <summary>
/// A chunky stylised humanoid about 1.8 m tall, built as a bone hierarchy below this object with
/// primitive-mesh parts: hips, spine, chest, neck, head, arms, hands, legs, feet, and the sockets
/// its content declares (named points fixed to a bone, where held things sit). Bind pose: standing,
/// arms hanging, facing +z. Bone names are the keys of the animation clips. Built on Awake (or by
/// <see cref="Build"/>).
/// </summary>
public sealed class HumanoidRig : Component
{
    /// <summary>Bone names of the body.</summary>
    public const string C_HIPS = "Hips", C_SPINE = "Spine", C_CHEST = "Chest", C_NECK = "Neck", C_HEAD = "Head";
    /// <summary>Bone names of the left arm.</summary>
    public const string C_UPPER_ARM_L = "UpperArm.L", C_LOWER_ARM_L = "LowerArm.L", C_HAND_L = "Hand.L";
    /// <summary>Bone names of the right arm.</summary>
    public const string C_UPPER_ARM_R = "UpperArm.R", C_LOWER_ARM_R = "LowerArm.R", C_HAND_R = "Hand.R";
    /// <summary>Bone names of the left leg.</summary>
    public const string C_UPPER_LEG_L = "UpperLeg.L", C_LOWER_LEG_L = "LowerLeg.L", C_FOOT_L = "Foot.L";
    /// <summary>Bone names of the right leg.</summary>
    public const string C_UPPER_LEG_R = "UpperLeg.R", C_LOWER_LEG_R = "LowerLeg.R", C_FOOT_R = "Foot.R";

    /// <summary>Every bone name, parents before children.</summary>
    public static readonly string[] BoneNames =
    {
        C_HIPS, C_SPINE, C_CHEST, C_NECK, C_HEAD,
        C_UPPER_ARM_L, C_LOWER_ARM_L, C_HAND_L, C_UPPER_ARM_R, C_LOWER_ARM_R, C_HAND_R,
        C_UPPER_LEG_L, C_LOWER_LEG_L, C_FOOT_L, C_UPPER_LEG_R, C_LOWER_LEG_R, C_FOOT_R,
    };

    /// <summary>The rig's height in metres, standing.</summary>
    public const float C_HEIGHT = 1.81f;
    /// <summary>The material value the renderer reads for rim light.</summary>
    public const string C_RIM = "_Rim";

    readonly Dictionary<string, Transform> _bones = new(StringComparer.Ordinal);
    readonly List<MeshRenderer> _renderers = new();

    /// <summary>Shirt, arms and legs.</summary>
    public Color BodyColor { get; set; } = new(0.16f, 0.42f, 0.9f);
    /// <summary>Belt, gloves, shoes and visor.</summary>
    public Color AccentColor { get; set; } = new(0.1f, 0.12f, 0.2f);
    /// <summary>Head, neck and face.</summary>
    public Color SkinColor { get; set; } = new(0.96f, 0.78f, 0.62f);

    List<RigSocket> _sockets = new();

    /// <summary>Extra points built after the bones, each under a bone or an earlier socket.</summary>
    public List<RigSocket> Sockets
    {
        get => _sockets;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var known = new HashSet<string>(BoneNames, StringComparer.Ordinal);
            for (int i = 0; i < value.Count; i++)
            {
                var socket = value[i] ?? throw new ArgumentException($"socket {i} is null");
                if (string.IsNullOrWhiteSpace(socket.Name)) throw new ArgumentException($"socket {i} has no name");
                if (!known.Contains(socket.Bone))
                    throw new ArgumentException($"socket '{socket.Name}': no bone '{socket.Bone}' (bones: {string.Join(", ", BoneNames)}, or an earlier socket)");
                if (!known.Add(socket.Name)) throw new ArgumentException($"socket '{socket.Name}' is named twice or after a bone");
            }
            _sockets = value;
            if (IsBuilt) BuildSockets();
        }
    }

    /// <summary>True once the bones exist.</summary>
    public bool IsBuilt => _bones.Count > 0;
    /// <summary>The renderers of the body's parts.</summary>
    public ListView<MeshRenderer> Renderers => new(_renderers);

    /// <summary>The bone or socket of that name (building the rig first), or null.</summary>
    public Transform? Bone(string name)
    {
        if (!IsBuilt) Build();
        return _bones.TryGetValue(name, out var t) ? t : null;
    }
    /// <summary>The root bone.</summary>
    public Transform Hips => Required(C_HIPS);
    /// <summary>The head bone.</summary>
    public Transform Head => Required(C_HEAD);
    /// <summary>The right hand's bone.</summary>
    public Transform RightHand => Required(C_HAND_R);

    Transform Required(string name)
    {
        if (!IsBuilt) Build();
        return _bones[name];
    }

    /// <summary>Builds the rig when it is created.</summary>
    protected internal override void Awake()
    {
        if (!IsBuilt) Build();
    }

    /// <summary>A new object carrying a built rig.</summary>
    public static HumanoidRig Create(string name, Color body, Color accent, Transform? parent = null, params RigSocket[] sockets)
    {
        var o = new SceneObject(name, parent);
        var rig = o.AddComponent<HumanoidRig>();
        rig.BodyColor = body;
        rig.AccentColor = accent;
        if (sockets.Length > 0) rig.Sockets = sockets.ToList();
        if (rig.IsBuilt) rig.Recolour();
        else rig.Build();
        return rig;
    }

    /// <summary>Builds the bones and parts (once; later calls do nothing).</summary>
    public void Build()
    {
        if (IsBuilt) return;
        var body = new Material("rig body") { Color = BodyColor };
        var accent = new Material("rig accent") { Color = AccentColor };
        var skin = new Material("rig skin") { Color = SkinColor };
        // a rim light lifts the characters off the walls
        foreach (var m in new[] { body, accent, skin }) m.SetFloat(C_RIM, 1f);
        _materials = (body, accent, skin);

        var hips = BoneAt(C_HIPS, Transform, new(0, 0.92f, 0));
        Part(hips, "cube", new(0, -0.02f, 0), new(0.4f, 0.17f, 0.27f), accent);
        var spine = BoneAt(C_SPINE, hips, new(0, 0.1f, 0));
        Part(spine, "capsule", new(0, 0.06f, 0), new(0.4f, 0.11f, 0.26f), body);
        var chest = BoneAt(C_CHEST, spine, new(0, 0.16f, 0));
        Part(chest, "capsule", new(0, 0.1f, 0), new(0.5f, 0.17f, 0.3f), body);
        var neck = BoneAt(C_NECK, chest, new(0, 0.25f, 0));
        Part(neck, "cylinder", new(0, 0.03f, 0), new(0.11f, 0.08f, 0.11f), skin);
        var head = BoneAt(C_HEAD, neck, new(0, 0.06f, 0));
        Part(head, "sphere", new(0, 0.16f, 0.01f), new(0.32f, 0.32f, 0.32f), skin);
        Part(head, "cube", new(0, 0.19f, 0.135f), new(0.25f, 0.07f, 0.07f), accent, "Visor");
        Part(head, "sphere", new(0, 0.25f, -0.02f), new(0.3f, 0.16f, 0.3f), accent, "Hair");

        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            var upperArm = BoneAt("UpperArm." + side, chest, new(0.26f * sx, 0.2f, 0));
            Part(upperArm, "capsule", new(0, -0.12f, 0), new(0.155f, 0.15f, 0.155f), body);
            var lowerArm = BoneAt("LowerArm." + side, upperArm, new(0, -0.26f, 0));
            Part(lowerArm, "capsule", new(0, -0.11f, 0), new(0.135f, 0.13f, 0.135f), body);
            var hand = BoneAt("Hand." + side, lowerArm, new(0, -0.24f, 0));
            Part(hand, "sphere", new(0, -0.05f, 0), new(0.135f, 0.135f, 0.135f), accent);

            var upperLeg = BoneAt("UpperLeg." + side, hips, new(0.11f * sx, -0.04f, 0));
            Part(upperLeg, "capsule", new(0, -0.2f, 0), new(0.2f, 0.22f, 0.2f), body);
            var lowerLeg = BoneAt("LowerLeg." + side, upperLeg, new(0, -0.42f, 0));
            Part(lowerLeg, "capsule", new(0, -0.19f, 0), new(0.17f, 0.21f, 0.17f), body);
            var foot = BoneAt("Foot." + side, lowerLeg, new(0, -0.39f, 0));
            Part(foot, "cube", new(0, -0.03f, 0.05f), new(0.15f, 0.09f, 0.27f), accent);
        }

        BuildSockets();
    }

    void BuildSockets()
    {
        foreach (var socket in _sockets)
            if (!_bones.ContainsKey(socket.Name))
                BoneAt(socket.Name, _bones[socket.Bone], socket.Position).LocalRotation = MathUtil.Euler(socket.Rotation.X, socket.Rotation.Y, socket.Rotation.Z);
    }

    (Material Body, Material Accent, Material Skin)? _materials;

    /// <summary>Applies changed colours to the built parts.</summary>
    public void Recolour()
    {
        if (_materials is not { } m) return;
        m.Body.Color = BodyColor;
        m.Accent.Color = AccentColor;
        m.Skin.Color = SkinColor;
    }

    /// <summary>Light added on every part (a hit flash: white, then back to black).</summary>
    public void SetEmission(Color emission)
    {
        if (!IsBuilt) Build();
        if (_materials is not { } m) return;
        m.Body.Emission = m.Accent.Emission = m.Skin.Emission = emission;
    }

    Transform BoneAt(string name, Transform parent, Vector3 localPosition)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = localPosition;
        _bones[name] = o.Transform;
        return o.Transform;
    }

    void Part(Transform bone, string mesh, Vector3 centre, Vector3 size, Material material, string? name = null)
    {
        // meshes are unit sized; the capsule is 2 high, so a capsule's y size is half its height
        MeshRenderer r;
        if (name == null && bone.SceneObject.GetComponent<MeshRenderer>() == null)
            r = bone.SceneObject.AddComponent<MeshRenderer>();
        else
            r = new SceneObject(name ?? bone.SceneObject.Name + " part", bone).AddComponent<MeshRenderer>();
        r.Mesh = PrimitiveMeshes.ByName(mesh);
        r.SharedMaterial = material;
        r.MeshOffset = Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(centre);
        _renderers.Add(r);
    }
}

/// <summary>A named point on a <see cref="HumanoidRig"/>: under <see cref="Bone"/>, placed and turned (degrees) from it.</summary>
public sealed class RigSocket
{
    /// <summary>The socket's name, unique among the rig's bones and sockets.</summary>
    public string Name { get; set; } = "";
    /// <summary>The bone (or earlier socket) it sits under.</summary>
    public string Bone { get; set; } = "";
    /// <summary>Its place from that bone.</summary>
    public Vector3 Position { get; set; }
    /// <summary>Its turn from that bone, Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }
}

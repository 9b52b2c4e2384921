namespace Roombreak.Engine;

/// <summary>
/// Moves its object under a bone of a <see cref="HumanoidRig"/> when created, keeping its local
/// placement: the bones only exist at run time, so content cannot place things under them.
/// </summary>
public sealed class BoneAttachment : Component
{
    /// <summary>The rig to attach to; the nearest rig above this object when empty.</summary>
    public HumanoidRig? Rig { get; set; }
    /// <summary>A bone or socket name of the rig.</summary>
    public string Bone { get; set; } = "";

    /// <summary>Attaches as soon as the object is created.</summary>
    protected internal override void Awake() => Attach();

    /// <summary>Attaches now; false when there is no rig or it has no such bone.</summary>
    public bool Attach()
    {
        var rig = Rig ?? SceneObject.GetComponentInParent<HumanoidRig>();
        if (rig == null)
        {
            Log.Warning($"{SceneObject.Name}: no humanoid rig to attach to");
            return false;
        }
        rig.Build();
        var bone = rig.Bone(Bone);
        if (bone == null)
        {
            Log.Warning($"{SceneObject.Name}: the rig has no bone '{Bone}'");
            return false;
        }
        if (Transform.Parent != bone) Transform.SetParent(bone, worldPositionStays: false);
        return true;
    }
}

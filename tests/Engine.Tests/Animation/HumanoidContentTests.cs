using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.Animation;

/// <summary>The rig and the shipped clips and controllers, run headless.</summary>
public class HumanoidContentTests : EngineTest
{
    // stands in for the game's behaviours, so the controllers load whether or not they list them
    sealed class Stand : StateMachineBehaviour
    {
        public float _kickTime = 0f, _exitTime = 0f;
    }

    /// <summary>
    /// A field initialiser runs before the base constructor, so the repository content is in place
    /// before EngineTest sets itself up.
    /// </summary>
    readonly RepoContent _content = new();

    public override void Dispose()
    {
        _content.Dispose();
        base.Dispose();
    }

    public HumanoidContentTests()
    {
        // One type is registered under all four names. This happens in the constructor, so it
        // precedes any controller load in a test.
        foreach (var name in new[] { "KickStateBehaviour", "ShootAction", "ReactionAction", "DamageState" })
            StateBehaviourTypes.Register(typeof(Stand), name);
    }

    // a held thing's grip in the right hand, and its tip ahead of it
    static readonly RigSocket[] s_sockets =
    {
        new() { Name = "Grip", Bone = HumanoidRig.C_HAND_R, Position = new(0, -0.07f, -0.04f), Rotation = new(90, 0, 0) },
        new() { Name = "Tip", Bone = "Grip", Position = new(0, 0.05f, 0.22f) },
    };

    /// <summary>
    /// The animator goes on the rig's own scene object, which is why tests can get the rig back
    /// with a.GetComponent&lt;HumanoidRig&gt;(). The controller name also serves as the character's
    /// name.
    /// </summary>
    static Animator Character(string controller, Color body)
    {
        var rig = HumanoidRig.Create(controller, body, Color.Black, null, s_sockets);
        var a = rig.SceneObject.AddComponent<Animator>();
        a.ControllerName = controller;
        return a;
    }

    [Fact]
    public void The_rig_is_a_named_bone_hierarchy_about_1_8_m_tall_with_its_declared_sockets()
    {
        var rig = HumanoidRig.Create("Hero", Color.Blue, Color.Black, null, s_sockets);
        // Single fails on a missing bone and on a duplicated one, so a lookup by bone name has
        // just one answer.
        foreach (var name in HumanoidRig.BoneNames)
            Assert.Single(Descendants(rig.Transform), t => t.SceneObject.Name == name);
        var grip = rig.Bone("Grip")!;
        Assert.Same(rig.RightHand, grip.Parent);
        Assert.Equal(new Vector3(0, -0.07f, -0.04f), grip.LocalPosition);
        Assert.Same(grip, rig.Bone("Tip")!.Parent);
        // A dot product above 0.99 allows about 8 degrees between the two directions.
        Assert.True(Vector3.Dot(grip.Forward, -rig.RightHand.Up) > 0.99f, "the grip's forward runs along the arm");

        // The bounds start inverted, so the first vertex replaces both.
        float min = float.MaxValue, max = float.MinValue;
        foreach (var r in rig.Renderers)
        {
            // Row-vector order: the mesh offset applies first, then the bone's world transform.
            // Swapping the factors would measure the wrong heights.
            var m = r.MeshOffset * r.Transform.LocalToWorldMatrix;
            foreach (var v in r.Mesh!.Vertices)
            {
                float y = Vector3.Transform(v, m).Y;
                min = MathF.Min(min, y);
                max = MathF.Max(max, y);
            }
        }
        Assert.InRange(min, -0.02f, 0.02f);
        Assert.InRange(max, 1.7f, 1.9f);
        Assert.Contains(rig.Renderers, r => r.SharedMaterial!.Color == Color.Blue);
        Assert.Contains(rig.Renderers, r => r.SharedMaterial!.Color == Color.Black);
        rig.SetEmission(Color.White);                       // a hit flash lights every part
        Assert.All(rig.Renderers, r => Assert.Equal(Color.White, r.SharedMaterial!.Emission));
    }

    /// <summary>
    /// Walks depth first, parents before children, and leaves out the starting transform itself.
    /// </summary>
    static IEnumerable<Transform> Descendants(Transform t)
    {
        foreach (var c in t.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }

    /// <summary>
    /// Yields one case per JSON file directly in the clips folder, so a new clip is tested without
    /// editing this class. Sorting keeps the case order independent of the file system.
    /// </summary>
    public static TheoryData<string> ClipNames()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(RepoContent.Folder, "animation", "clips"), "*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory, MemberData(nameof(ClipNames))]
    public void Every_shipped_clip_loads_and_animates_only_rig_bones(string name)
    {
        var clip = AnimationLibrary.Clip(name);
        Assert.NotEmpty(clip.Tracks);
        foreach (var t in clip.Tracks) Assert.Contains(t.Bone, HumanoidRig.BoneNames);
    }

    /// <summary>
    /// Each parameter is written Name:Type and separated by spaces, so "RunSpeed:Float" requires a
    /// parameter RunSpeed of type Float. Extra parameters in a controller pass; the player's list
    /// adds DoorKick and Dodge to the enemy's.
    /// </summary>
    [Theory]
    [InlineData("Player", "IsRunning:Bool RunSpeed:Float DoorKick:Trigger Dodge:Trigger HasTarget:Bool Shoot:Trigger Reloading:Trigger ReloadSpeed:Float Damaged:Trigger DamageIndex:Int")]
    [InlineData("Enemy", "IsRunning:Bool RunSpeed:Float HasTarget:Bool Shoot:Trigger Reloading:Trigger ReloadSpeed:Float Damaged:Trigger DamageIndex:Int")]
    public void The_shipped_controllers_carry_the_parameters_and_layers_the_game_sets(string name, string parameters)
    {
        var c = Assert.IsType<AnimatorController>(AnimationLibrary.Controller(name));
        foreach (var p in parameters.Split(' '))
        {
            var (pn, type) = (p.Split(':')[0], Enum.Parse<AnimatorParameterType>(p.Split(':')[1]));
            int i = c.ParameterIndex(pn);
            Assert.True(i >= 0, $"{name} lacks {pn}");
            Assert.Equal(type, c.Parameters[i].Type);
        }
        Assert.Equal(new[] { "Base", "Body", "Hits" }, c.Layers.Select(l => l.Name));
        // The Body and Hits layers start with no weight, so they show nothing until SetLayerWeight
        // raises them, as the tests below do. Layer order matters too, since those calls use the
        // index.
        Assert.Equal(0f, c.Layers[1].DefaultWeight);
        Assert.Equal(0f, c.Layers[2].DefaultWeight);
    }

    [Fact]
    public void The_player_kicks_on_the_trigger_plays_the_whole_kick_and_returns_to_idle()
    {
        var a = Character("Player", Color.Blue);
        Frames(5);
        a.SetTrigger("DoorKick");
        Frames(2);
        // Two frames after the trigger the fade is still running, so the kick is the next state
        // and not yet the current one.
        var info = a.GetNextAnimatorStateInfo(0);
        Assert.Equal(("Kick", 0.8f), (info.Name, info.Length));
        float reached = 0f;
        // 70 frames are about 1.17 s: the 0.8 s kick takes 48, and the rest covers the fade back
        // to idle.
        for (int i = 0; i < 70; i++)
        {
            Frames(1);
            var now = a.GetCurrentAnimatorStateInfo(0);
            // Keeps the last progress seen while the kick was current. A transition that cut the
            // kick short would leave this under 1.
            if (now.IsName("Kick")) reached = now.NormalizedTime;
        }
        Assert.True(reached >= 1f, $"the kick played to {reached}");
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_shot_plays_on_the_body_layer_and_raises_the_gun_then_the_layer_returns_to_empty()
    {
        var a = Character("Player", Color.Blue);
        var muzzle = a.GetComponent<HumanoidRig>()!.Bone("Tip")!;
        Frames(5);
        float resting = muzzle.Position.Y;
        // The layer starts at weight 0; without this the state would change but the gun would not
        // rise.
        a.SetLayerWeight(1, 1f);
        a.SetTrigger("Shoot");
        Frames(6);
        Assert.Equal("Shoot", a.GetCurrentAnimatorStateInfo(1).Name);
        Assert.True(muzzle.Position.Y > resting + 0.3f, $"gun at {muzzle.Position.Y}, resting {resting}");
        Frames(40);
        Assert.Equal("Empty", a.GetCurrentAnimatorStateInfo(1).Name);
    }

    [Fact]
    public void A_hit_plays_the_reaction_chosen_by_the_damage_index_on_the_additive_hit_layer()
    {
        var a = Character("Player", Color.Blue);
        var head = a.GetComponent<HumanoidRig>()!.Head;
        Frames(5);
        var before = head.Position;
        a.SetLayerWeight(2, 1f);
        // Index and trigger are both set before the next frame, so the index is already there when
        // the trigger is taken. Index 1 leads to HitSide.
        a.SetInteger("DamageIndex", 1);
        a.SetTrigger("Damaged");
        Frames(7);
        Assert.Equal("HitSide", a.GetCurrentAnimatorStateInfo(2).Name);
        Assert.True(Vector3.Distance(before, head.Position) > 0.05f);
        Frames(40);
        Assert.Equal("Empty", a.GetCurrentAnimatorStateInfo(2).Name);
    }

    [Fact]
    public void An_enemy_that_notices_the_player_reacts_then_aims_level_near_aim_height()
    {
        var a = Character("Enemy", Color.Red);
        var muzzle = a.GetComponent<HumanoidRig>()!.Bone("Tip")!;
        Frames(5);
        a.SetLayerWeight(1, 1f);
        a.SetBool("HasTarget", true);
        // Eight frames catch the short Notice state; 60 more let it finish and hand over to Aim on
        // both the body and base layers.
        Frames(8);
        Assert.Equal("Notice", a.GetCurrentAnimatorStateInfo(1).Name);
        Frames(60);
        Assert.Equal("Aim", a.GetCurrentAnimatorStateInfo(1).Name);
        Assert.Equal("Aim", a.GetCurrentAnimatorStateInfo(0).Name);
        Assert.InRange(muzzle.Position.Y, 0.95f, 1.2f);
        // 0.97 allows about 14 degrees away from straight ahead along +Z.
        Assert.True(Vector3.Dot(muzzle.Forward, Vector3.UnitZ) > 0.97f, $"muzzle points {muzzle.Forward}");
    }

    [Fact]
    public void Running_moves_the_feet_and_stopping_returns_to_idle()
    {
        var a = Character("Player", Color.Blue);
        var foot = a.GetComponent<HumanoidRig>()!.Bone(HumanoidRig.C_FOOT_L)!;
        a.SetBool("IsRunning", true);
        a.SetFloat("RunSpeed", 1f);
        // Lets the fade from idle finish first, so the samples below hold running poses only.
        Frames(20);
        Assert.Equal("Run", a.GetCurrentAnimatorStateInfo(0).Name);
        var zs = new List<float>();
        // Samples the foot for 40 frames, about two thirds of a second, and takes the spread
        // between its foremost and rearmost points as the stride.
        for (int i = 0; i < 40; i++) { Frames(1); zs.Add(foot.Position.Z); }
        Assert.True(zs.Max() - zs.Min() > 0.5f, "a running stride is long");
        a.SetBool("IsRunning", false);
        Frames(20);
        Assert.Equal("Idle", a.GetCurrentAnimatorStateInfo(0).Name);
    }
}

/*
 * Checks the handover from an animated model to a physics ragdoll, from the plain switch that
 * hides and shows objects up to a full humanoid that is shot and dies. The early tests wire small
 * hand-made hierarchies and look at one rule each: skipped null entries, pose copying, push
 * falloff. The later ones let HumanoidRagdoll build its bodies while the scene loads, start the
 * ragdoll through ActivatePhysics or through fatal damage, and then step frames while measuring
 * joints, speed and position. Bodies are looked up by bone name, so ragdoll objects must keep the
 * names of the rig's bones.
 */
using Roombreak.Engine;

namespace Roombreak.Game.Tests.Units;

public class RagdollSwitchTests : GameTest
{
    static void Floor()
    {
        var floor = new SceneObject("floor") { Layer = 10 };
        // A box 1 m thick centred at -0.5 has its top at y = 0, the height the resting checks
        // count from.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
    }

    static Rigidbody Ball(string name, Transform parent, Vector3 at)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        // Without gravity a ball's velocity comes from the pushes alone, so it can be compared
        // with exact numbers.
        rb.UseGravity = false;
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        return rb;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_switch_hides_and_shows_the_listed_objects_skipping_empty_entries(bool disableModel)
    {
        ObjectPhysicsSwitch sw = null!;
        SceneObject model = null!, ragdoll = null!, hidden = null!, shown = null!;
        LoadSingle("Main", _ =>
        {
            var o = new SceneObject("enemy");
            model = new SceneObject("model", o.Transform);
            ragdoll = new SceneObject("ragdoll", o.Transform);
            ragdoll.SetActive(false);
            hidden = new SceneObject("health bar", o.Transform);
            shown = new SceneObject("blood pool", o.Transform);
            shown.SetActive(false);
            sw = o.AddComponent<ObjectPhysicsSwitch>();
            sw.modelRoot = model.Transform;
            sw.physicsRoot = ragdoll.Transform;
            sw._disableModelRoot = disableModel;
            // The nulls sit before the real entry here and after it in the next list, so a loop
            // that stopped or threw at a null would be caught either way.
            sw._disableOnRagdoll = new SceneObject?[] { null, hidden };
            sw._enableOnRagdol = new SceneObject?[] { shown, null };
            sw.bodies = new Rigidbody?[] { null, Ball("part", ragdoll.Transform, new Vector3(0, 1, 0)), null };
        });
        sw.ActivatePhysics();
        Assert.True(ragdoll.ActiveSelf);
        Assert.Equal(!disableModel, model.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.True(shown.ActiveSelf);

        sw.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        sw.AddForceAtPosition(new Vector3(1, 0, 0), new Vector3(0, 1, 0), ForceMode.VelocityChange);
        // The two velocity changes add up regardless of mass: (0, 0, 2) + (1, 0, 0) = (1, 0, 2).
        // The second push acts at the ball's own centre.
        Assert.Equal(new Vector3(1, 0, 2), sw.bodies[1]!.Velocity);
    }

    [Fact]
    public void The_animated_pose_is_copied_onto_the_ragdoll_skipping_incomplete_entries()
    {
        RagdollAnimatedSwitch sw = null!;
        Transform source = null!, target = null!, loneTarget = null!;
        LoadSingle("Main", _ =>
        {
            var o = new SceneObject("enemy");
            var model = new SceneObject("model", o.Transform);
            source = new SceneObject("arm", model.Transform).Transform;
            source.SetPositionAndRotation(new Vector3(1, 2, 3), MathUtil.Euler(10, 20, 30));
            var ragdoll = new SceneObject("ragdoll", o.Transform);
            ragdoll.SetActive(false);
            target = new SceneObject("arm", ragdoll.Transform).Transform;
            loneTarget = new SceneObject("leg", ragdoll.Transform).Transform;
            loneTarget.Position = new Vector3(5, 5, 5);
            sw = o.AddComponent<RagdollAnimatedSwitch>();
            sw.modelRoot = model.Transform;
            sw.physicsRoot = ragdoll.Transform;
            // A target with no source must keep its own place, which the (5, 5, 5) check below
            // confirms. The complete entry stands between two incomplete ones, so skipping must
            // not end the loop.
            sw.modelToRagdollSkeleton.Add(new TransformMap { Source = null, Target = loneTarget });
            sw.modelToRagdollSkeleton.Add(new TransformMap { Source = source, Target = target });
            sw.modelToRagdollSkeleton.Add(new TransformMap { Source = source, Target = null });
        });
        sw.ActivatePhysics();
        Assert.Equal(new Vector3(1, 2, 3), target.Position);
        // The angle is compared with a tolerance because the rotation passes through parent
        // transforms and may pick up rounding.
        Assert.True(MathUtil.Angle(target.Rotation, source.Rotation) < 0.01f);
        Assert.Equal(new Vector3(5, 5, 5), loneTarget.Position);
        Assert.False(sw.ModelRoot!.SceneObject.ActiveSelf);
        Assert.True(sw.PhysicsRoot!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Full push up to start, none from end on, and linear between: share = (end - distance) / (end
    /// - start). With 1 and 3, a ball at 1.5 m gets 1.5 / 2 = 0.75 and one at 2.5 m gets 0.5 / 2 =
    /// 0.25. When start equals end there is no band to divide by, and the push becomes a hard cut
    /// at 2 m.
    /// </summary>
    [Theory]
    [InlineData(1f, 3f, new[] { 1f, 0.75f, 0.25f, 0f })]
    [InlineData(2f, 2f, new[] { 1f, 1f, 0f, 0f })]
    public void The_falloff_push_fades_with_distance_from_the_point(float start, float end, float[] shares)
    {
        RagdollAnimatedSwitch sw = null!;
        LoadSingle("Main", _ =>
        {
            var o = new SceneObject("enemy");
            var ragdoll = new SceneObject("ragdoll", o.Transform);
            sw = o.AddComponent<RagdollAnimatedSwitch>();
            sw.physicsRoot = ragdoll.Transform;
            // The balls stand on the x axis, so each x is also the distance from the push point at
            // the origin. The trailing null only has to be survived; the loop below runs over the
            // four shares and does not reach it.
            sw.bodies = new[] { 0.5f, 1.5f, 2.5f, 3.5f }.Select(x => (Rigidbody?)Ball("b" + x, ragdoll.Transform, new Vector3(x, 0, 0))).Append(null).ToArray();
        });
        sw.AddForceAtPosition(new Vector3(0, 4, 0), Vector3.Zero, start, end, ForceMode.VelocityChange);
        for (int i = 0; i < shares.Length; i++)
            Assert.Equal(4f * shares[i], sw.bodies[i]!.Velocity.Y, 3);
    }

    [Fact]
    public void A_built_humanoid_ragdoll_starts_in_the_models_pose_and_falls_with_weight_under_a_push()
    {
        HumanoidRig rig = null!;
        RagdollAnimatedSwitch sw = null!;
        HumanoidRagdoll builder = null!;
        LoadSingle("Main", _ =>
        {
            Floor();
            var enemy = new SceneObject("enemy") { Layer = 9 };
            enemy.Transform.Position = new Vector3(2, 0, -3);
            var capsule = enemy.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.35f;
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            rig = HumanoidRig.Create("model", Color.Red, Color.Black, enemy.Transform);
            sw = enemy.AddComponent<RagdollAnimatedSwitch>();
            builder = enemy.AddComponent<HumanoidRagdoll>();
            builder._rig = rig;
            builder._switch = sw;
            builder._mass = 70f;
        });
        // The ragdoll already exists after loading but stays inactive, and its bodies stay out of
        // the physics world until the switch.
        Assert.False(builder.Root!.SceneObject.ActiveSelf);
        Assert.Equal(11, sw.bodies.Length);
        Assert.Equal(70f, sw.bodies.Sum(b => b!.Mass), 2);
        Assert.All(sw.bodies, b => Assert.False(b!.IsInWorld));
        // The ragdoll root is inactive at this point, so without includeInactive its renderers
        // would not be found.
        int parts = builder.Root.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Length;
        Assert.Equal(rig.Renderers.Count, parts);

        // an aiming pose the ragdoll must take over, with bent bones that have no body of their own
        rig.Bone(HumanoidRig.C_UPPER_ARM_R)!.LocalRotation = MathUtil.Euler(-80, 0, 0);
        rig.Bone(HumanoidRig.C_HAND_R)!.LocalRotation = MathUtil.Euler(0, 0, 50);
        rig.Bone(HumanoidRig.C_SPINE)!.LocalRotation = MathUtil.Euler(20, 0, 0);
        // The model is turned after the ragdoll was built, so matching poses below prove that
        // world placement is copied at the switch and not left over from the build.
        rig.Transform.Rotation = MathUtil.Yaw(45f);
        sw.ActivatePhysics();
        Assert.False(rig.SceneObject.ActiveSelf);
        foreach (var map in sw.modelToRagdollSkeleton)
            Assert.True(Vector3.Distance(map.Source!.Position, map.Target!.Position) < 1e-4f, map.Target.SceneObject.Name);
        // Every drawn piece needs a pair, including those on bones without a body, such as the
        // bent hand and spine; otherwise they would jump at the moment of the switch.
        Assert.Equal(rig.Renderers.Count, sw.modelToRagdollParts.Count);
        foreach (var part in sw.modelToRagdollParts)
        {
            // Row-vector order: the mesh offset is applied first and the object's world matrix
            // second. Swapping them would place the part wrongly.
            var drawn = part.Target!.MeshOffset * part.Target.Transform.LocalToWorldMatrix;
            var shown = part.Source!.MeshOffset * part.Source.Transform.LocalToWorldMatrix;
            // Two checks per part: the translation for where it is drawn, and the transformed up
            // axis for how it is turned.
            Assert.True(Vector3.Distance(drawn.Translation, shown.Translation) < 1e-4f && Vector3.Distance(Vector3.TransformNormal(Vector3.UnitY, drawn), Vector3.TransformNormal(Vector3.UnitY, shown)) < 1e-3f,
                $"{part.Source.SceneObject.Name} drawn at {drawn.Translation}, the model shows it at {shown.Translation}");
        }
        var chest = sw.bodies.Single(b => b!.SceneObject.Name == HumanoidRig.C_CHEST)!;
        // the push reaches every body, as a shot's death push does: a few N·s each
        sw.AddForceAtPosition(new Vector3(0, 0, -15), chest.Position + new Vector3(0, 0.2f, 0), ForceMode.Impulse);

        float worstGap = 0f;
        for (int f = 0; f < 240; f++)
        {
            Frames(1);
            // Sampled every frame, because a joint that opens for a moment and closes again would
            // be missed by a check at the end.
            worstGap = MathF.Max(worstGap, JointGap(rig, sw));
        }
        var hips = sw.bodies.Single(b => b!.SceneObject.Name == HumanoidRig.C_HIPS)!;
        var head = sw.bodies.Single(b => b!.SceneObject.Name == HumanoidRig.C_HEAD)!;
        Assert.True(hips.Position.Y < 0.4f && head.Position.Y < 0.5f, $"lies on the floor, hips {hips.Position}, head {head.Position}");
        // The enemy started at z = -3, so the hips must have travelled more than 0.3 m along the
        // push.
        Assert.True(hips.Position.Z < -3.3f, $"pushed back along -z, hips at {hips.Position}");
        // The lower bound tolerates 5 cm of sinking below the floor's top at y = 0; the upper one
        // catches a part left hanging or standing.
        Assert.All(sw.bodies, b => Assert.InRange(b!.Position.Y, -0.05f, 0.8f));
        Assert.All(sw.bodies, b => Assert.True(b!.Velocity.Length() < 0.5f, $"{b.SceneObject.Name} settles, v {b.Velocity}"));
        Assert.True(worstGap < 0.1f, $"the joints hold, worst gap {worstGap}");
    }

    [Theory]
    [InlineData(40f)]  // the pistol's push
    [InlineData(70f)]  // the rifle's, the strongest gun
    [InlineData(400f)] // far more than any gun
    public void A_shot_ragdoll_stays_whole_and_on_its_side_of_a_wall(float force)
    {
        // As in a level: far from the world origin (where the death push is applied), a room's
        // 0.4 m wall just behind the character, the shot driving it into the wall.
        var at = new Vector3(3, 0, -30);
        HumanoidRig rig = null!;
        RagdollAnimatedSwitch sw = null!;
        HealthSystem health = null!;
        LoadSingle("Main", _ =>
        {
            var floor = new SceneObject("floor") { Layer = 10 };
            floor.Transform.Position = at + new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
            var wall = new SceneObject("wall") { Layer = 10 };
            // The wall is centred 0.9 m behind the character and 0.4 m thick, so its near face is
            // 0.9 - 0.2 = 0.7 m away. The wallFace value below repeats that sum and must change
            // with these numbers.
            wall.Transform.Position = at + new Vector3(0, 1.75f, -0.9f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(10, 3.5f, 0.4f);
            var enemy = new SceneObject("enemy") { Layer = 9 };
            enemy.Transform.Position = at;
            (health, rig, sw) = DyingCharacter(enemy);
        });
        rig.Bone(HumanoidRig.C_UPPER_ARM_R)!.LocalRotation = MathUtil.Euler(-80, 0, 0);
        // The ragdoll is not started by the test: the damage has to kill, and the death handler
        // then does the switch and the push. The 5 must therefore stay enough to use up the
        // default health.
        health.ApplyDamage(new DamageInfo(5, -Vector3.UnitZ, force, at + Vector3.UnitY));

        float worstGap = 0f, fastest = 0f, deepest = float.MaxValue;
        for (int f = 0; f < 180; f++)
        {
            Frames(1);
            worstGap = MathF.Max(worstGap, JointGap(rig, sw));
            foreach (var b in sw.bodies)
            {
                fastest = MathF.Max(fastest, b!.Velocity.Length());
                // The wall lies toward -z, so the smallest z seen in any frame is the deepest a
                // body got. Tracking it per frame also catches a body that enters the wall and is
                // pushed back out.
                deepest = MathF.Min(deepest, b.Position.Z);
            }
        }
        float wallFace = at.Z - 0.7f;
        // With the character at z = -30 the face is at -30.7. Body positions are compared here,
        // not the surfaces of their shapes.
        Assert.True(deepest > wallFace, $"a part went into or through the wall: z {deepest:F2}, its face at {wallFace:F2}");
        Assert.All(sw.bodies, b => Assert.True(b!.Position.Y > -0.1f, $"{b.SceneObject.Name} at {b.Position}: under the floor"));
        Assert.True(worstGap < 0.1f, $"the joints hold from the first step, worst gap {worstGap:F2} m");
        // The limit follows the launch cap constant plus 3 m/s, so changing the cap moves this
        // check along with it.
        Assert.True(fastest <= RagdollAnimatedSwitch.C_MAX_LAUNCH_SPEED + 3f, $"no part flies off, fastest {fastest:F1} m/s");
    }

    [Fact]
    public void A_death_switches_on_a_ragdoll_made_with_the_character_and_builds_nothing()
    {
        var healths = new List<HealthSystem>();
        var switches = new List<RagdollAnimatedSwitch>();
        LoadSingle("Main", _ =>
        {
            Floor();
            // Two identical characters: the first death absorbs one-time costs such as JIT
            // compilation and first use of caches, and the second is the one measured.
            for (int i = 0; i < 2; i++)
            {
                var enemy = new SceneObject("enemy " + i) { Layer = 9 };
                enemy.Transform.Position = new Vector3(3 * i, 0, -3);
                var (health, _, sw) = DyingCharacter(enemy);
                healths.Add(health);
                switches.Add(sw);
            }
        });
        Frames(30); // the characters walk off from where their ragdolls were made
        healths[0].ApplyDamage(new DamageInfo(5, -Vector3.UnitZ, 40f, Vector3.UnitY)); // warms the code paths
        Frames(5);
        // The counter covers managed allocations of the calling thread only, and no frame runs
        // between the two readings, so it sees just what ApplyDamage does before returning.
        long before = GC.GetAllocatedBytesForCurrentThread();
        healths[1].ApplyDamage(new DamageInfo(5, -Vector3.UnitZ, 40f, Vector3.UnitY));
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        // Building the bodies, shapes and joints at the death took about 20 KB.
        Assert.True(spent < 1024, $"the death allocated {spent} B");
        // Guards against a budget met by doing nothing: with no frame run since the damage, the
        // bodies must already be in the world.
        Assert.All(switches[1].bodies, b => Assert.True(b!.IsInWorld));
    }

    [Fact]
    public void A_settled_ragdoll_sleeps_soon_and_only_what_can_push_it_wakes_it()
    {
        HealthSystem health = null!;
        RagdollAnimatedSwitch sw = null!;
        SceneObject walker = null!, crate = null!;
        LoadSingle("Main", _ =>
        {
            Floor();
            var enemy = new SceneObject("enemy") { Layer = 9 };
            var made = DyingCharacter(enemy);
            health = made.Health;
            sw = made.Switch;
            // another character's capsule, on the layer ragdolls pass through, and a solid box
            walker = new SceneObject("walker") { Layer = 9 };
            walker.Transform.Position = new Vector3(-3, 0, -1);
            var capsule = walker.AddComponent<CapsuleCollider>();
            capsule.Height = 1.8f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            crate = new SceneObject("crate") { Layer = 10 };
            // The crate has no Rigidbody, so it stays where it is put, clear of the falling
            // character, until the test moves it.
            crate.Transform.Position = new Vector3(0, 3, -8);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.6f, 0.6f);
        });
        health.ApplyDamage(new DamageInfo(5, -Vector3.UnitZ, 40f, Vector3.UnitY));
        int frames = 0;
        // Ends on the first frame in which every body sleeps. The cap of 600 lies well above the
        // limit asserted next, so a slow ragdoll fails with its frame count and a restless one
        // does not hang the test.
        while (frames < 600 && !sw.bodies.All(b => b!.IsSleeping)) { Frames(1); frames++; }
        // Lying limbs swinging on slowly kept it awake longer (262 frames here, 4-6 s in play).
        Assert.True(frames <= 240, $"asleep after {frames} frames");
        // The walker and the crate are both steered by where the hips came to rest.
        var lying = sw.bodies.Single(b => b!.SceneObject.Name == HumanoidRig.C_HIPS)!.Position;

        int woken = 0;
        for (int f = 0; f < 60; f++)
        {
            // The walker goes from 3 m left of the hips to 2.9 m right of them in steps of 0.1 m,
            // and stands right over them at f = 30.
            walker.Transform.Position = new Vector3(lying.X - 3f + f * 0.1f, 0, lying.Z);
            Frames(1);
            // Keeps the highest count over all frames, since a body woken briefly could be asleep
            // again by the end.
            woken = Math.Max(woken, sw.bodies.Count(b => !b!.IsSleeping));
        }
        Assert.True(woken == 0, $"{woken} bodies woken by a character they pass through");

        // The crate reaches 0.3 m from its centre in each direction, so at 0.1 m above the hips it
        // overlaps them.
        crate.Transform.Position = lying + new Vector3(0, 0.1f, 0);
        Frames(2);
        // One awake body is enough; how far the waking spreads through the joints is left open.
        Assert.Contains(sw.bodies, b => !b!.IsSleeping);
    }

    /// <summary>A character that dies into its ragdoll: health, rig, switch, builder and death handler wired as the content does.</summary>
    static (HealthSystem Health, HumanoidRig Rig, RagdollAnimatedSwitch Switch) DyingCharacter(SceneObject enemy)
    {
        var health = enemy.AddComponent<HealthSystem>();
        var rig = HumanoidRig.Create("model", Color.Red, Color.Black, enemy.Transform);
        var sw = enemy.AddComponent<RagdollAnimatedSwitch>();
        var builder = enemy.AddComponent<HumanoidRagdoll>();
        builder._rig = rig;
        builder._switch = sw;
        var death = enemy.AddComponent<DeathHandler>();
        death._healthSystem = health;
        death._ragdollSwitch = sw;
        return (health, rig, sw);
    }

    /// <summary>Largest distance between where a bone's joint is and where its parent body says it should be.</summary>
    static float JointGap(HumanoidRig rig, RagdollAnimatedSwitch sw)
    {
        float worst = 0f;
        foreach (var b in sw.bodies)
        {
            var j = b!.GetComponent<CharacterJoint>();
            // A body without a joint is the root of the ragdoll and has no parent to drift from.
            if (j == null) continue;
            var parentBone = rig.Bone(j.ConnectedBody!.SceneObject.Name)!;
            // The switched-off model keeps the pose it had at death, so it serves as the
            // reference: this is the bone's place in its parent bone's space. Bones in between
            // that have no body, such as the spine, are included with whatever bend they had.
            var offset = parentBone.InverseTransformPoint(rig.Bone(b.SceneObject.Name)!.Position);
            // Carrying that offset through the parent body's current transform gives where the
            // joint should be now. For example, a body found 0.03 m from that point adds a gap of
            // 0.03.
            worst = MathF.Max(worst, (j.ConnectedBody.Transform.TransformPoint(offset) - b.Transform.Position).Length());
        }
        return worst;
    }
}

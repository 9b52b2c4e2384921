/*
 * Checks that static colliders and triggers can be switched off and on during play. The first test
 * runs the same rounds for each way of switching: turn the wall off, move it, turn it on, then
 * raycast along x to see where the world has it. It also sums the bytes allocated while switching,
 * which must be zero. The second test watches a trigger's contact log across a switch.
 */
using System.Numerics;
using Roombreak.Engine;
using static Roombreak.Engine.Physics;

namespace Roombreak.Engine.Tests.PhysicsWorld;

/// <summary>Static colliders switched off and on mid-level: out of the world while off, back where their object is now, nothing built.</summary>
public class ColliderSwitchTests : PhysicsTest
{
    public static TheoryData<string> Switches => new() { "enabled flag", "its object", "a parent", "starts off in a loaded scene" };

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_static_collider_switched_on_again_is_where_its_object_is_and_builds_nothing(string how)
    {
        BoxCollider wall;
        SceneObject parent;
        if (how == "starts off in a loaded scene")
        {
            SceneObject? built = null;
            SceneManager.Source = new CodeSceneSource().Add("Main", _ => { }).Add("Level", _ =>
            {
                built = new SceneObject("Holder");
                // Off while the scene is still being built, so the wall parented below it has
                // never been on when the test first raycasts.
                built.SetActive(false);
                var w = Box("Wall", new Vector3(5, 0, 0), Vector3.One);
                w.Transform.SetParent(built.Transform);
            });
            SceneManager.LoadScene("Level", LoadSceneMode.Additive);
            GameLoop.Tick(C_FRAME);
            parent = built!;
            wall = parent.GetComponentInChildren<BoxCollider>(includeInactive: true)!;
            Assert.False(Raycast(Vector3.Zero, Vector3.UnitX, out _));
        }
        else
        {
            parent = new SceneObject("Holder");
            wall = Box("Wall", new Vector3(5, 0, 0), Vector3.One);
            wall.Transform.SetParent(parent.Transform);
        }
        // The last arm serves both "a parent" and the loaded scene. The delegate is made once,
        // ahead of the measured rounds, so its own allocation isn't counted.
        Action<bool> turn = how switch
        {
            "enabled flag" => on => wall.Enabled = on,
            "its object" => on => wall.SceneObject.SetActive(on),
            _ => on => parent.SetActive(on),
        };
        Assert.Equal(how == "starts off in a loaded scene", !wall.IsInWorld);

        long spent = 0;
        for (int round = 0; round < 3; round++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            turn(false);
            wall.Transform.Position = new Vector3(6 + round, 0, 0); // moved while off
            turn(true);
            // The first round warms the code; a collider never switched on was built with its scene.
            if (round > 0 || how == "starts off in a loaded scene") spent += GC.GetAllocatedBytesForCurrentThread() - b0;
            Assert.True(Raycast(Vector3.Zero, Vector3.UnitX, out var hit), $"{how}, round {round}: not hit after switching on");
            Assert.Same(wall, hit.Collider);
            // The box is 1 m wide and centred at 6 + round, so its near face is half a metre
            // closer: 7.5 in round 2.
            Assert.Equal(5.5f + round, hit.Distance, 3);
            turn(false);
            Assert.False(Raycast(Vector3.Zero, Vector3.UnitX, out _), $"{how}, round {round}: still hit while off");
            // While off, the bounds begin at the object's position itself, not half a metre to the
            // side.
            Assert.Equal(wall.Transform.Position, wall.WorldBounds.Min);
            // Left on, so the next round again starts with a real switch from on to off.
            turn(true);
        }
        Assert.Equal(0, spent);

        // Destroyed while off, it leaves the world for good.
        turn(false);
        SceneObject.DestroyImmediate(wall.SceneObject);
        Frames(2);
        Assert.DoesNotContain(Bodies, b => b.Colliders.Contains(wall));
    }

    [Fact]
    public void A_trigger_switched_off_reports_nothing_and_switched_on_reports_what_is_inside_again()
    {
        var trigger = Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var log = trigger.SceneObject.AddComponent<ContactLog>();
        // Kinematic, so gravity doesn't carry it out of the zone while frames pass.
        Ball("Ball", Vector3.Zero).IsKinematic = true;
        Frames(2);
        Assert.Equal(new[] { "enter Ball" }, log.Entries);

        trigger.Enabled = false;
        // Cleared after the switch, so the check covers only what the following frames report.
        log.Entries.Clear();
        Frames(3);
        Assert.Empty(log.Entries);
        trigger.Enabled = true;
        Frames(2);
        // The ball has not moved, yet it enters anew: a trigger switched off doesn't remember what
        // was inside.
        Assert.Equal(new[] { "enter Ball" }, log.Entries);
    }
}

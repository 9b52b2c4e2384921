/*
 * Checks which contact messages colliders send, using ContactLog components that write down the
 * calls in order. Each test builds objects with the PhysicsTest helpers, attaches logs, runs
 * frames so that the world steps, and compares the logs with the expected entries. Moving a
 * transform or flipping Enabled is followed by more frames before a log is read, since the
 * messages are expected from stepping. The last test pins how many steps a run of frames gives.
 */
using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.PhysicsWorld;

public class ContactTests : PhysicsTest
{
    [Fact]
    public void Trigger_reports_one_entry_and_one_exit_per_visit_to_both_objects()
    {
        // The zone spans x from -1 to 1, so the mover of radius 0.3 is clear of it at -5 and 5 and
        // inside at 0 and 0.2. Neither object has a Rigidbody.
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var zoneLog = zone.SceneObject.AddComponent<ContactLog>();
        var mover = Sphere("Mover", new Vector3(-5, 1, 0), 0.3f);
        var moverLog = mover.SceneObject.AddComponent<ContactLog>();

        Frames(3);
        Assert.Empty(zoneLog.Entries);
        mover.Transform.Position = new Vector3(0, 1, 0);
        Frames(5);
        mover.Transform.Position = new Vector3(0.2f, 1, 0); // still inside: no new entry
        Frames(5);
        mover.Transform.Position = new Vector3(5, 1, 0);
        Frames(3);
        mover.Transform.Position = new Vector3(0, 1, 0);
        Frames(3);

        // The second visit is still going on when the logs are read, so the lists end with an
        // enter and no exit.
        Assert.Equal(new[] { "enter Mover", "exit Mover", "enter Mover" }, zoneLog.Entries);
        Assert.Equal(new[] { "enter Zone", "exit Zone", "enter Zone" }, moverLog.Entries);
    }

    [Fact]
    public void Trigger_switched_on_over_a_body_reports_one_entry_and_a_switched_off_collider_none()
    {
        Floor();
        var body = Ball("Crate", new Vector3(0, 0.25f, 0));
        var bodyLog = body.SceneObject.AddComponent<ContactLog>();
        var blast = Sphere("Blast", new Vector3(0, 0.5f, 0), 2f, trigger: true);
        var blastLog = blast.SceneObject.AddComponent<ContactLog>();
        blast.Enabled = false;
        Seconds(0.5f);
        // Resting on the floor can log "collide Floor"; clearing leaves only what the blast
        // causes.
        bodyLog.Entries.Clear();

        blast.Enabled = true;
        Seconds(0.1f);
        blast.Enabled = false;
        Seconds(0.2f);
        // The blast has radius 2 and also reaches the floor, so its log is filtered by name. The
        // body's log is compared whole, which also pins that switching a trigger off sends no
        // exit.
        Assert.Equal(new[] { "enter Crate" }, blastLog.Entries.Where(e => e.Contains("Crate")));
        Assert.Equal(new[] { "enter Blast" }, bodyLog.Entries);

        // A collider that is off is never touched; switched on inside the trigger it enters.
        body.GetComponent<SphereCollider>()!.Enabled = false;
        blast.Enabled = true;
        Seconds(0.1f);
        Assert.Single(bodyLog.Entries);
        body.GetComponent<SphereCollider>()!.Enabled = true;
        Seconds(0.1f);
        // Only enters are compared, because the collider that comes back may also log its contact
        // with the floor again.
        Assert.Equal(new[] { "enter Blast", "enter Blast" }, bodyLog.Entries.Where(e => e.StartsWith("enter")));
    }

    [Fact]
    public void Collision_begins_once_on_landing_with_the_other_collider_tag_point_and_velocity()
    {
        var floor = Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var ball = Ball("Ball", new Vector3(0, 1.5f, 0));
        ball.SceneObject.Tag = "Money";
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();

        Seconds(2f);
        // The ball's underside starts 1.25 m above the floor, so it lands at about sqrt(2 * 9.81 *
        // 1.25) = 4.95 m/s. Single also fails if resting contact were reported as new collisions.
        var c = Assert.Single(ballLog.Collisions);
        Assert.Equal("Floor", c.Tag);
        Assert.Same(floor, c.Collider);
        Assert.Equal(0f, c.Point.Y, 1);
        Assert.True(c.Normal.Y > 0.9f, $"normal {c.Normal} should point from the floor to the ball");
        Assert.True(c.RelativeVelocity.Y < -4f, $"the ball hit at about 5 m/s downward, got {c.RelativeVelocity}");
        // Each side gets its own Collision: the floor sees the ball's tag and a normal pointing
        // the other way.
        var f = Assert.Single(floorLog.Collisions);
        Assert.Equal("Money", f.Tag);
        Assert.True(f.Normal.Y < -0.9f);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void Ignored_layer_pairs_neither_collide_nor_trigger()
    {
        Physics.IgnoreLayerCollision(0, 9);
        Floor();
        var ghost = Ball("Ghost", new Vector3(0, 1, 0), layer: 9);
        var zone = Box("Zone", new Vector3(0, -3, 0), new Vector3(4, 1, 4), trigger: true);
        var log = zone.SceneObject.AddComponent<ContactLog>();
        var ghostLog = ghost.SceneObject.AddComponent<ContactLog>();
        // In 1.5 s a free fall covers about 11 m, which takes the ghost right through the zone at
        // y -3.5 to -2.5. Empty logs therefore mean the pair was ignored, not that they never met.
        Seconds(1.5f);
        Assert.True(ghost.Transform.Position.Y < -2f, "fell through the floor");
        Assert.Empty(log.Entries);
        Assert.Empty(ghostLog.Entries);
        // Asked with the layers swapped, because the setting must hold for the pair in either
        // order.
        Assert.True(Physics.GetIgnoreLayerCollision(9, 0));
    }

    sealed class Thrower : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
        public void OnTriggerExit(Collider other) { }
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear()
    {
        var zone = Box("Zone", Vector3.Zero, Vector3.One, trigger: true);
        // Added ahead of the log on the same object, so a dispatch in component order meets the
        // exception before it reaches the log.
        zone.SceneObject.AddComponent<Thrower>();
        var log = zone.SceneObject.AddComponent<ContactLog>();
        Sphere("Visitor", Vector3.Zero, 0.2f);
        Frames(2);
        Assert.Equal(new[] { "enter Visitor" }, log.Entries);
        Assert.Contains(Log.Recent, l => l.Contains("Thrower.OnTriggerEnter") && l.Contains("boom"));
    }

    /// <summary>
    /// 60 steps in 0.6 s make a step 0.01 s long. At scale 0.25 the same frames give 0.15 s of
    /// scaled time, hence 15 steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.25f, 15)]
    [InlineData(0f, 0)]
    public void World_steps_in_fixed_steps_of_scaled_time(float timeScale, int expectedSteps)
    {
        var ball = Ball("Ball", new Vector3(0, 10, 0));
        Time.TimeScale = timeScale;
        long before = Physics.StepCount;
        Frames(36); // 0.6 s of real time
        Assert.Equal(expectedSteps, Physics.StepCount - before);
        // With no steps the height must be exactly 10, and with any steps it must have changed.
        Assert.Equal(expectedSteps == 0, ball.Transform.Position.Y == 10f);
    }
}

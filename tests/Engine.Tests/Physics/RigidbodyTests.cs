/*
 * Checks how a Rigidbody shares its pose with the transform, reacts to pushes, owns colliders and
 * refuses bad values. Tests of pushes start from FloatingCrate, whose velocity changes only
 * through what the test does; the others drop bodies on the shared floor and compare resting
 * heights. Changes to a transform are followed by frames, so that a body writing back a stale pose
 * would be noticed.
 */
using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.PhysicsWorld;

public class RigidbodyTests : PhysicsTest
{
    /// <summary>
    /// A unit box at y = 5 without gravity or damping, so an expected velocity can be compared to
    /// four decimals.
    /// </summary>
    static Rigidbody FloatingCrate(float mass)
    {
        var c = Box("Crate", new Vector3(0, 5, 0), Vector3.One);
        var rb = c.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = false;
        rb.LinearDamping = 0f;
        rb.AngularDamping = 0f;
        return rb;
    }

    [Fact]
    public void A_dynamic_body_falls_and_writes_its_pose_back_a_kinematic_one_follows_its_transform()
    {
        Floor();
        var ball = Ball("Ball", new Vector3(0, 3, 0));
        var lift = Box("Lift", new Vector3(3, 2, 0), Vector3.One).SceneObject.AddComponent<Rigidbody>();
        lift.IsKinematic = true;

        Seconds(0.3f);
        float y = ball.Transform.Position.Y;
        Assert.InRange(y, 2.4f, 2.7f); // about 3 - 9.81 * 0.3² / 2
        Assert.True(ball.Velocity.Y < -2.5f);
        // Exact equality is meant: stepping must not write even a rounding change to a kinematic
        // transform.
        Assert.Equal(2f, lift.Transform.Position.Y);

        lift.Transform.Position = new Vector3(3, 4, 0);
        Seconds(0.1f);
        Assert.Equal(4f, lift.Transform.Position.Y);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit));
        // The ray meets the top of the lift, 4 + 0.5, which shows that the collider moved along
        // with the transform.
        Assert.Equal(4.5f, hit.Point.Y, 3);

        Seconds(2f);
        Assert.Equal(0.25f, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void Moving_a_body_transform_teleports_the_body()
    {
        var crate = FloatingCrate(1f);
        Seconds(0.1f);
        crate.Transform.Position = new Vector3(7, 1, 2);
        Seconds(0.1f);
        // If the new pose were not taken up by the body, the next write-back would put the crate
        // back at its old place.
        Assert.Equal(new Vector3(7, 1, 2), crate.Transform.Position);
        Assert.Equal(new Vector3(7, 1, 2), crate.Position);
    }

    /// <summary>
    /// Impulse gives 4 / 2 = 2 and VelocityChange 4 directly. Force gives 4 * 0.01 / 2 = 0.02 and
    /// Acceleration 4 * 0.01 = 0.04.
    /// </summary>
    public static TheoryData<ForceMode, float> ForceModes => new()
    {
        // a push of (4,0,0) on a 2 kg body held for one step of 0.01 s; expected x velocity after it
        { ForceMode.Impulse, 2f },
        { ForceMode.VelocityChange, 4f },
        { ForceMode.Force, 0.02f },
        { ForceMode.Acceleration, 0.04f },
    };

    [Theory]
    [MemberData(nameof(ForceModes))]
    public void Force_modes_change_velocity_as_named(ForceMode mode, float expected)
    {
        var crate = FloatingCrate(2f);
        crate.AddForce(new Vector3(4, 0, 0), mode);
        // Three frames cover several steps, so a force that stayed on after its one step would
        // give too high a speed.
        Frames(3);
        Assert.Equal(expected, crate.Velocity.X, 4);
        Assert.Equal(0f, crate.Velocity.Y, 4);
    }

    [Fact]
    public void An_impulse_off_centre_pushes_and_turns_and_kinematic_or_absent_bodies_ignore_pushes()
    {
        var crate = FloatingCrate(2f);
        // The torque is offset x force; its z part is -(0.3 * -4) = +1.2, hence the spin about +z.
        // The velocity is read without a frame, so impulses must act at once.
        crate.AddForceAtPosition(new Vector3(-4, 0, 0), crate.Transform.Position + new Vector3(0.5f, 0.3f, 0), ForceMode.Impulse);
        Assert.Equal(-2f, crate.Velocity.X, 4);
        Assert.True(crate.AngularVelocity.Z > 0.1f, $"should spin about +z, got {crate.AngularVelocity}");

        crate.IsKinematic = true;
        crate.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        crate.Enabled = false;
        crate.AddForce(new Vector3(100, 0, 0), ForceMode.Impulse);
        Assert.Equal(Vector3.Zero, crate.Velocity);
        Assert.False(crate.IsInWorld);
    }

    [Fact]
    public void Colliders_added_before_the_body_and_after_it_both_move_with_it()
    {
        // One collider is added before the body and one after, because attaching must work from
        // either side.
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(0, 5, 0);
        var first = o.AddComponent<SphereCollider>();
        var rb = o.AddComponent<Rigidbody>();
        var second = o.AddComponent<BoxCollider>();
        second.Center = new Vector3(0, 1, 0);
        Assert.Same(rb, first.AttachedRigidbody);
        Assert.Same(rb, second.AttachedRigidbody);

        rb.Enabled = false;
        Assert.Null(first.AttachedRigidbody);
        // Without its body the collider stays in the world on its own, so disabling a Rigidbody
        // does not make the object passable.
        Assert.True(first.IsInWorld);
        Seconds(0.2f);
        Assert.Equal(5f, o.Transform.Position.Y);
        rb.Enabled = true;
        Seconds(0.2f);
        Assert.True(o.Transform.Position.Y < 4.9f);
    }

    [Fact]
    public void Bad_settings_are_refused_with_the_field_named()
    {
        var rb = FloatingCrate(1f);
        // Assert.Throws wants the exact type: ArgumentOutOfRangeException, though derived from
        // ArgumentException, would fail the first three checks.
        var e = Assert.Throws<ArgumentException>(() => rb.Mass = 0f);
        Assert.Contains("mass", e.Message);
        Assert.Throws<ArgumentException>(() => rb.GetComponent<BoxCollider>()!.Size = new Vector3(1, -1, 1));
        Assert.Throws<ArgumentException>(() => rb.LinearDamping = 2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new SceneObject("c").AddComponent<CapsuleCollider>().Direction = 3);
    }

    [Fact]
    public void A_static_collider_moved_into_a_sleeping_body_wakes_and_pushes_it()
    {
        Floor();
        var ball = Ball("Ball", new Vector3(0, 0.25f, 0));
        var pusher = Box("Pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 1));
        Seconds(3f);
        // The ball must really be asleep first, or the push would prove nothing about waking.
        Assert.True(ball.IsSleeping);
        // Sixty moves of 0.05 bring the pusher from x = -3 to 0 and its front face to 0.5. One
        // frame per move keeps each overlap small, so the ball is pushed ahead and not jumped
        // over.
        for (int i = 0; i < 60; i++)
        {
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            Frames(1);
        }
        Assert.True(ball.Transform.Position.X > 0.5f, $"pushed to {ball.Transform.Position}");
    }

    [Fact]
    public void ClosestPoint_lies_on_the_surface_or_is_the_point_itself_inside()
    {
        var box = Box("Box", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var outside = box.ClosestPoint(new Vector3(5, 0.5f, 0));
        Assert.Equal(1f, outside.X, 2);
        Assert.Equal(0.5f, outside.Y, 2);
        // An inside point comes back unchanged, so it is compared exactly, while surface points
        // get a tolerance.
        Assert.Equal(new Vector3(0.2f, 0, 0), box.ClosestPoint(new Vector3(0.2f, 0, 0)));
    }

    [Fact]
    public void A_collider_on_a_child_object_is_part_of_the_body_above_it()
    {
        Floor();
        var root = new SceneObject("Chest");
        root.Transform.Position = new Vector3(0, 3, 0);
        root.Transform.EulerAngles = new Vector3(0, 90, 0);
        var lid = new SceneObject("Lid", root.Transform);
        lid.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        // The lid's collider exists before the root has a body, so adding the Rigidbody must pick
        // up colliders on children too.
        var lidBox = lid.AddComponent<BoxCollider>();
        lidBox.Size = new Vector3(1, 0.2f, 0.5f);
        var rb = root.AddComponent<Rigidbody>();
        var baseBox = root.AddComponent<BoxCollider>();
        baseBox.Size = new Vector3(1, 1, 0.5f);
        Assert.Same(rb, lidBox.AttachedRigidbody);

        Seconds(3f);
        // It landed as one piece: the base rests on the floor and the lid rides on top.
        Assert.Equal(0.5f, root.Transform.Position.Y, 1);
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var h));
        Assert.Same(lidBox, h.Collider);
        // The lid reaches 0.6 + 0.1 above the root, which rests at 0.5: 0.5 + 0.7 = 1.2. The turn
        // about y does not alter heights.
        Assert.Equal(1.2f, h.Point.Y, 1);

        rb.Enabled = false;
        Assert.Null(lidBox.AttachedRigidbody);
        Assert.True(lidBox.IsInWorld);
    }
}


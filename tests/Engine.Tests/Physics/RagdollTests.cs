/*
 * Checks that a chain of bodies held by CharacterJoints falls, settles, takes pushes and survives
 * being switched off and on. BuildRagdoll creates the bones parent first, because each one needs
 * its parent's transform and body, and records where each joint should sit. The tests step the
 * world and then use MaxJointGap to see whether the bones have drifted apart. The root object has
 * no body, so it serves to move or switch the whole figure.
 */
using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.PhysicsWorld;

public class RagdollTests : PhysicsTest
{
    sealed class Ragdoll
    {
        public readonly List<Rigidbody> Bodies = new();
        public readonly List<CharacterJoint> Joints = new();
        /// <summary>Each joint's pivot in its connected bone's space, as built.</summary>
        public readonly Dictionary<CharacterJoint, Vector3> PivotOnParent = new();
        /// <summary>
        /// Pelvis and Torso rely on the build order: Bone appends to Bodies, and these two are made
        /// first.
        /// </summary>
        public Rigidbody Pelvis => Bodies[0];
        public Rigidbody Torso => Bodies[1];
    }

    /// <summary>An 11-bone figure standing at <paramref name="at"/>: pelvis, torso, head, two-part arms and legs.</summary>
    static Ragdoll BuildRagdoll(Vector3 at)
    {
        var doll = new Ragdoll();
        var root = new SceneObject("Ragdoll");
        root.Transform.Position = at;

        // Creates one bone with its body and, when connected is given, a joint to that body. The
        // bone's origin is the joint's pivot. Callers must pass the body that sits on the parent
        // object, because localPos is stored as the pivot in the connected bone's space. The
        // pelvis passes null and so has no joint.
        Rigidbody Bone(string name, Transform parent, Vector3 localPos, Collider? shapeFrom, float mass, Rigidbody? connected, Vector3 axis)
        {
            var o = new SceneObject(name, parent);
            o.Transform.LocalPosition = localPos;
            var rb = o.AddComponent<Rigidbody>();
            rb.Mass = mass;
            doll.Bodies.Add(rb);
            if (connected != null)
            {
                var j = o.AddComponent<CharacterJoint>();
                j.ConnectedBody = connected;
                j.Axis = axis;
                j.SwingLimit = 45f;
                doll.Joints.Add(j);
                doll.PivotOnParent[j] = localPos;
            }
            return rb;
        }

        // Hangs the capsule below the bone's origin, so the limb swings from its upper end. An
        // upper arm of length 0.3 ends 0.02 above the forearm's pivot at -0.32.
        void Capsule(Rigidbody rb, float length, float radius)
        {
            var c = rb.SceneObject.AddComponent<CapsuleCollider>();
            c.Radius = radius;
            c.Height = length;
            c.Center = new Vector3(0, -length / 2, 0);
        }

        var pelvis = Bone("Pelvis", root.Transform, new Vector3(0, 1.0f, 0), null, 10f, null, Vector3.UnitY);
        pelvis.SceneObject.AddComponent<BoxCollider>().Size = new Vector3(0.35f, 0.2f, 0.2f);
        var torso = Bone("Torso", pelvis.Transform, new Vector3(0, 0.1f, 0), null, 15f, pelvis, Vector3.UnitY);
        var torsoBox = torso.SceneObject.AddComponent<BoxCollider>();
        torsoBox.Size = new Vector3(0.4f, 0.5f, 0.22f);
        torsoBox.Center = new Vector3(0, 0.25f, 0);
        var head = Bone("Head", torso.Transform, new Vector3(0, 0.5f, 0), null, 4f, torso, Vector3.UnitY);
        var headBall = head.SceneObject.AddComponent<SphereCollider>();
        headBall.Radius = 0.12f;
        headBall.Center = new Vector3(0, 0.14f, 0);
        // Each side adds four bones, which with pelvis, torso and head makes 3 + 2 * 4 = 11 bodies
        // and 10 joints.
        foreach (float side in new[] { -1f, 1f })
        {
            var upperArm = Bone("UpperArm", torso.Transform, new Vector3(0.28f * side, 0.45f, 0), null, 2f, torso, -Vector3.UnitY);
            Capsule(upperArm, 0.3f, 0.05f);
            var foreArm = Bone("ForeArm", upperArm.Transform, new Vector3(0, -0.32f, 0), null, 1.5f, upperArm, -Vector3.UnitY);
            Capsule(foreArm, 0.28f, 0.045f);
            var thigh = Bone("Thigh", pelvis.Transform, new Vector3(0.11f * side, -0.1f, 0), null, 6f, pelvis, -Vector3.UnitY);
            Capsule(thigh, 0.42f, 0.07f);
            var shin = Bone("Shin", thigh.Transform, new Vector3(0, -0.44f, 0), null, 4f, thigh, -Vector3.UnitY);
            Capsule(shin, 0.4f, 0.06f);
        }
        return doll;
    }

    static float MaxSpeed(Ragdoll d) => d.Bodies.Max(b => b.Velocity.Length());

    /// <summary>Largest distance between a joint's pivot seen from its bone and seen from the connected bone.</summary>
    static float MaxJointGap(Ragdoll d) => d.Joints.Max(j =>
        (j.ConnectedBody!.Transform.TransformPoint(d.PivotOnParent[j]) - j.Transform.Position).Length());

    [Fact]
    public void A_ragdoll_falls_lands_on_the_floor_settles_and_an_impulse_at_a_point_pushes_it()
    {
        var floor = Floor();
        var floorLog = floor.SceneObject.AddComponent<ContactLog>();
        var doll = BuildRagdoll(new Vector3(0, 0.5f, 0));
        Assert.Equal(11, doll.Bodies.Count);
        Assert.All(doll.Joints, j => Assert.True(j.IsConnected));
        // Start with a sideways shove so it topples.
        doll.Torso.AddForceAtPosition(new Vector3(0, 0, 30), doll.Torso.Transform.Position + new Vector3(0, 0.4f, 0), ForceMode.Impulse);

        Seconds(4f);
        Assert.Contains(floorLog.Entries, e => e.StartsWith("collide "));
        Assert.True(MaxSpeed(doll) < 0.3f, $"settled, max speed {MaxSpeed(doll)}");
        // Standing on the floor, the torso's origin would be near 1.1 and the head's near 1.6, so
        // the 0.6 limit proves that the figure has collapsed. The lower limit catches bones sunk
        // into the floor.
        Assert.All(doll.Bodies, b => Assert.True(b.Transform.Position.Y > -0.05f && b.Transform.Position.Y < 0.6f, $"{b.Name} at {b.Transform.Position}"));
        Assert.True(MaxJointGap(doll) < 0.02f, $"joints hold at rest, gap {MaxJointGap(doll)}");
        Assert.All(doll.Bodies, b => Assert.True(float.IsFinite(b.Transform.Position.X)));

        Vector3 before = doll.Pelvis.Transform.Position;
        // The masses add up to 56 kg, so 300 gives the whole figure about 5.4 m/s. The gap allowed
        // is wider than at rest because the joints are under load.
        doll.Torso.AddForceAtPosition(new Vector3(300, 0, 0), doll.Torso.Transform.Position, ForceMode.Impulse);
        Seconds(0.5f);
        Vector3 moved = doll.Pelvis.Transform.Position - before;
        Assert.True(moved.X > 0.3f, $"pushed along +x, moved {moved}");
        Assert.True(MaxJointGap(doll) < 0.05f, $"joints hold under the push, gap {MaxJointGap(doll)}");
    }

    [Fact]
    public void An_inactive_ragdoll_waits_then_starts_from_the_pose_it_was_given()
    {
        Floor();
        var doll = BuildRagdoll(new Vector3(0, 0.5f, 0));
        var root = doll.Pelvis.Transform.Parent!.SceneObject;
        // Switched off before any step, so the bodies must leave the world at once and the half
        // second that follows must not move them.
        root.SetActive(false);
        Assert.All(doll.Bodies, b => Assert.False(b.IsInWorld));
        Seconds(0.5f);
        root.Transform.Position = new Vector3(5, 0.5f, 0);
        root.SetActive(true);
        Assert.All(doll.Joints, j => Assert.True(j.IsConnected));
        // Read with no frame in between: activation itself must take the pose from the moved
        // transforms, root x = 5 with the pelvis straight above it.
        Assert.Equal(5f, doll.Pelvis.Position.X, 3);
        doll.Pelvis.AddForceAtPosition(new Vector3(0, 0, 50), doll.Pelvis.Position, ForceMode.Impulse);
        Seconds(0.2f);
        Assert.True(doll.Pelvis.Transform.Position.Z > 0.2f);
    }

    [Fact]
    public void Switching_a_live_ragdoll_off_and_on_again_rebuilds_its_joints()
    {
        Floor();
        var doll = BuildRagdoll(new Vector3(0, 0.5f, 0));
        var root = doll.Pelvis.Transform.Parent!.SceneObject;
        Seconds(0.5f);
        root.SetActive(false);
        // The joints must let go as soon as the bodies leave the world, and connect again once the
        // root is back on.
        Assert.All(doll.Joints, j => Assert.False(j.IsConnected));
        Seconds(0.2f);
        root.SetActive(true);
        Seconds(1f);
        Assert.All(doll.Joints, j => Assert.True(j.IsConnected));
        Assert.True(MaxJointGap(doll) < 0.05f, $"gap {MaxJointGap(doll)}");
        // A rebuild in the wrong order could recover yet still log an error, so the log is checked
        // too.
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("[ERROR]"));
    }
}


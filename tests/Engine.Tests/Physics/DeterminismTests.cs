/*
 * Plays one scripted pile-up twice and requires identical text from both runs. Run builds the
 * scene, steps it for 3 seconds and packs poses and contact logs into a string; the test resets
 * the engine between the two calls so that the second starts afresh.
 */
using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.PhysicsWorld;

public class DeterminismTests : PhysicsTest
{
    /// <summary>A pile of falling crates and balls through a trigger zone; returns every pose and contact seen.</summary>
    static string Run()
    {
        Floor();
        var zone = Box("Zone", new Vector3(0, 1, 0), new Vector3(6, 0.5f, 6), trigger: true);
        var log = zone.SceneObject.AddComponent<ContactLog>();
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            // Four columns in three layers, each body shifted a little more in x so that they do
            // not stack squarely. For i = 5: x = -2.5 + 1.6 + 0.25 = -0.65, y = 2.9, z = -0.1.
            var at = new Vector3(-2.5f + (i % 4) * 1.6f + i * 0.05f, 2f + (i / 4) * 0.9f, -1.5f + (i / 4) * 1.4f);
            var rb = i % 2 == 0
                ? Ball("Ball" + i, at, 0.3f)
                : Box("Crate" + i, at, new Vector3(0.6f)).SceneObject.AddComponent<Rigidbody>();
            rb.SceneObject.AddComponent<ContactLog>();
            bodies.Add(rb);
        }
        bodies[3].AddForceAtPosition(new Vector3(5, 0, 3), bodies[3].Transform.Position + new Vector3(0.2f, 0.2f, 0), ForceMode.Impulse);
        Seconds(3f);
        // The R format round-trips a float, so a difference in the last bit shows in the text.
        var poses = string.Join(";", bodies.Select(b => $"{b.Transform.Position.X:R},{b.Transform.Position.Y:R},{b.Transform.Position.Z:R},{b.Transform.Rotation.W:R}"));
        var contacts = string.Join(",", bodies.SelectMany(b => b.GetComponent<ContactLog>()!.Entries));
        return poses + "|" + string.Join(",", log.Entries) + "|" + contacts;
    }

    [Fact]
    public void The_same_scripted_run_gives_the_same_poses_and_contacts_bit_for_bit()
    {
        string first = Run();
        EngineReset.All();
        string second = Run();
        Assert.Equal(first, second);
        // Guards against two equal but empty logs; this entry can only come from the zone.
        Assert.Contains("enter Crate", first);
    }
}

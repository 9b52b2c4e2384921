/*
 * Supplies the shared builders and the contact recorder for the physics tests. Box and Sphere
 * create an object with one collider and return the collider, Ball adds a Rigidbody to a Sphere
 * and returns the body, and callers reach the object through SceneObject to attach more. Seconds
 * turns a duration into frames, and ContactLog keeps what its object was told for later
 * assertions.
 */
using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.PhysicsWorld;

/// <summary>Small builders for physics fixtures; objects go into the live scratch scene.</summary>
public abstract class PhysicsTest : EngineTest
{
    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false, string tag = SceneObject.C_UNTAGGED)
    {
        var o = new SceneObject(name) { Layer = layer, Tag = tag };
        // Placed before the collider is added, so the collider never exists at the origin first.
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    protected static SphereCollider Sphere(string name, Vector3 position, float radius, int layer = 0, bool trigger = false, string tag = SceneObject.C_UNTAGGED)
    {
        var o = new SceneObject(name) { Layer = layer, Tag = tag };
        o.Transform.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    protected static Rigidbody Ball(string name, Vector3 position, float radius = 0.25f, float mass = 1f, int layer = 0)
    {
        var c = Sphere(name, position, radius, layer);
        var rb = c.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A 40 x 1 x 40 floor whose top is at y = 0.</summary>
    protected static BoxCollider Floor(int layer = 0) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer, tag: "Floor");

    /// <summary>Runs whole frames until <paramref name="seconds"/> of scaled time have passed.</summary>
    protected static void Seconds(float seconds) => Frames((int)MathF.Ceiling(seconds / C_FRAME));
}

/// <summary>Records the contacts its object is told about.</summary>
public sealed class ContactLog : Component, ITriggerHandler, ICollisionHandler
{
    /// <summary>
    /// Entries read "enter X", "exit X" or "collide X" in order of arrival. Tests match these
    /// prefixes literally, so changing the wording breaks them.
    /// </summary>
    public readonly List<string> Entries = new();
    public readonly List<Collision> Collisions = new();

    public void OnTriggerEnter(Collider other) => Entries.Add("enter " + other.Name);
    public void OnTriggerExit(Collider other) => Entries.Add("exit " + other.Name);

    public void OnCollisionEnter(Collision collision)
    {
        Entries.Add("collide " + collision.Collider.Name);
        Collisions.Add(collision);
    }
}

/*
 * Ties rigid bodies, colliders and joints to their Jitter counterparts and keeps poses equal on
 * both sides. A live collider belongs to the nearest live rigid body on its object or above, or
 * else gets a static body of its own. SyncTransforms carries moved transforms into the bodies, and
 * WriteBackPoses carries dynamic bodies back out; comparing Transform.Version with SyncedVersion
 * shows which side is behind. Adding or removing a rigid body moves the affected colliders to
 * their new host.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Roombreak.Engine;

public static partial class Physics
{
    static readonly List<PhysicsBody> s_bodies = new();
    /// <summary>
    /// Holds the bodies that have a Rigidbody, including those not dynamic at the moment, so users
    /// must still check IsDynamic.
    /// </summary>
    static readonly List<PhysicsBody> s_dynamic = new();
    static readonly List<Collider> s_triggers = new();
    static readonly Dictionary<ulong, Collider> s_byShapeId = new();
    static readonly List<CharacterJoint> s_joints = new();
    static readonly Action<Arbiter> s_onBeginCollide = OnBeginCollide;
    static readonly List<Jitter2.Collision.IDynamicTreeProxy> s_wakeCandidates = new();
    static bool s_dynamicOrderDirty;
    /// <summary>
    /// Transform.ChangeCount as of the last complete sync; while it is unchanged, SyncTransforms
    /// skips the walk over the bodies.
    /// </summary>
    static int s_syncedChangeCount = -1;

    /// <summary>Pushes every transform moved since the last sync into its body (queries and steps call it).</summary>
    public static void SyncTransforms()
    {
        if (s_world == null || s_syncedChangeCount == Transform.ChangeCount) return;
        foreach (var b in s_bodies)
            if (b.Transform.Version != b.SyncedVersion) PullPose(b);
        s_syncedChangeCount = Transform.ChangeCount;
    }

    static void PullPose(PhysicsBody b)
    {
        var t = b.Transform;
        b.Body.Position = t.Position;
        b.Body.Orientation = t.Rotation;
        b.SyncedVersion = t.Version;
        for (int i = 0; i < b.Colliders.Count; i++)
        {
            var c = b.Colliders[i];
            // A body's pose carries no scale, so a new scale has to be built into the shape
            // itself.
            if (c.BuiltScale != c.Transform.LossyScale) RebuildShape(c);
        }
        // Must follow the pose and shape changes and precede WakeTouched, which searches with
        // these boxes.
        RefreshBounds(b);
        if (b.IsDynamic) b.Body.SetActivationState(true);
        else WakeTouched(b);
    }

    /// <summary>Wakes sleeping bodies near a static or kinematic body that was moved, so it can push them.</summary>
    static void WakeTouched(PhysicsBody b)
    {
        var tree = World.DynamicTree;
        foreach (var s in b.Body.Shapes)
        {
            // Triggers push nothing, so they need not wake anyone.
            if (s is ColliderShape { Owner.IsTrigger: true }) continue;
            s_wakeCandidates.Clear();
            tree.Query(s_wakeCandidates, s.WorldBoundingBox);
            foreach (var p in s_wakeCandidates)
                if (p is ColliderShape { Owner.Host: { IsDynamic: true } host } && !host.Body.IsActive)
                    host.Body.SetActivationState(true);
        }
        s_wakeCandidates.Clear();
    }

    static void RefreshBounds(PhysicsBody b)
    {
        var tree = World.DynamicTree;
        foreach (var s in b.Body.Shapes)
        {
            // The 0 is the time step: the box is not stretched along the velocity and fits the
            // volume where it is now. The tree update comes after because it reads that box.
            s.UpdateWorldBoundingBox(0f);
            tree.Update(s);
        }
    }

    static void WriteBackPoses()
    {
        if (s_dynamicOrderDirty)
        {
            s_dynamic.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
            s_dynamicOrderDirty = false;
        }
        // Parents first: writing a parent moves its children, which are then written themselves.
        foreach (var b in s_dynamic)
        {
            // Other bodies are driven by their transform, so writing them back would reverse the
            // direction.
            if (!b.IsDynamic) continue;
            b.Transform.SetPositionAndRotation(b.Body.Position, b.Body.Orientation);
            // Recording the version keeps the next sync from pushing this same pose back into the
            // body.
            b.SyncedVersion = b.Transform.Version;
        }
        if (s_dynamic.Count > 0)
        {
            // Only the written transforms changed; anything else moved since the step is re-read later.
            bool othersMoved = false;
            foreach (var b in s_bodies)
                if (b.Transform.Version != b.SyncedVersion) { othersMoved = true; break; }
            // Marking everything as synced while another body lags would make SyncTransforms
            // return early and miss that body's move.
            if (!othersMoved) s_syncedChangeCount = Transform.ChangeCount;
        }
    }

    internal static PhysicsBody AddRigidbody(Rigidbody rb)
    {
        var body = World.CreateRigidBody();
        var host = new PhysicsBody(body, rb.Transform, rb);
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        host.SyncedVersion = rb.Transform.Version;
        body.BeginCollide += s_onBeginCollide;
        s_bodies.Add(host);
        s_dynamic.Add(host);
        s_dynamicOrderDirty = true;
        // Must be set before the loop below, because NearestBody only accepts a rigid body that
        // has a Host.
        rb.Host = host;
        rb.ApplySettings();
        // Live colliders of this object and below whose nearest body is now this one move onto it.
        foreach (var col in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (col.Host != null && col.Host != host && NearestBody(col) == host)
            {
                RemoveCollider(col);
                AddCollider(col);
            }
        return host;
    }

    internal static void RemoveRigidbody(Rigidbody rb)
    {
        var host = rb.Host;
        if (host == null) return;
        // Cleared first so that NearestBody passes over this rigid body when the colliders are
        // added again.
        rb.Host = null;
        s_dynamic.Remove(host);
        s_bodies.Remove(host);
        // A copy, since the host's own list is emptied before the colliders are added again.
        // AddCollider repeats the search upward, so a collider under another live rigid body joins
        // that one instead of becoming static.
        var moved = host.Colliders.ToArray();
        foreach (var c in moved)
        {
            // Has to run while c.Host is still set, as DetachShape finds the body through it.
            DetachShape(c);
            c.Host = null;
            s_triggers.Remove(c);
            ForgetPairsOf(c);
        }
        host.Colliders.Clear();
        if (s_world != null && host.Body.IsValid) s_world.Remove(host.Body);
        PurgeIgnores(host);
        // Colliders that stay live become static colliders of their own.
        foreach (var c in moved)
            if (c.IsActiveAndEnabled) AddCollider(c);
    }

    internal static void AddCollider(Collider c)
    {
        // Already in the world; a second add would attach a second shape.
        if (c.Host != null) return;
        PhysicsBody? host = NearestBody(c);
        if (host == null)
        {
            var body = World.CreateRigidBody();
            host = new PhysicsBody(body, c.Transform, null);
            body.Position = c.Transform.Position;
            body.Orientation = c.Transform.Rotation;
            body.MotionType = MotionType.Static;
            body.BeginCollide += s_onBeginCollide;
            host.SyncedVersion = c.Transform.Version;
            s_bodies.Add(host);
        }
        // AttachShape reads Host, so it is set first.
        c.Host = host;
        host.Colliders.Add(c);
        AttachShape(c);
        if (c.IsTrigger) s_triggers.Add(c);
    }

    internal static void RemoveCollider(Collider c)
    {
        var host = c.Host;
        if (host == null) return;
        DetachShape(c);
        host.Colliders.Remove(c);
        c.Host = null;
        s_triggers.Remove(c);
        ForgetPairsOf(c);
        // Without an owner, the body was made for this one collider in AddCollider and goes with
        // it.
        if (host.Owner == null)
        {
            s_bodies.Remove(host);
            if (s_world != null && host.Body.IsValid) s_world.Remove(host.Body);
            PurgeIgnores(host);
        }
    }

    /// <summary>The body of the nearest rigid body in the world on the collider's object or above it.</summary>
    static PhysicsBody? NearestBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            // A rigid body without a Host is not in the world, so the search continues with the
            // parent.
            if (rb?.Host != null) return rb.Host;
        }
        return null;
    }

    /// <summary>Builds the collider's shape again (size, centre, scale or trigger flag changed).</summary>
    internal static void RebuildShape(Collider c)
    {
        // Nothing to rebuild outside the world; AddCollider builds the shape from the current
        // values.
        if (c.Host == null) return;
        DetachShape(c);
        AttachShape(c);
        // The trigger flag may just have flipped, so the list is brought in line; the Contains
        // check prevents a double entry.
        if (c.IsTrigger) { if (!s_triggers.Contains(c)) s_triggers.Add(c); }
        else { s_triggers.Remove(c); ForgetPairsOf(c); }
    }

    static void AttachShape(Collider c)
    {
        var host = c.Host!;
        var t = c.Transform;
        var scale = t.LossyScale;
        Vector3 offset = Vector3.Zero;
        Quaternion turn = Quaternion.Identity;
        if (host.Transform != t)
        {
            // Part of a body above it: keep where it sits relative to that body now.
            var inverse = Quaternion.Inverse(host.Transform.Rotation);
            // Turns the world-space distance into the body's axes. With the body at (10,0,0)
            // turned 90 degrees about y and the collider at (10,0,2), the difference (0,0,2)
            // becomes (-2,0,0).
            offset = Vector3.Transform(t.Position - host.Transform.Position, inverse);
            turn = Quaternion.Normalize(inverse * t.Rotation);
        }
        var shape = c.BuildShape(scale, offset, turn);
        c.Shape = shape;
        c.BuiltScale = scale;
        // Only a body with a Rigidbody has its mass and inertia recomputed from its shapes.
        // ApplyMass comes after AddShape because that recomputation replaces the earlier values.
        var mode = host.Owner != null ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve;
        host.Body.AddShape(shape, mode);
        s_byShapeId[shape.ShapeId] = c;
        host.Owner?.ApplyMass();
    }

    static void DetachShape(Collider c)
    {
        var shape = c.Shape;
        if (shape == null) return;
        // The collider and the lookup let go of the shape even if the body is already invalid or
        // no longer holds it.
        c.Shape = null;
        s_byShapeId.Remove(shape.ShapeId);
        var host = c.Host;
        if (host != null && host.Body.IsValid && ContainsShape(host.Body, shape))
        {
            host.Body.RemoveShape(shape, host.Owner != null ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
            host.Owner?.ApplyMass();
        }
    }

    static bool ContainsShape(RigidBody body, RigidBodyShape shape)
    {
        foreach (var s in body.Shapes)
            if (s == shape) return true;
        return false;
    }

    internal static void AddJoint(CharacterJoint j)
    {
        if (!s_joints.Contains(j)) s_joints.Add(j);
        // If either body is missing, no constraint is made, but the joint stays listed and
        // RefreshJoints tries again.
        j.Refresh(World);
    }

    internal static void RemoveJoint(CharacterJoint j)
    {
        s_joints.Remove(j);
        if (s_world != null) j.Teardown(s_world);
    }

    static void RefreshJoints()
    {
        var w = s_world!;
        // Refresh returns early for a joint whose constraints and bodies are unchanged, so running
        // it over the whole list is cheap.
        foreach (var j in s_joints) j.Refresh(w);
    }

    internal static void Ignore(PhysicsBody a, PhysicsBody b)
    {
        (a.NoCollide ??= new()).Add(b);
        (b.NoCollide ??= new()).Add(a);
        // Contacts cached before the pair was ignored are dropped on both sides.
        a.Body.ClearContactCache();
        b.Body.ClearContactCache();
    }

    internal static void Unignore(PhysicsBody a, PhysicsBody b)
    {
        a.NoCollide?.Remove(b);
        b.NoCollide?.Remove(a);
    }

    static void PurgeIgnores(PhysicsBody host)
    {
        if (host.NoCollide == null) return;
        // Ignoring is recorded on both bodies, so the partners must drop this one too or they
        // would keep a reference to a removed body.
        foreach (var other in host.NoCollide) other.NoCollide?.Remove(host);
        host.NoCollide.Clear();
    }

    static void ForgetBodies()
    {
        // Drops references only and removes nothing from a Jitter world. Components lose their
        // hosts, shapes and constraints, and the lists and counters return to their starting
        // state.
        foreach (var b in s_bodies)
        {
            b.Owner?.ForgetHost();
            foreach (var c in b.Colliders) c.ForgetHost();
        }
        foreach (var j in s_joints) j.ForgetConstraints();
        s_bodies.Clear();
        s_dynamic.Clear();
        s_triggers.Clear();
        s_byShapeId.Clear();
        s_joints.Clear();
        s_syncedChangeCount = -1;
        s_dynamicOrderDirty = false;
    }
}

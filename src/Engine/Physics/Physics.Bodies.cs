using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Roombreak.Engine;

public static partial class Physics
{
    static readonly List<PhysicsBody> s_bodies = new();
    static readonly List<PhysicsBody> s_dynamic = new();
    static readonly List<Collider> s_triggers = new();
    static readonly Dictionary<ulong, Collider> s_byShapeId = new();
    static readonly List<CharacterJoint> s_joints = new();
    static readonly Action<Arbiter> s_onBeginCollide = OnBeginCollide;
    static readonly List<Jitter2.Collision.IDynamicTreeProxy> s_wakeCandidates = new(64);
    // Switched-off bodies kept for reuse; swept when their objects are destroyed without waking.
    static readonly List<PhysicsBody> s_parked = new(256);
    static int s_parkSweepVersion = -1;
    static bool s_dynamicOrderDirty;
    static int s_syncedChangeCount = -1;

    /// <summary>Pushes every transform moved since the last sync into its body (queries and steps call it).</summary>
    public static void SyncTransforms()
    {
        if (s_world == null || s_syncedChangeCount == Transform.ChangeCount) return;
        foreach (var b in s_bodies)
            if (!b.Parked && b.Transform.Version != b.SyncedVersion) PullPose(b);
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
            if (c.BuiltScale != c.Transform.LossyScale) Rescale(c);
        }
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
            if (s is not ColliderShape { Owner: { IsTrigger: false } mover }) continue;
            s_wakeCandidates.Clear();
            tree.Query(s_wakeCandidates, s.WorldBoundingBox);
            // Only bodies it can push: a character walking over a lying ragdoll on a layer it
            // passes through leaves it asleep.
            foreach (var p in s_wakeCandidates)
                if (p is ColliderShape { Owner: { IsTrigger: false } other } && other.Host is { IsDynamic: true } host && !host.Body.IsActive
                    && LayersCollide(mover.SceneObject.Layer, other.SceneObject.Layer) && !b.Ignores(host))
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
        long awake = 0;
        foreach (var b in s_dynamic)
        {
            if (!b.IsDynamic) continue;
            if (b.Body.IsActive) awake++;
            b.Transform.SetPositionAndRotation(b.Body.Position, b.Body.Orientation);
            b.SyncedVersion = b.Transform.Version;
        }
        AwakeBodySteps += awake;
        if (s_dynamic.Count > 0)
        {
            // Only the written transforms changed; anything else moved since the step is re-read later.
            bool othersMoved = false;
            foreach (var b in s_bodies)
                if (b.Transform.Version != b.SyncedVersion) { othersMoved = true; break; }
            if (!othersMoved) s_syncedChangeCount = Transform.ChangeCount;
        }
    }

    internal static PhysicsBody AddRigidbody(Rigidbody rb)
    {
        if (rb.Host is { Parked: true } parked)
        {
            Unpark(parked);
            return parked;
        }
        var body = World.CreateRigidBody();
        var host = new PhysicsBody(body, rb.Transform, rb);
        body.Position = rb.Transform.Position;
        body.Orientation = rb.Transform.Rotation;
        host.SyncedVersion = rb.Transform.Version;
        body.BeginCollide += s_onBeginCollide;
        s_bodies.Add(host);
        s_dynamic.Add(host);
        s_dynamicOrderDirty = true;
        rb.Host = host;
        rb.ApplySettings();
        // Live colliders of this object and below whose nearest body is now this one move onto it.
        foreach (var col in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (col.Host != null && col.Host != host && NearestBody(col) == host)
            {
                RemoveCollider(col);
                if (col.IsActiveAndEnabled) AddCollider(col);
            }
        return host;
    }

    /// <summary>
    /// Builds the bodies, shapes and joints of an inactive subtree now and keeps them switched off,
    /// so switching the subtree on later (a ragdoll at a death) builds nothing: the bodies take
    /// their transforms' pose, their shapes and joints come on.
    /// </summary>
    public static void Prepare(SceneObject root)
    {
        if (root.ActiveInHierarchy) throw new InvalidOperationException($"'{root.Name}' is active: only an inactive subtree is prepared");
        var bodies = root.GetComponentsInChildren<Rigidbody>(includeInactive: true);
        foreach (var rb in bodies)
            if (rb.Host == null && !rb.IsDestroyed) AddRigidbody(rb);
        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
            if (c.Host == null && !c.IsDestroyed && NearestBody(c) != null) AddCollider(c);
        var joints = root.GetComponentsInChildren<CharacterJoint>(includeInactive: true);
        foreach (var j in joints)
            if (!j.IsDestroyed) j.Refresh(World);
        foreach (var rb in bodies)
        {
            if (rb.Host is not { } host) continue;
            foreach (var c in host.Colliders) ParkCollider(c);
            Park(host);
        }
        foreach (var j in joints) j.Park();
    }

    /// <summary>
    /// Builds the switched-off static colliders of a loaded scene (inactive objects, disabled
    /// colliders) and keeps them out of the world, so switching one on mid-level (a chest's money,
    /// a barrel's blast) builds nothing.
    /// </summary>
    internal static void PrepareStatic(Scene scene)
    {
        foreach (var root in scene.GetRootObjects())
            foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
                if (c.Host == null && !c.IsDestroyed && !c.IsActiveAndEnabled && c.GetComponentInParent<Rigidbody>() == null)
                {
                    AddCollider(c);
                    ParkCollider(c);
                }
    }

    /// <summary>Switches a body off but keeps it: asleep, its shapes out of the world.</summary>
    internal static void ParkRigidbody(Rigidbody rb)
    {
        if (rb.Host is { Parked: false } host) Park(host);
    }

    static void Park(PhysicsBody host)
    {
        host.Parked = true;
        foreach (var c in host.Colliders) DetachFromBody(c);
        // Asleep without shapes or joints it costs nothing; its motion type stays, so switching
        // it on again makes no new island.
        var body = host.Body;
        if (body.MotionType == MotionType.Dynamic)
        {
            body.Velocity = Jitter2.LinearMath.JVector.Zero;
            body.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
        body.AffectedByGravity = false;
        body.SetActivationState(false);
        s_parked.Add(host);
    }

    static void Unpark(PhysicsBody host)
    {
        s_parked.Remove(host);
        host.Parked = false;
        var t = host.Transform;
        host.Body.Position = t.Position;
        host.Body.Orientation = t.Rotation;
        host.SyncedVersion = t.Version;
        foreach (var c in host.Colliders)
            if (!c.Parked) AttachToBody(c);
        host.Owner!.ApplySettings();
        RefreshBounds(host);
    }

    /// <summary>Takes a collider of a body out of the world but keeps its shape for switching on again.</summary>
    internal static void ParkCollider(Collider c)
    {
        if (c.Host == null || c.Parked) return;
        c.Parked = true;
        DetachFromBody(c);
        s_triggers.Remove(c);
        ForgetPairsOf(c);
        // A static collider's own body goes with it: no pose to follow while switched off.
        if (c.Host.Owner == null && !c.Host.Parked)
        {
            c.Host.Parked = true;
            s_parked.Add(c.Host);
        }
    }

    static void UnparkCollider(Collider c)
    {
        c.Parked = false;
        var host = c.Host!;
        if (host.Owner == null && host.Parked)
        {
            s_parked.Remove(host);
            host.Parked = false;
            AttachToBody(c);
            // Where its transform is now, at its scale now; it wakes what it lands on.
            PullPose(host);
        }
        else if (!host.Parked) AttachToBody(c);
        if (c.IsTrigger) s_triggers.Add(c);
    }

    static void AttachToBody(Collider c)
    {
        var host = c.Host!;
        var shape = c.Shape;
        if (shape == null || ContainsShape(host.Body, shape)) return;
        host.Body.AddShape(shape, host.Owner != null ? MassInertiaUpdateMode.Update : MassInertiaUpdateMode.Preserve);
        host.Owner?.ApplyMass();
    }

    static void DetachFromBody(Collider c)
    {
        var host = c.Host!;
        var shape = c.Shape;
        if (shape != null && host.Body.IsValid && ContainsShape(host.Body, shape))
            host.Body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Removes switched-off bodies whose objects were destroyed while they slept (never woken, so no hook ran).</summary>
    static void SweepParked()
    {
        if (s_parkSweepVersion == SceneManager.HierarchyVersion) return;
        s_parkSweepVersion = SceneManager.HierarchyVersion;
        for (int i = s_parked.Count - 1; i >= 0; i--)
        {
            var host = s_parked[i];
            if (!host.Transform.SceneObject.IsDestroyed) continue;
            s_parked.RemoveAt(i);
            if (host.Owner != null) RemoveRigidbody(host.Owner);
            else
                for (int k = host.Colliders.Count - 1; k >= 0; k--) RemoveCollider(host.Colliders[k]);
        }
    }

    internal static void RemoveRigidbody(Rigidbody rb)
    {
        var host = rb.Host;
        if (host == null) return;
        rb.Host = null;
        if (host.Parked) s_parked.Remove(host);
        s_dynamic.Remove(host);
        s_bodies.Remove(host);
        var moved = host.Colliders.ToArray();
        foreach (var c in moved)
        {
            DetachShape(c);
            c.Host = null;
            c.Parked = false;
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
        if (c.Host != null)
        {
            if (c.Parked) UnparkCollider(c);
            return;
        }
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
        c.Parked = false;
        s_triggers.Remove(c);
        ForgetPairsOf(c);
        if (host.Owner == null)
        {
            if (host.Parked) s_parked.Remove(host);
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

    /// <summary>Resizes the collider's shape to its object's new scale, in place when the shape allows.</summary>
    static void Rescale(Collider c)
    {
        var scale = c.Transform.LossyScale;
        if (c.Shape == null || !c.Rescale(c.Shape, scale))
        {
            RebuildShape(c);
            return;
        }
        c.BuiltScale = scale;
        c.Host?.Owner?.ApplyMass();
    }

    /// <summary>Builds the collider's shape again (size, centre, scale or trigger flag changed).</summary>
    internal static void RebuildShape(Collider c)
    {
        if (c.Host == null) return;
        DetachShape(c);
        AttachShape(c);
        if (c.Parked) return;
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
            offset = Vector3.Transform(t.Position - host.Transform.Position, inverse);
            turn = Quaternion.Normalize(inverse * t.Rotation);
        }
        var shape = c.BuildShape(scale, offset, turn);
        c.Shape = shape;
        s_byShapeId[shape.ShapeId] = c;
        if (!c.Parked && !host.Parked) AttachToBody(c);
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

    /// <summary>Switches a joint off but keeps its constraints for switching on again.</summary>
    internal static void ParkJoint(CharacterJoint j)
    {
        s_joints.Remove(j);
        j.Park();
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
        s_parked.Clear();
        s_parkSweepVersion = -1;
        s_syncedChangeCount = -1;
        s_dynamicOrderDirty = false;
    }
}

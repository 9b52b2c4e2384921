/*
 * Turns what the physics world reports into enter, exit and collision calls on components.
 * OnBeginCollide queues new arbiters, and CollectContacts turns them into events with a point,
 * normal and relative velocity. DetectTriggers compares the overlaps found now with those of its
 * previous run and queues the differences. DispatchContacts then delivers the queue and empties
 * it, so it has to run after both. The pairs remembered between runs also depend on the body code,
 * which calls ForgetPairsOf whenever a collider is parked or removed.
 */
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Roombreak.Engine;

// Contacts. Trigger pairs are found by exact overlap tests after each step (so any two colliders
// count, moving or static, trigger or not); solid contacts come from the solver's new arbiters.
// Everything is gathered first and dispatched after, so handlers may change the world freely.
public static partial class Physics
{
    enum ContactKind { TriggerEnter, TriggerExit, CollisionEnter }

    readonly struct ContactEvent
    {
        /// <summary>
        /// Trigger events leave the three vectors at zero; only CollisionEnter fills them.
        /// </summary>
        public ContactEvent(ContactKind kind, Collider a, Collider b, Vector3 point = default, Vector3 normal = default, Vector3 relativeVelocity = default)
        {
            Kind = kind; A = a; B = b; Point = point; Normal = normal; RelativeVelocity = relativeVelocity;
        }

        public readonly ContactKind Kind;
        public readonly Collider A, B;
        public readonly Vector3 Point, Normal, RelativeVelocity;
    }

    // Sized for a crowded room up front, so a first busy step does not grow them mid-fight.
    const int C_CONTACT_CAPACITY = 256;
    /// <summary>
    /// The last detection's pairs and the ones being gathered; the two swap roles each run, so
    /// their storage is reused. Each list must hold the same pairs as its key set below.
    /// </summary>
    static List<(Collider A, Collider B)> s_pairs = new(C_CONTACT_CAPACITY), s_nextPairs = new(C_CONTACT_CAPACITY);
    static HashSet<long> s_pairKeys = new(C_CONTACT_CAPACITY), s_nextPairKeys = new(C_CONTACT_CAPACITY);
    // Velocities are kept from the moment of detection, before the solver resolves the contact.
    static readonly List<(Arbiter Arbiter, Vector3 V1, Vector3 W1, Vector3 V2, Vector3 W2)> s_newArbiters = new(C_CONTACT_CAPACITY);
    static readonly List<ContactEvent> s_events = new(C_CONTACT_CAPACITY);
    static readonly List<IDynamicTreeProxy> s_triggerCandidates = new(C_CONTACT_CAPACITY);

    /// <summary>
    /// The smaller id goes into the upper 32 bits, so order does not matter: ids 7 and 3 give (3
    /// &lt;&lt; 32) | 7 either way. The uint cast stops a negative id from sign-extending over the
    /// upper half.
    /// </summary>
    static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    static void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies announce the same arbiter.
        foreach (var n in s_newArbiters)
            if (n.Arbiter == arbiter) return;
        RigidBody b1 = arbiter.Body1, b2 = arbiter.Body2;
        s_newArbiters.Add((arbiter, b1.Velocity, b1.AngularVelocity, b2.Velocity, b2.AngularVelocity));
    }

    static void CollectContacts()
    {
        foreach (var (arbiter, v1, w1, v2, w2) in s_newArbiters)
        {
            ref var data = ref arbiter.Handle.Data;
            // DetachShape takes a shape out of this map, so a contact whose shape has gone by now
            // is dropped.
            if (!s_byShapeId.TryGetValue(data.Key.Key1, out var c1) || !s_byShapeId.TryGetValue(data.Key.Key2, out var c2)) continue;
            RigidBody b1 = arbiter.Body1, b2 = arbiter.Body2;
            // Arbiter key order and body order may differ; match colliders to bodies.
            if (c1.Host?.Body != b1) (c1, c2) = (c2, c1);
            Vector3 point, normal;
            // Only the first contact slot is read, even if the arbiter holds more.
            if ((data.UsageMask & ContactData.MaskContact0) != 0)
            {
                point = (Vector3)b1.Position + data.Contact0.RelativePosition1;
                // The solver's normal points from body 1 to body 2; ours points at body 1.
                normal = -(Vector3)data.Contact0.Normal;
            }
            else
            {
                // With that slot empty, the body positions stand in: bodies at (0,2,0) and (0,0,0)
                // give point (0,1,0) and normal (0,1,0).
                point = ((Vector3)b1.Position + b2.Position) * 0.5f;
                normal = Vector3.Normalize((Vector3)b1.Position - b2.Position);
                // Coinciding positions normalise a zero vector to NaN, hence the fixed up
                // direction.
                if (!float.IsFinite(normal.X)) normal = Vector3.UnitY;
            }
            // Velocity at the contact point is linear velocity plus spin cross arm: a spin of
            // (0,0,2) with an arm of (1,0,0) adds (0,2,0).
            Vector3 u1 = v1 + Vector3.Cross(w1, point - (Vector3)b1.Position);
            Vector3 u2 = v2 + Vector3.Cross(w2, point - (Vector3)b2.Position);
            s_events.Add(new ContactEvent(ContactKind.CollisionEnter, c1, c2, point, normal, u1 - u2));
        }
        s_newArbiters.Clear();
    }

    static void DetectTriggers()
    {
        s_nextPairs.Clear();
        s_nextPairKeys.Clear();
        var tree = s_world!.DynamicTree;
        foreach (var t in s_triggers)
        {
            var shape = t.Shape;
            if (shape == null) continue;
            var box = shape.WorldBoundingBox;
            s_triggerCandidates.Clear();
            // The box query only narrows the field; Overlaps decides.
            tree.Query(s_triggerCandidates, box);
            foreach (var p in s_triggerCandidates)
            {
                if (p is not ColliderShape other || other == shape) continue;
                var oc = other.Owner;
                // Colliders on one body never form a pair with each other.
                if (oc.Host == t.Host || !LayersCollide(t.SceneObject.Layer, oc.SceneObject.Layer)) continue;
                long key = PairKey(t, oc);
                // Two overlapping triggers find each other from both sides; the key keeps the
                // second find from adding the pair again.
                if (s_nextPairKeys.Contains(key) || !Overlaps(shape, other)) continue;
                s_nextPairKeys.Add(key);
                s_nextPairs.Add((t, oc));
            }
        }
        s_triggerCandidates.Clear();

        // Exits are queued before enters. A pair with a collider that has lost its host ends
        // silently.
        foreach (var (a, b) in s_pairs)
            if (!s_nextPairKeys.Contains(PairKey(a, b)) && a.Host != null && b.Host != null)
                s_events.Add(new ContactEvent(ContactKind.TriggerExit, a, b));
        foreach (var (a, b) in s_nextPairs)
            if (!s_pairKeys.Contains(PairKey(a, b)))
                s_events.Add(new ContactEvent(ContactKind.TriggerEnter, a, b));

        (s_pairs, s_nextPairs) = (s_nextPairs, s_pairs);
        (s_pairKeys, s_nextPairKeys) = (s_nextPairKeys, s_pairKeys);
    }

    static bool Overlaps(ColliderShape a, ColliderShape b)
    {
        // Only the body poses are passed, because each shape carries its own offset from its body.
        RigidBody ba = a.RigidBody, bb = b.RigidBody;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>A collider leaving the world ends its pairs without an exit notification.</summary>
    static void ForgetPairsOf(Collider c)
    {
        // Walks backwards so RemoveAt skips no pair. The key must go along with the pair: left
        // behind, it would suppress the enter event if the collider came back still overlapping.
        for (int i = s_pairs.Count - 1; i >= 0; i--)
        {
            var (a, b) = s_pairs[i];
            if (a != c && b != c) continue;
            s_pairKeys.Remove(PairKey(a, b));
            s_pairs.RemoveAt(i);
        }
    }

    static void DispatchContacts()
    {
        // Index loop: a handler may cause nothing to be appended here (events are gathered only in the step).
        for (int i = 0; i < s_events.Count; i++)
        {
            var e = s_events[i];
            switch (e.Kind)
            {
                case ContactKind.TriggerEnter:
                    TellTrigger(e.A, e.B, enter: true);
                    TellTrigger(e.B, e.A, enter: true);
                    break;
                case ContactKind.TriggerExit:
                    TellTrigger(e.A, e.B, enter: false);
                    TellTrigger(e.B, e.A, enter: false);
                    break;
                case ContactKind.CollisionEnter:
                    TellCollision(e.A, new Collision(e.A, e.B, e.Point, e.Normal, e.RelativeVelocity));
                    // The second collider gets the mirrored view: same point, with normal and
                    // relative velocity negated.
                    TellCollision(e.B, new Collision(e.B, e.A, e.Point, -e.Normal, -e.RelativeVelocity));
                    break;
            }
        }
        s_events.Clear();
    }

    static void TellTrigger(Collider self, Collider other, bool enter)
    {
        var obj = self.SceneObject;
        // Checked for every event, since a handler called for an earlier one may have destroyed
        // this object.
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        // Count is read on each pass, so a handler that adds or removes components does not
        // invalidate the loop as it would an enumerator.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ITriggerHandler h || !comps[i].IsActiveAndEnabled) continue;
            try
            {
                if (enter) h.OnTriggerEnter(other);
                else h.OnTriggerExit(other);
            }
            catch (Exception ex) { Log.Exception(ex, $"{comps[i].GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{obj.Name}'"); }
        }
    }

    /// <summary>
    /// Works like TellTrigger: an exception from one handler is logged, and the remaining handlers
    /// and events still get their turn.
    /// </summary>
    static void TellCollision(Collider self, Collision collision)
    {
        var obj = self.SceneObject;
        if (obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ICollisionHandler h || !comps[i].IsActiveAndEnabled) continue;
            try { h.OnCollisionEnter(collision); }
            catch (Exception ex) { Log.Exception(ex, $"{comps[i].GetType().Name}.OnCollisionEnter on '{obj.Name}'"); }
        }
    }

    /// <summary>
    /// Drops remembered pairs and undelivered events alike, so no exit calls follow, and overlaps
    /// found afterwards count as new.
    /// </summary>
    static void ForgetContacts()
    {
        s_pairs.Clear(); s_nextPairs.Clear();
        s_pairKeys.Clear(); s_nextPairKeys.Clear();
        s_newArbiters.Clear();
        s_events.Clear();
    }
}

using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Roombreak.Engine;

// Queries. Filters read the query's mask from static fields so no call allocates a closure.
public static partial class Physics
{
    static int s_queryMask;
    static bool s_queryTriggers;
    static readonly DynamicTree.RayCastFilterPre s_rayPre = AcceptProxy;
    // A ray that starts inside a collider does not hit that collider.
    static readonly DynamicTree.RayCastFilterPost s_rayPost = static r => r.Lambda > 0f;
    static readonly DynamicTree.SweepCastFilterPre s_sweepPre = AcceptProxy;
    // A sphere cast ignores colliders the sphere overlaps where it starts.
    static readonly DynamicTree.SweepCastFilterPost s_sweepPost = static r => r.Lambda > 0f;
    static readonly List<IDynamicTreeProxy> s_candidates = new(64);
    static readonly List<RaycastHit> s_hitScratch = new(64);

    static bool AcceptProxy(IDynamicTreeProxy p) => p is ColliderShape s && Accepts(s.Owner);

    // Extra rule of an engine-internal query (navigation baking); null for every public query.
    static Func<Collider, bool>? s_queryRule;

    /// <summary>
    /// A layer is one bit of the mask: layer 3 is 1 &lt;&lt; 3 = 8, so a mask of 8 accepts it and
    /// ~8 rejects it. The rule comes last and is asked just about colliders that passed the other
    /// two tests.
    /// </summary>
    static bool Accepts(Collider c) =>
        ((1 << c.SceneObject.Layer) & s_queryMask) != 0 && (s_queryTriggers || !c.IsTrigger) && (s_queryRule == null || s_queryRule(c));

    /// <summary>
    /// False means there is no world and so nothing to hit; a query does not create one. The sync
    /// lets a query see transforms moved since the last step.
    /// </summary>
    static bool BeginQuery(int layerMask, QueryTriggers triggers)
    {
        if (s_world == null) return false;
        SyncTransforms();
        s_queryMask = layerMask;
        // UseGlobal defers to QueriesHitTriggers; a value that is neither Collide nor UseGlobal
        // leaves triggers out.
        s_queryTriggers = triggers == QueryTriggers.Collide || (triggers == QueryTriggers.UseGlobal && QueriesHitTriggers);
        return true;
    }

    /// <summary>
    /// Callers rely on unit length, because it makes the lambda of a cast equal to metres. (0, 0,
    /// 5) gives (0, 0, 1); zero, tiny, infinite and NaN lengths give false.
    /// </summary>
    static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        unit = len > 1e-9f && float.IsFinite(len) ? direction / len : Vector3.Zero;
        return unit != Vector3.Zero;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// NaN is handled apart because Math.Clamp would pass it through. Infinity becomes 10000 and -5
    /// becomes 0.
    /// </summary>
    static float Length(float maxDistance) =>
        float.IsNaN(maxDistance) ? 0f : Math.Clamp(maxDistance, 0f, C_MAX_QUERY_DISTANCE);

    /// <summary>First collider along a ray, up to <paramref name="maxDistance"/> metres.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = C_DEFAULT_RAYCAST_LAYERS, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        // BeginQuery stands last so that bad input returns before the cost of a transform sync.
        if (!Finite(origin) || !Direction(direction, out var dir) || !BeginQuery(layerMask, triggers)) return false;
        float length = Length(maxDistance);
        if (!s_world!.DynamicTree.RayCast(origin, dir, length, s_rayPre, s_rayPost, out var proxy, out JVector normal, out float lambda)) return false;
        if (proxy is not ColliderShape shape) return false;
        // From origin (0, 1, 0) along (0, 0, 1), a lambda of 4 gives the point (0, 1, 4) at
        // distance 4.
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal, Distance = lambda, Collider = shape.Owner };
        return true;
    }

    /// <summary>True, with the nearest hit, when the ray meets a collider on the layers within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = C_DEFAULT_RAYCAST_LAYERS, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>True, with the nearest hit, when a ray from <paramref name="origin"/> along <paramref name="direction"/> meets a collider.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = C_DEFAULT_RAYCAST_LAYERS, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>First collider on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit,
        int layerMask = C_DEFAULT_RAYCAST_LAYERS, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        Vector3 d = end - start;
        float len = d.Length();
        // Raycast normalizes d itself, so the segment's length is passed as the limit: from (0, 0,
        // 0) to (0, 3, 4) the ray stops after 5. A segment of no length hits nothing.
        return len > 1e-9f && Raycast(start, d, out hit, len, layerMask, triggers);
    }

    /// <summary>True, with the nearest hit, when something on the layers lies between the two points.</summary>
    public static bool Linecast(Vector3 start, Vector3 end,
        int layerMask = C_DEFAULT_RAYCAST_LAYERS, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Linecast(start, end, out _, layerMask, triggers);

    /// <summary>
    /// Sweeps a sphere along a ray and reports the first collider it touches; <see cref="RaycastHit.Distance"/>
    /// is how far the centre travelled. Colliders the sphere overlaps at the start are not hit.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = C_DEFAULT_RAYCAST_LAYERS, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        hit = default;
        // Written as !(radius > 0f) so that NaN is refused along with zero and negative values.
        if (!(radius > 0f) || !float.IsFinite(radius) || !Finite(origin) || !Direction(direction, out var dir) || !BeginQuery(layerMask, triggers)) return false;
        float length = Length(maxDistance);
        JVector o = origin, d = dir;
        if (!s_world!.DynamicTree.SweepCastSphere(radius, o, d, length, s_sweepPre, s_sweepPost,
                out var proxy, out _, out JVector pointB, out JVector normal, out float lambda)) return false;
        if (proxy is not ColliderShape shape) return false;
        // The sweep's normal is negated so that it faces back towards the sphere, as a ray hit's
        // normal faces the ray.
        hit = new RaycastHit { Point = pointB, Normal = -(Vector3)normal, Distance = lambda, Collider = shape.Owner };
        return true;
    }

    /// <summary>
    /// Every collider a swept sphere touches, nearest first, including those it overlaps at the start
    /// (distance 0, point at the origin, normal against the direction). Allocates the array.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = C_DEFAULT_RAYCAST_LAYERS, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        SphereCastAll(origin, radius, direction, s_hitScratch, maxDistance, layerMask, triggers);
        var result = s_hitScratch.ToArray();
        // Emptied after copying so that the static list does not keep colliders alive.
        s_hitScratch.Clear();
        return result;
    }

    /// <summary>As <see cref="SphereCastAll(Vector3, float, Vector3, float, int, QueryTriggers)"/>, into a caller's array; returns the count.</summary>
    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = C_DEFAULT_RAYCAST_LAYERS, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        SphereCastAll(origin, radius, direction, s_hitScratch, maxDistance, layerMask, triggers);
        // The hits are sorted, so a short array keeps the nearest: 5 hits into 3 slots writes the
        // first 3 and returns 3. Slots past the count keep their old contents.
        int n = Math.Min(results.Length, s_hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = s_hitScratch[i];
        s_hitScratch.Clear();
        return n;
    }

    /// <summary>As <see cref="SphereCastAll(Vector3, float, Vector3, float, int, QueryTriggers)"/>, into a caller's list (cleared first); returns the count.</summary>
    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = C_DEFAULT_RAYCAST_LAYERS, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        // Cleared before the checks, so a refused call leaves an empty list and not the hits of an
        // earlier one.
        results.Clear();
        if (!(radius > 0f) || !float.IsFinite(radius) || !Finite(origin) || !Direction(direction, out var dir) || !BeginQuery(layerMask, triggers)) return 0;
        float length = Length(maxDistance);
        Vector3 end = origin + dir * length;
        // Covers the whole path, with Min and Max because the direction may be negative. Radius
        // 0.5 swept 10 along -X from the origin spans x from -10.5 to 0.5. A diagonal path makes a
        // wide box, so many candidates may lie off the path.
        var box = new JBoundingBox(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius));
        s_candidates.Clear();
        s_world!.DynamicTree.Query(s_candidates, box);

        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector o = origin, sweep = dir, still = JVector.Zero;
        JQuaternion identity = JQuaternion.Identity;
        foreach (var p in s_candidates)
        {
            // The tree's box query takes no filter, so layer, trigger and rule are checked here.
            if (p is not ColliderShape shape || !Accepts(shape.Owner)) continue;
            var body = shape.RigidBody;
            JQuaternion ori = body.Orientation;
            JVector pos = body.Position;
            // Starting overlaps are settled before the sweep and skip it, so a collider is
            // reported once, at distance 0.
            if (NarrowPhase.Overlap(sphere, shape, identity, ori, o, pos))
            {
                results.Add(new RaycastHit { Point = origin, Normal = -dir, Distance = 0f, Collider = shape.Owner });
                continue;
            }
            // The sphere moves by one unit vector while the collider stands still, so lambda is in
            // metres. The sweep is not given a length, hence the range check on lambda.
            if (NarrowPhase.Sweep(sphere, shape, identity, ori, o, pos, sweep, still,
                    out _, out JVector pointB, out JVector normal, out float lambda) && lambda >= 0f && lambda <= length)
                results.Add(new RaycastHit { Point = pointB, Normal = -(Vector3)normal, Distance = lambda, Collider = shape.Owner });
        }
        s_candidates.Clear();
        SortByDistance(results);
        return results.Count;
    }

    /// <summary>Every collider that overlaps a sphere. Allocates the array.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = Layers.C_ALL, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask, triggers);
        return list.ToArray();
    }

    /// <summary>Colliders that overlap a sphere, into a caller's array; returns the count.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = Layers.C_ALL, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = 0;
        if (!CollectOverlaps(center, radius, layerMask, triggers)) return 0;
        // Matches come in tree order, not by distance, so which ones fit a short array is
        // unspecified. The length test stands before the write, so an empty array returns 0.
        foreach (var p in s_candidates)
        {
            if (n == results.Length) break;
            results[n++] = ((ColliderShape)p).Owner;
        }
        s_candidates.Clear();
        return n;
    }

    /// <summary>Colliders that overlap a sphere, into a caller's list (cleared first); returns the count.</summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Layers.C_ALL, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!CollectOverlaps(center, radius, layerMask, triggers)) return 0;
        // The cast holds because CollectOverlaps leaves nothing but ColliderShape entries in the
        // list.
        foreach (var p in s_candidates) results.Add(((ColliderShape)p).Owner);
        s_candidates.Clear();
        return results.Count;
    }

    /// <summary>Leaves in the candidate list exactly the accepted shapes that overlap the sphere.</summary>
    static bool CollectOverlaps(Vector3 center, float radius, int layerMask, QueryTriggers triggers)
    {
        // Cleared before the checks, so callers that get false have nothing to clean up.
        s_candidates.Clear();
        // Unlike the sphere casts, a radius of 0 is allowed and tests very nearly a point; the
        // sphere shape built below is at least 0.0001 in radius.
        if (!(radius >= 0f) || !float.IsFinite(radius) || !Finite(center) || !BeginQuery(layerMask, triggers)) return false;
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        s_world!.DynamicTree.Query(s_candidates, box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        JVector c = center;
        JQuaternion identity = JQuaternion.Identity;
        // Compacts the list in place. Since kept is at most i, a write cannot overwrite an entry
        // still unread. For candidates a, b, c with b rejected the list becomes a, c, c with kept
        // = 2, and RemoveRange cuts the last one.
        int kept = 0;
        for (int i = 0; i < s_candidates.Count; i++)
        {
            if (s_candidates[i] is not ColliderShape shape || !Accepts(shape.Owner)) continue;
            var body = shape.RigidBody;
            JQuaternion ori = body.Orientation;
            JVector pos = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, ori, c, pos)) s_candidates[kept++] = shape;
        }
        s_candidates.RemoveRange(kept, s_candidates.Count - kept);
        return true;
    }

    /// <summary>A solid-only ray cast that also asks <paramref name="rule"/> about each collider.</summary>
    internal static bool RaycastWhere(Vector3 origin, Vector3 direction, float maxDistance, Func<Collider, bool> rule, out RaycastHit hit)
    {
        // Raycast reaches the rule through Accepts. The finally block clears it even if the rule
        // throws; otherwise later public queries would be filtered by it.
        s_queryRule = rule;
        try { return Raycast(origin, direction, out hit, maxDistance, Layers.C_ALL, QueryTriggers.Ignore); }
        finally { s_queryRule = null; }
    }

    /// <summary>True when an upright capsule (segment from <paramref name="bottom"/> up by <paramref name="length"/>) touches a solid collider <paramref name="rule"/> accepts.</summary>
    internal static bool CheckCapsuleWhere(Vector3 bottom, float length, float radius, Func<Collider, bool> rule)
    {
        if (!BeginQuery(Layers.C_ALL, QueryTriggers.Ignore)) return false;
        s_queryRule = rule;
        try
        {
            // The segment excludes the round caps, so the box adds the radius at both ends. Bottom
            // at y = 0, length 1 and radius 0.5 give a centre at y = 0.5, a half height of 1, and
            // a box from y = -0.5 to 1.5.
            Vector3 centre = bottom + new Vector3(0, length / 2f, 0);
            var half = new Vector3(radius, length / 2f + radius, radius);
            var box = new JBoundingBox(centre - half, centre + half);
            s_candidates.Clear();
            s_world!.DynamicTree.Query(s_candidates, box);
            var capsule = SupportPrimitives.CreateCapsule(radius, length / 2f);
            JVector c = centre;
            JQuaternion identity = JQuaternion.Identity;
            foreach (var p in s_candidates)
            {
                if (p is not ColliderShape shape || !Accepts(shape.Owner)) continue;
                var body = shape.RigidBody;
                JQuaternion ori = body.Orientation;
                JVector pos = body.Position;
                // One touching collider settles the answer; the finally block still clears the
                // rule and the candidates.
                if (NarrowPhase.Overlap(capsule, shape, identity, ori, c, pos)) return true;
            }
            return false;
        }
        finally
        {
            s_queryRule = null;
            s_candidates.Clear();
        }
    }

    /// <summary>
    /// Hands out the live list, not a copy, so changes to it affect the world's own bookkeeping.
    /// </summary>
    internal static List<PhysicsBody> Bodies => s_bodies;

    internal static Vector3 ClosestPoint(Collider c, Vector3 point)
    {
        var shape = c.Shape;
        if (shape == null || s_world == null || !c.IsInWorld) return point;
        SyncTransforms();
        var body = shape.RigidBody;
        var probe = SupportPrimitives.CreatePoint();
        JQuaternion identity = JQuaternion.Identity, ori = body.Orientation;
        JVector p = point, pos = body.Position;
        if (!NarrowPhase.Distance(probe, shape, identity, ori, p, pos, out _, out JVector onShape, out _, out float distance) || distance <= 0f)
            return point;
        return onShape;
    }

    static void SortByDistance(List<RaycastHit> hits)
    {
        // Insertion sort: stable, allocation-free, and the lists are short.
        for (int i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            int j = i - 1;
            // The strict comparison leaves equal distances in the order they were found, which
            // matters for several starting overlaps at 0.
            while (j >= 0 && hits[j].Distance > h.Distance)
            {
                hits[j + 1] = hits[j];
                j--;
            }
            // h lands behind the last hit that is not farther. For 4, 2, 3 the first pass gives 2,
            // 4, 3 and the second 2, 3, 4.
            hits[j + 1] = h;
        }
    }
}

/*
 * Checks the engine's ray, line, sphere-cast and overlap queries against small scenes whose hit
 * distances can be worked out by hand. Several tests start from Corridor, which lines colliders up
 * along +x, and then vary the mask, the trigger rule, the length or the start point. Others move,
 * resize or turn a single collider between queries, to show that a query sees the current
 * transform. The last test needs no scene: it compares ColliderShape's ray cast with Jitter's
 * TransformedShape over seeded random rays.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Roombreak.Engine;
using static Roombreak.Engine.Physics;

namespace Roombreak.Engine.Tests.PhysicsWorld;

public class QueryTests : PhysicsTest
{
    /// <summary>
    /// Layer numbers, not masks: a query takes a bit set, so 1 &lt;&lt; 8 selects the enemy alone
    /// and ~(1 &lt;&lt; 8) everything but the enemy.
    /// </summary>
    const int C_ENEMY = 8, C_PLAYER = 9;

    /// <summary>Player capsule at the origin, an enemy at x=5, a trigger at x=3, a wall at x=10 (all at y=1).</summary>
    void Corridor()
    {
        Layers.Define(C_ENEMY, "Enemy");
        Layers.Define(C_PLAYER, "Player");
        var player = new SceneObject("Player") { Layer = C_PLAYER };
        player.Transform.Position = new Vector3(0, 1, 0);
        var cap = player.AddComponent<CapsuleCollider>();
        cap.Radius = 0.3f;
        cap.Height = 1.8f;
        // Near faces, on which the expected distances below rest: trigger 3 - 0.25 = 2.75, enemy 5
        // - 0.5 = 4.5, wall 10.5 - 0.5 = 10. Moving or resizing any of them changes those numbers.
        Box("Trigger", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 2), trigger: true);
        Sphere("Enemy", new Vector3(5, 1, 0), 0.5f, C_ENEMY);
        Box("Wall", new Vector3(10.5f, 1, 0), new Vector3(1, 4, 10));
    }

    /// <summary>
    /// The ray starts at x=0, so each distance is also the x of the near face it meets. The
    /// infinite row uses mask 1 &lt;&lt; 0, which leaves out the enemy on layer 8 and still finds
    /// the wall on layer 0.
    /// </summary>
    public static TheoryData<string, float, int, QueryTriggers, string?, float> RayCases => new()
    {
        // case, length, mask, triggers, expected collider, expected distance
        { "first hit is the trigger", 100f, Layers.C_ALL, QueryTriggers.UseGlobal, "Trigger", 2.75f },
        { "triggers ignored", 100f, Layers.C_ALL, QueryTriggers.Ignore, "Enemy", 4.5f },
        { "mask without the enemy layer", 100f, ~(1 << C_ENEMY), QueryTriggers.Ignore, "Wall", 10f },
        { "too short", 2f, Layers.C_ALL, QueryTriggers.UseGlobal, null, 0f },
        { "infinite length", float.PositiveInfinity, 1 << 0, QueryTriggers.Ignore, "Wall", 10f },
        { "empty mask", 100f, 0, QueryTriggers.Collide, null, 0f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_reports_first_accepted_collider(string name, float length, int mask, QueryTriggers triggers, string? expected, float distance)
    {
        // The direction passed below has length 2 on purpose. Distances must still come out in
        // world units: the enemy is expected at 4.5, not at 2.25 direction lengths.
        Corridor();
        // Starts inside the player's own capsule, which a ray never hits from inside.
        bool hit = Raycast(new Vector3(0, 1, 0), new Vector3(2, 0, 0), out var h, length, mask, triggers);
        Assert.True(hit == (expected != null), name);
        // On a miss there is no collider to look at, so the checks on the hit stop here.
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(distance, 1, 0), h.Point);
        // The ray travels along +x and meets faces turned toward it, so the normal points back
        // along -x.
        Assert.Equal(-1f, h.Normal.X, 3);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit_until_switched_back_on()
    {
        Corridor();
        var enemy = SceneManager.GetActiveScene().GetRootObjects().First(o => o.Name == "Enemy");
        var col = enemy.GetComponent<SphereCollider>()!;
        Vector3 o = new(0, 1, 0);

        // Switching off the component alone must hide the enemy from ray and overlap queries; the
        // ray then goes on to the wall. The small sphere lies wholly inside the enemy, so nothing
        // else can answer for it.
        col.Enabled = false;
        Assert.True(Raycast(o, Vector3.UnitX, out var h, 100f, triggers: QueryTriggers.Ignore));
        Assert.Equal("Wall", h.Collider.Name);
        Assert.Empty(OverlapSphere(new Vector3(5, 1, 0), 0.2f));

        col.Enabled = true;
        // Now the component is enabled but its object is inactive, which must hide the collider
        // just the same.
        enemy.SetActive(false);
        // Tuple items are evaluated left to right, so the cast fills h before its collider name is
        // read.
        Assert.Equal("Wall", (Raycast(o, Vector3.UnitX, out h, 100f, triggers: QueryTriggers.Ignore), h.Collider.Name).Item2);

        enemy.SetActive(true);
        Assert.True(Raycast(o, Vector3.UnitX, out h, 100f, triggers: QueryTriggers.Ignore));
        Assert.Equal("Enemy", h.Collider.Name);
    }

    [Fact]
    public void Linecast_stops_at_the_end_point()
    {
        Corridor();
        // The enemy's surface is at 4.5: a line ending at x=4 falls short of it and one ending at
        // x=6 crosses it.
        Assert.False(Linecast(new Vector3(0, 1, 0), new Vector3(4, 1, 0), triggers: QueryTriggers.Ignore));
        Assert.True(Linecast(new Vector3(0, 1, 0), new Vector3(6, 1, 0), out var h, triggers: QueryTriggers.Ignore));
        Assert.Equal("Enemy", h.Collider.Name);
        Assert.Equal(4.5f, h.Distance, 3);
    }

    [Fact]
    public void SphereCast_reports_the_distance_the_centre_travelled_and_skips_what_it_starts_in()
    {
        Corridor();
        Assert.True(SphereCast(new Vector3(0, 1, 0), 0.25f, Vector3.UnitX, out var h, 20f, triggers: QueryTriggers.Ignore));
        Assert.Equal("Enemy", h.Collider.Name);
        // The distance is how far the sphere's centre moved, 5 - 0.5 - 0.25 = 4.25, while the
        // contact point lies on the enemy's surface at x=4.5.
        Assert.Equal(4.25f, h.Distance, 2);
        Assert.Equal(4.5f, h.Point.X, 2);
        Assert.Equal(-1f, h.Normal.X, 2);

        // A cast of length 4 stops 0.25 short of the 4.25 needed for contact, although the
        // sphere's front reaches x=4.25.
        Assert.False(SphereCast(new Vector3(0, 1, 0), 0.25f, Vector3.UnitX, out _, 4f, triggers: QueryTriggers.Ignore));
        // Starting inside the enemy: it is not hit, the wall behind is.
        Assert.True(SphereCast(new Vector3(5, 1, 0), 0.25f, Vector3.UnitX, out h, 20f, triggers: QueryTriggers.Ignore));
        Assert.Equal("Wall", h.Collider.Name);
        // From x=5 the centre can travel until it is one radius before the wall: 10 - 0.25 - 5 =
        // 4.75.
        Assert.Equal(4.75f, h.Distance, 2);
    }

    [Fact]
    public void SphereCastAll_lists_every_touched_collider_nearest_first_including_overlapping_ones()
    {
        Corridor();
        var all = SphereCastAll(new Vector3(0, 1, 0), 0.25f, Vector3.UnitX, 20f);
        // Unlike SphereCast, the All form keeps what the sphere starts in: the player comes first,
        // at distance 0. Triggers count here because no trigger rule is passed.
        Assert.Equal(new[] { "Player", "Trigger", "Enemy", "Wall" }, all.Select(h => h.Collider.Name));
        Assert.Equal(0f, all[0].Distance);
        Assert.Equal(4.25f, all[2].Distance, 2);

        var buffer = new RaycastHit[2];
        // Without the player and the trigger exactly two hits are left, which fill the buffer. The
        // names are then read from the whole buffer, so an unfilled slot would break that check.
        Assert.Equal(2, SphereCastNonAlloc(new Vector3(0, 1, 0), 0.25f, Vector3.UnitX, buffer, 20f, ~(1 << C_PLAYER), QueryTriggers.Ignore));
        Assert.Equal(new[] { "Enemy", "Wall" }, buffer.Select(h => h.Collider.Name));

        // A bullet's short probe that starts inside the enemy still reports it.
        var list = new List<RaycastHit>();
        // The start is 0.3 from the enemy's centre, inside its radius of 0.5, so the hit comes
        // from the overlap and not from the 0.1 of travel.
        SphereCastAll(new Vector3(4.7f, 1, 0), 0.1f, Vector3.UnitX, list, 0.1f);
        Assert.Equal("Enemy", Assert.Single(list).Collider.Name);
    }

    /// <summary>
    /// The enemy rows compare a centre distance with 0.5 + 0.6 = 1.1: 0 touches, 1.2 does not. The
    /// wall's corner is at (10, 3, 5). The third row is 0.15, 0.12 and 0.12 away from it per axis,
    /// each under the radius of 0.2, but sqrt(0.0513) is about 0.226, so only a test of the exact
    /// shape can reject it.
    /// </summary>
    [Theory]
    [InlineData(5f, 1f, 0f, 0.6f, true)]      // touches the enemy sphere
    [InlineData(5f, 1f, 1.2f, 0.6f, false)]   // just past it
    [InlineData(9.85f, 3.12f, 5.12f, 0.2f, false)] // boxes overlap near the wall's corner, the shapes do not
    [InlineData(10f, 2.9f, 4.9f, 0.2f, true)]  // over the wall's corner
    public void OverlapSphere_uses_the_exact_shapes(float x, float y, float z, float r, bool expectHit)
    {
        Corridor();
        var hits = OverlapSphere(new Vector3(x, y, z), r, triggers: QueryTriggers.Ignore);
        Assert.Equal(expectHit, hits.Length > 0);
        var buffer = new Collider[4];
        // Four slots are enough for the three colliders that are not triggers, so the count cannot
        // be cut short and must equal the length of the array form.
        Assert.Equal(hits.Length, OverlapSphereNonAlloc(new Vector3(x, y, z), r, buffer, triggers: QueryTriggers.Ignore));
    }

    [Fact]
    public void Queries_follow_moved_transforms_at_once()
    {
        var wall = Box("Wall", new Vector3(5, 0, 0), Vector3.One);
        Assert.True(Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out var h));
        Assert.Equal(4.5f, h.Distance, 3);
        // No sync call or frame comes between a change and the next query, so the query itself has
        // to pick up the new transform. Near faces: 8 - 0.5 = 7.5, with size 3 it is 8 - 1.5 =
        // 6.5, and with scale 2 on top 8 - 3 = 5.
        wall.Transform.Position = new Vector3(8, 0, 0);
        Assert.True(Raycast(new Vector3(0, 0, 0), Vector3.UnitX, out h));
        Assert.Equal(7.5f, h.Distance, 3);
        wall.Size = new Vector3(3, 1, 1);
        Assert.Equal(6.5f, (Raycast(Vector3.Zero, Vector3.UnitX, out h), h.Distance).Item2, 3);
        wall.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.Equal(5f, (Raycast(Vector3.Zero, Vector3.UnitX, out h), h.Distance).Item2, 3);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_collider_rescaled_every_frame_is_resized_in_place_without_garbage(string kind)
    {
        // 1 m across at scale 1, centred 1 m before its object along -x
        var o = new SceneObject(kind);
        o.Transform.Position = new Vector3(6, 0, 0);
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        if (c is SphereCollider ball) ball.Radius = 0.5f;
        if (c is CapsuleCollider capsule) { capsule.Radius = 0.5f; capsule.Height = 2f; }
        // The centre is now at x = 6 - 1 = 5 and each shape reaches 0.5 from it, which gives the
        // 4.5 below. The box keeps its default size.
        c.Center = new Vector3(-1, 0, 0);
        Assert.True(Raycast(Vector3.Zero, Vector3.UnitX, out var h));
        Assert.Equal(4.5f, h.Distance, 3);

        long spent = 0;
        for (int i = 1; i <= 20; i++)
        {
            // The scale runs from 1.05 to 2 and differs on each pass, so each sync has a real
            // resize to do.
            o.Transform.LocalScale = new Vector3(1f + i * 0.05f);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            // Called directly so that the allocation count covers the sync alone, not a query or
            // the scale change.
            Physics.SyncTransforms();
            if (i > 1) spent += GC.GetAllocatedBytesForCurrentThread() - b0; // the first call warms the code
        }
        Assert.Equal(0, spent);
        // scale 2: the centre 2 m before the object, 1 m in radius
        Assert.True(Raycast(Vector3.Zero, Vector3.UnitX, out h));
        // At scale 2 the offset from the object doubles as well: centre 6 - 2 = 4, near face 4 - 1
        // = 3.
        Assert.Equal(3f, h.Distance, 3);
    }

    [Fact]
    public void Bad_query_arguments_return_no_hit()
    {
        Box("Wall", new Vector3(5, 0, 0), Vector3.One);
        // The wall stands in the way along +x, so the misses along that axis come from the bad
        // arguments and not from empty space. Bad values give no hit; only the missing buffer
        // throws.
        Assert.False(Raycast(Vector3.Zero, Vector3.Zero));
        Assert.False(Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitX));
        Assert.False(SphereCast(Vector3.Zero, -1f, Vector3.UnitX, out _));
        Assert.Empty(SphereCastAll(Vector3.Zero, 0f, Vector3.UnitX));
        Assert.Empty(OverlapSphere(Vector3.Zero, float.NaN));
        Assert.Throws<ArgumentNullException>(() => OverlapSphereNonAlloc(Vector3.Zero, 1f, null!));
    }

    /// <summary>
    /// The ray runs along +x at z=0.5 and crosses the bar's centreline at x = -0.866 for yaw 30 and
    /// +0.866 for yaw -30. Half the thickness, 0.05, measured along the ray is 0.05 / sin 30 = 0.1,
    /// so the hit comes that much earlier.
    /// </summary>
    [Theory]
    [InlineData(30f, -0.966f)] // centreline at -0.866, near face 0.1 before it
    [InlineData(-30f, 0.766f)]
    public void Turned_colliders_are_hit_where_their_transform_puts_them(float yaw, float expectedX)
    {
        // A long thin box turned about y: positive yaw swings its +x end toward -z.
        var bar = Box("Bar", Vector3.Zero, new Vector3(4, 0.2f, 0.1f));
        bar.Transform.EulerAngles = new Vector3(0, yaw, 0);
        Vector3 end = bar.Transform.TransformPoint(new Vector3(1, 0, 0));
        // Pins the turning direction by itself: the local point (1, 0, 0) lands at z = -0.5 for
        // yaw 30. A flipped sign then fails here with a clear cause.
        Assert.Equal(-MathF.Sign(yaw) * 0.5f, end.Z, 2);
        Assert.True(Raycast(new Vector3(-5, 0, 0.5f), Vector3.UnitX, out var h));
        Assert.Equal(expectedX, h.Point.X, 2);
    }

    [Fact]
    public void A_box_is_hit_where_the_general_iterative_cast_hits_it()
    {
        // A fixed seed repeats the same rays in each run on one runtime, so a ray number in a
        // failure message can be looked up. Adding, removing or reordering draws changes all rays
        // after that point.
        var random = new Random(7);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        JVector V(float a, float b) => new(R(a, b), R(a, b), R(a, b));
        int hits = 0;
        for (int n = 0; n < 400; n++)
        {
            var size = V(0.1f, 4f);
            var turn = JMatrix.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(R(-1, 1), R(-1, 1), R(-1, 1), R(-1, 1))));
            var offset = V(-2f, 2f);
            // The collider may be null because only the shape's own ray cast is used here.
            var exact = new ColliderShape(null!, new BoxShape(size), offset, turn);
            var general = new TransformedShape(new BoxShape(size), offset, turn);
            var origin = V(-8f, 8f);
            // Most rays aim near the box, some anywhere; lengths vary (the direction need not be a unit).
            var aim = n % 4 == 0 ? V(-8f, 8f) : offset + V(-1f, 1f);
            var dir = (aim - origin) * R(0.2f, 3f);
            // Lambda counts lengths of dir, not metres: the hit point is origin + la * dir and the
            // distance is la * dir.Length().
            bool a = exact.LocalRayCast(origin, dir, out var na, out float la);
            // The iterative cast may report a miss as a hit kilometres away; queries never reach that far.
            bool b = general.LocalRayCast(origin, dir, out var nb, out float lb) && lb * dir.Length() < 100f;
            Assert.True(a == b, $"ray {n}: exact {a}, general {b} at lambda {lb}");
            if (!a) continue;
            hits++;
            var pa = origin + la * dir;
            var pb = origin + lb * dir;
            Assert.True((pa - pb).Length() < 2e-3f, $"ray {n}: hit at {pa} against {pb}");
            // Normals are compared only for rays that start outside and where the iterative cast
            // gave a usable one; a start inside has no surface normal.
            if (lb > 0f && nb.Length() > 0.5f) Assert.True((na - JVector.Normalize(nb)).Length() < 2e-2f, $"ray {n}: normal {na} against {nb}");
            // Cast on from the hit point, as code does to look through a trigger: a start on the surface counts as inside.
            Assert.True(exact.LocalRayCast(pa, dir, out var again, out float l2) && l2 == 0f && again == JVector.Zero, $"ray {n}: cast on from the hit point met the box at {l2}");
        }
        // Keeps the comparison from passing emptily: if nearly all rays missed, both casts would
        // agree without proving anything.
        Assert.InRange(hits, 150, 400);
    }
}

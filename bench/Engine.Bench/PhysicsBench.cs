/*
 * Measures the physics engine in a furnished room: one simulation step with 30 moving bodies, and
 * batches of 1,000 ray, sphere and overlap queries. Setup builds the room, lets the bodies fall
 * and then fills the shared arrays of origins and directions that the query benchmarks read. The
 * random seeds are fixed, so results compare between runs. BuildRoom also serves NavigationBench,
 * so a change to the room shifts the figures of both.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Roombreak.Engine.Bench;

/// <summary>
/// One fixed step of a furnished room with 30 awake bodies, and batches of 1,000 queries in it.
/// Run: dotnet run -c Release --project bench/Engine.Bench -- --filter '*PhysicsBench*'
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    const int C_QUERIES = 1000;
    const float C_FIXED_STEP = 0.01f;

    readonly Vector3[] _origins = new Vector3[C_QUERIES];
    readonly Vector3[] _directions = new Vector3[C_QUERIES];
    /// <summary>
    /// The hit and overlap buffers are reused across queries, so the batches do not pay for new
    /// arrays; 16 slots are all that one query can fill.
    /// </summary>
    readonly RaycastHit[] _hits = new RaycastHit[16];
    readonly Collider[] _overlaps = new Collider[16];
    readonly List<RaycastHit> _hitList = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineReset.All();
        Log.ToStandardError = false;
        BuildRoom();
        // Worst case for the step: nothing is allowed to fall asleep.
        Physics.AllowSleeping = false;
        // Simulates 300 x 0.01 = 3 seconds, which gives bodies dropped from 2 to 4.8 m time to
        // land before anything is measured.
        for (int i = 0; i < 300; i++) GameLoop.Tick(C_FIXED_STEP);

        var random = new Random(7);
        for (int i = 0; i < C_QUERIES; i++)
        {
            _origins[i] = new Vector3(random.NextSingle() * 18f - 9f, 1f, random.NextSingle() * 18f - 9f);
            // Turns a random angle into a horizontal direction of length 1: 0 points along +Z and
            // a quarter turn along +X.
            float a = random.NextSingle() * MathF.Tau;
            _directions[i] = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        }
    }

    /// <summary>A 20 x 20 m room: floor, four walls, a door frame and 60 boxes of furniture and cover.</summary>
    internal static void BuildRoom(bool withBodies = true)
    {
        // The floor is 1 m thick with its centre at -0.5, which puts its top at y = 0.
        Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // A wall 0.4 m thick centred at 10.2 has its inner face at 10, flush with the floor's
        // edge. The extra length, 20.8 m, closes the corners.
        Box(new Vector3(0, 1.5f, 10.2f), new Vector3(20.8f, 3, 0.4f));
        Box(new Vector3(0, 1.5f, -10.2f), new Vector3(20.8f, 3, 0.4f));
        Box(new Vector3(10.2f, 1.5f, 0), new Vector3(0.4f, 3, 20));
        Box(new Vector3(-10.2f, 1.5f, 0), new Vector3(0.4f, 3, 20));
        // The two door posts are 0.1 m deeper than the wall, so they stand out 0.05 m on each
        // side. The wall behind them is solid, with no opening.
        Box(new Vector3(-1.2f, 1.5f, -10.2f), new Vector3(0.2f, 3, 0.5f));
        Box(new Vector3(1.2f, 1.5f, -10.2f), new Vector3(0.2f, 3, 0.5f));
        var random = new Random(3);
        for (int i = 0; i < 60; i++)
        {
            // Sides run from 0.4 to 1.4 m and heights from 0.5 to 1.5 m; half the height as centre
            // stands each box on the floor. The order of the random draws fixes the layout, so
            // adding a draw changes the whole room.
            var size = new Vector3(0.4f + random.NextSingle(), 0.5f + random.NextSingle(), 0.4f + random.NextSingle());
            Box(new Vector3(random.NextSingle() * 18f - 9f, size.Y / 2f, random.NextSingle() * 18f - 9f), size);
        }
        for (int i = 0; withBodies && i < 30; i++)
        {
            var o = new SceneObject("Body" + i);
            // Spreads the bodies over 6 columns and 5 rows, each row 0.7 m higher than the last.
            // Body 13 is in column 1 of row 2, at (-4.5, 3.4, 0).
            o.Transform.Position = new Vector3(-7.5f + (i % 6) * 3f, 2f + (i / 6) * 0.7f, -6f + (i / 6) * 3f);
            if (i % 2 == 0) o.AddComponent<SphereCollider>().Radius = 0.3f;
            else o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
            o.AddComponent<Rigidbody>().Mass = 5f;
        }
    }

    static void Box(Vector3 centre, Vector3 size)
    {
        var o = new SceneObject("Box");
        o.Transform.Position = centre;
        o.AddComponent<BoxCollider>().Size = size;
    }

    [Benchmark(Description = "one fixed step, room + 30 bodies")]
    public void FixedStep() => GameLoop.Tick(C_FIXED_STEP);

    [Benchmark(Description = "1000 ray casts, 20 m")]
    public int RayCasts()
    {
        int n = 0;
        for (int i = 0; i < C_QUERIES; i++)
            if (Physics.Raycast(_origins[i], _directions[i], out _, 20f)) n++;
        // Returning the count uses the query results, so the calls cannot be optimised away; the
        // other query batches do the same.
        return n;
    }

    [Benchmark(Description = "1000 sphere casts r0.25, 5 m")]
    public int SphereCasts()
    {
        int n = 0;
        for (int i = 0; i < C_QUERIES; i++)
            if (Physics.SphereCast(_origins[i], 0.25f, _directions[i], out _, 5f)) n++;
        return n;
    }

    [Benchmark(Description = "1000 sphere cast-all r0.1, 0.1 m (bullet probe)")]
    public int SphereCastAlls()
    {
        int n = 0;
        for (int i = 0; i < C_QUERIES; i++)
            n += Physics.SphereCastAll(_origins[i], 0.1f, _directions[i], _hitList, 0.1f);
        return n;
    }

    [Benchmark(Description = "1000 sphere cast-all into an array, r0.1, 0.1 m")]
    public int SphereCastNonAllocs()
    {
        int n = 0;
        for (int i = 0; i < C_QUERIES; i++)
            n += Physics.SphereCastNonAlloc(_origins[i], 0.1f, _directions[i], _hits, 0.1f);
        return n;
    }

    [Benchmark(Description = "1000 overlap spheres r1.5")]
    public int Overlaps()
    {
        int n = 0;
        for (int i = 0; i < C_QUERIES; i++)
            n += Physics.OverlapSphereNonAlloc(_origins[i], 1.5f, _overlaps);
        return n;
    }
}

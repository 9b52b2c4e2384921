/*
 * Times two navigation jobs in the room that PhysicsBench.BuildRoom makes: a full bake and 100
 * path queries. Setup leaves out the moving bodies, bakes once so that Paths has a grid, and draws
 * the end points from a fixed seed, so each run plans the same walks.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Roombreak.Engine.Bench;

/// <summary>
/// Baking the grid of a furnished 20 x 20 m room and planning 100 walks across it.
/// Run: dotnet run -c Release --project bench/Engine.Bench -- --filter '*NavigationBench*'
/// </summary>
[MemoryDiagnoser]
public class NavigationBench
{
    const int C_PATHS = 100;
    readonly Vector3[] _from = new Vector3[C_PATHS], _to = new Vector3[C_PATHS];
    readonly NavPath _path = new();

    [GlobalSetup]
    public void Setup()
    {
        EngineReset.All();
        Log.ToStandardError = false;
        PhysicsBench.BuildRoom(withBodies: false);
        NavMesh.Bake();
        var random = new Random(11);
        for (int i = 0; i < C_PATHS; i++)
        {
            // Maps [0, 1) to [-9, 9), which stays 1 m clear of the wall faces at 10. A point can
            // still fall on furniture.
            _from[i] = new Vector3(random.NextSingle() * 18f - 9f, 0f, random.NextSingle() * 18f - 9f);
            _to[i] = new Vector3(random.NextSingle() * 18f - 9f, 0f, random.NextSingle() * 18f - 9f);
        }
    }

    [Benchmark(Description = "full bake, 20 x 20 m room at 0.2 m cells")]
    public int Bake()
    {
        NavMesh.Bake();
        return NavMesh.FullBakeCount;
    }

    [Benchmark(Description = "100 paths across the room")]
    public int Paths()
    {
        int corners = 0;
        for (int i = 0; i < C_PATHS; i++)
        {
            NavMesh.CalculatePath(_from[i], _to[i], _path);
            corners += _path.Corners.Count;
        }
        return corners;
    }
}

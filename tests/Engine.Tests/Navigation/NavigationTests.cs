/*
 * Tests path planning and walking on a grid baked from the box colliders in the loaded scenes.
 * Each test builds a floor with its top at y = 0, adds obstacles, and then either asks NavMesh
 * directly or gives a NavAgent a destination and steps frames until it stops. Most of them never
 * ask for a bake: planning itself has to notice colliders that were added, switched off or loaded.
 * Expected distances follow from the box sizes, with some slack where the grid's cells make the
 * result inexact.
 */
using System.Numerics;
using Roombreak.Engine;

namespace Roombreak.Engine.Tests.Navigation;

public class NavigationTests : EngineTest
{
    /// <summary>
    /// The position is the box's centre, so a floor 1 m thick has to sit at y = -0.5 for its top to
    /// be at zero.
    /// </summary>
    static BoxCollider Block(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        return c;
    }

    /// <summary>A 20 x 20 floor (top at y=0) with a 12 m wall across z=0 from x=-6 to 6.</summary>
    static void RoomWithWall()
    {
        Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Block("Wall", new Vector3(0, 1, 0), new Vector3(12, 2, 0.4f));
    }

    static NavAgent Agent(Vector3 at, float speed = 3.5f)
    {
        var o = new SceneObject("Walker");
        o.Transform.Position = at;
        // The walker's own body must not block its grid.
        var body = o.AddComponent<CapsuleCollider>();
        body.Radius = 0.3f;
        body.Height = 1.8f;
        // Half the height, which puts the capsule's bottom at the object's position, so a walker
        // placed at y = 0 stands on the floor.
        body.Center = new Vector3(0, 0.9f, 0);
        var a = o.AddComponent<NavAgent>();
        a.Speed = speed;
        return a;
    }

    /// <summary>
    /// Leaves out Y, so a difference in height doesn't count as distance from the target.
    /// </summary>
    static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Steps frames, counted as 60 to the second, until the agent has neither a path nor any speed.
    /// Reaching the limit raises no error, so callers must check where the agent ended up.
    /// </summary>
    static void WalkUntilStopped(NavAgent a, float maxSeconds, Action? eachFrame = null)
    {
        for (int i = 0; i < maxSeconds * 60 && (a.HasPath || a.Velocity != Vector3.Zero); i++)
        {
            Frames(1);
            eachFrame?.Invoke();
        }
    }

    /// <summary>
    /// Each row asks for up to 3 m. From z = -3 the wall's near face at z = -0.2 is 2.8 m away, and
    /// the accepted 2.35 to 2.65 leaves room for the radius and the cell size. The floor's edge, 2
    /// m away from z = -8, takes off no such radius.
    /// </summary>
    [Theory]
    [InlineData("open floor", 0f, -6f, 0f, -1f, 0.3f, 3f, 3f)]
    [InlineData("up to the wall, less the agent's radius", 0f, -3f, 0f, 1f, 0.3f, 2.35f, 2.65f)]
    [InlineData("up to the floor's edge", 0f, -8f, 0f, -1f, 0.3f, 1.85f, 2.05f)]
    [InlineData("not onto a box a step too high", 4f, -5f, 1f, 0f, 0.3f, 1.45f, 1.75f)]
    [InlineData("from the wall's keep-away margin, away from it", 0f, -0.35f, 0f, -1f, 0.3f, 3f, 3f)]
    [InlineData("from the margin along the wall, with too little slack", 0f, -0.3f, 1f, 0f, 0.05f, 0f, 0f)]
    [InlineData("beside a box: its top is no start", 6.5f, -5f, -1f, 0f, 0.45f, 0f, 0f)]
    public void Walkable_distance_follows_the_grid_from_a_start_at_the_walkers_height(string way, float x, float z, float dx, float dz, float slack, float min, float max)
    {
        RoomWithWall();
        // Covers x from 6 to 7 with its top at y = 1. The row starting at x = 4 therefore meets
        // its face after 2 m, less the margin, and the row at x = 6.5 starts within its footprint.
        Block("Box", new Vector3(6.5f, 0.5f, -5f), new Vector3(1, 1, 1));
        float d = NavMesh.WalkableDistance(new Vector3(x, 0f, z), new Vector3(dx, 0f, dz), 3f, slack);
        Assert.True(d >= min - 1e-4f && d <= max + 1e-4f, $"{way}: {d}");
    }

    [Fact]
    public void Without_any_walkable_floor_the_walkable_distance_is_not_limited()
    {
        // With no grid there is nothing to measure against, so the requested 3 m comes back whole.
        Assert.Equal(3f, NavMesh.WalkableDistance(Vector3.Zero, Vector3.UnitZ, 3f, 0.3f));
    }

    [Fact]
    public void Agent_walks_around_a_wall_to_a_point_behind_it_and_arrives_within_a_tenth()
    {
        RoomWithWall();
        var agent = Agent(new Vector3(1, 0, -4));
        var target = new Vector3(-1, 0, 4);
        Assert.True(agent.SetDestination(target));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(agent.Corners.Count >= 3, "the path bends around the wall");
        // The straight line is about 8.2 m, but the way around either end of the wall is about 15
        // m, so the remaining distance must follow the path and not the air line.
        Assert.True(agent.RemainingDistance > Horizontal(agent.Transform.Position, target) + 4f);

        float maxSpeed = 0f;
        WalkUntilStopped(agent, 15f, () =>
        {
            var p = agent.Transform.Position;
            // The wall's half extents, 0.2 by 6 m, grown by 0.25 m, a little less than the body's
            // radius of 0.3 m. The agent's centre must stay out of that area in every frame.
            Assert.False(MathF.Abs(p.Z) < 0.2f + 0.25f && MathF.Abs(p.X) < 6f + 0.25f, $"walked through the wall at {p}");
            maxSpeed = MathF.Max(maxSpeed, agent.Velocity.Length());
        });
        Assert.True(Horizontal(agent.Transform.Position, target) <= 0.1f, $"ended at {agent.Transform.Position}");
        Assert.Equal(0f, agent.Transform.Position.Y, 3);
        // The walker must come close to its set speed of 3.5 and may exceed it only by rounding.
        Assert.InRange(maxSpeed, 3f, 3.5f + 1e-3f);
        Assert.Equal(0f, agent.RemainingDistance);
        Assert.False(agent.HasPath);
    }

    [Fact]
    public void Open_floor_gives_one_straight_run_and_a_destination_above_the_floor_is_projected()
    {
        Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var agent = Agent(new Vector3(-5, 0, -5));
        Assert.True(agent.SetDestination(new Vector3(4, 1, 3)));
        // Two corners are just the start and the end: on open floor the grid's cells must leave no
        // bends in the path.
        Assert.Equal(2, agent.Corners.Count);
        Assert.Equal(new Vector3(4, 0, 3), agent.PathEndPosition);
        WalkUntilStopped(agent, 10f);
        Assert.True(Horizontal(agent.Transform.Position, new Vector3(4, 0, 3)) < 1e-3f);
    }

    [Fact]
    public void Unreachable_destination_walks_to_the_nearest_reachable_point_and_reports_partial()
    {
        Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // A closed pen around (6, 0, 6).
        Block("PenN", new Vector3(6, 1, 8), new Vector3(4.4f, 2, 0.4f));
        // The walls stand 2 m from the pen's centre and are 4.4 m long, so they overlap at the
        // corners and leave no gap.
        Block("PenS", new Vector3(6, 1, 4), new Vector3(4.4f, 2, 0.4f));
        Block("PenE", new Vector3(8, 1, 6), new Vector3(0.4f, 2, 4.4f));
        Block("PenW", new Vector3(4, 1, 6), new Vector3(0.4f, 2, 4.4f));
        var agent = Agent(new Vector3(-4, 0, -4));
        Assert.True(agent.SetDestination(new Vector3(6, 0, 6)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // Read before walking, so the agent is held to the end point it planned at the start.
        var end = agent.PathEndPosition;
        WalkUntilStopped(agent, 15f);
        Assert.True(Horizontal(agent.Transform.Position, end) < 1e-3f);
        float d = Horizontal(agent.Transform.Position, new Vector3(6, 0, 6));
        Assert.InRange(d, 2.2f, 3.2f); // outside the pen's wall, as near as the radius allows
        Assert.Equal(0f, agent.Velocity.Length());
    }

    [Fact]
    public void Switching_off_a_door_opens_the_way_with_a_partial_rebake()
    {
        Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Spans x from -10 to -1, and its twin from 1 to 10, which leaves a gap of exactly the
        // door's 2 m.
        Block("WallL", new Vector3(-5.5f, 1, 0), new Vector3(9, 2, 0.4f));
        Block("WallR", new Vector3(5.5f, 1, 0), new Vector3(9, 2, 0.4f));
        // Walls run past the floor's edges so only the door gap at |x| < 1 joins the halves.
        Block("WallFarL", new Vector3(-10.5f, 1, 0), new Vector3(1, 2, 0.4f));
        var door = Block("Door", new Vector3(0, 1, 0), new Vector3(2, 2, 0.4f));
        var agent = Agent(new Vector3(0, 0, -4));

        Assert.True(agent.SetDestination(new Vector3(0, 0, 4)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        // Taken after the first plan, which already needed a grid, so any later rise would mean
        // the door caused a full bake.
        int full = NavMesh.FullBakeCount;

        door.Enabled = false;
        Assert.True(agent.SetDestination(new Vector3(0, 0, 4)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.Equal(full, NavMesh.FullBakeCount);
        Assert.True(NavMesh.PartialBakeCount > 0);
        WalkUntilStopped(agent, 10f);
        Assert.True(Horizontal(agent.Transform.Position, new Vector3(0, 0, 4)) <= 0.1f);
    }

    [Fact]
    public void A_moved_crate_re_bakes_each_cell_of_its_old_and_new_place_once_and_matches_a_full_bake()
    {
        RoomWithWall();
        var crate = Block("Crate", new Vector3(3, 0.5f, -5), new Vector3(2, 1, 2));
        NavMesh.Refresh();
        long before = NavMesh.CellsBaked;

        // 0.4 m along x: the padded old and new places (16 x 16 cells each) share 14 of 18 columns.
        crate.Transform.Position += new Vector3(0.4f, 0, 0);
        NavMesh.Refresh();
        long baked = NavMesh.CellsBaked - before;
        // The union is 16 + 16 - 14 = 18 columns by 16 rows, 288 cells; one extra row and column
        // are allowed for rounding. Baking the two places separately would count 512.
        Assert.InRange(baked, 16 * 18, 17 * 19);
        // A copy, so the full bake below cannot change the values it is compared with.
        var partial = NavMesh.BakedFloors!.ToArray();

        NavMesh.Bake();
        Assert.Equal(NavMesh.BakedFloors!, partial);
    }

    [Fact]
    public void A_level_loaded_beside_the_main_scene_extends_the_grid()
    {
        Scenes.Add("Main", _ =>
        {
            Block("MainFloor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            Agent(new Vector3(0, 0, 0));
        });
        // This floor runs from z = -15 to -5 and meets the main floor's edge at z = -5. The target
        // at z = -12 lies on it, so it is out of reach until the level is loaded.
        Scenes.Add("Level", _ => Block("LevelFloor", new Vector3(0, -0.5f, -10), new Vector3(10, 1, 10)));
        SceneManager.LoadScene("Main");
        Frames(1);
        var agent = SceneManager.GetActiveScene().GetRootObjects().First(o => o.Name == "Walker").GetComponent<NavAgent>()!;
        Assert.True(agent.SetDestination(new Vector3(0, 0, -12)));
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);

        SceneManager.LoadSceneAsync("Level");
        Frames(1);
        Assert.True(agent.SetDestination(new Vector3(0, 0, -12)));
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        WalkUntilStopped(agent, 10f);
        Assert.True(Horizontal(agent.Transform.Position, new Vector3(0, 0, -12)) <= 0.1f);
    }

    [Fact]
    public void A_disabled_agent_plans_nothing_and_does_not_move_and_nothing_throws_without_a_grid()
    {
        var loner = Agent(new Vector3(0, 0, 0));
        Assert.False(loner.SetDestination(new Vector3(3, 0, 0)));
        Assert.Equal(NavPathStatus.Invalid, loner.PathStatus);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _));

        // A floor added after the failed plan is enough for the next one to succeed, with no bake
        // requested.
        Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        Assert.True(loner.SetDestination(new Vector3(3, 0, 0)));
        Frames(10);
        loner.Enabled = false;
        loner.Velocity = Vector3.Zero;
        var stopped = loner.Transform.Position;
        Assert.False(loner.SetDestination(new Vector3(-3, 0, 0)));
        Frames(30);
        Assert.Equal(stopped, loner.Transform.Position);

        loner.Enabled = true;
        // The warp is asked for at y = 5 but lands on the floor below, keeping x and z.
        Assert.True(loner.Warp(new Vector3(-2, 5, 1)));
        Assert.Equal(new Vector3(-2, 0, 1), loner.Transform.Position);
        Assert.True(loner.SetDestination(new Vector3(float.NaN, 0, 0)) == false);
        // A negative speed is not taken: the property still reads the 3.5 that Agent gave it.
        loner.Speed = -1f;
        Assert.Equal(3.5f, loner.Speed);
    }

    [Fact]
    public void Stopping_distance_and_IsStopped_hold_the_agent_short()
    {
        Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var agent = Agent(new Vector3(-5, 0, 0));
        agent.StoppingDistance = 1f;
        agent.SetDestination(new Vector3(5, 0, 0));
        WalkUntilStopped(agent, 10f);
        // One metre short of the destination at x = 5.
        Assert.Equal(4f, agent.Transform.Position.X, 2);

        agent.StoppingDistance = 0f;
        agent.SetDestination(new Vector3(5, 0, 0));
        agent.IsStopped = true;
        Frames(30);
        Assert.Equal(4f, agent.Transform.Position.X, 2);
        // Being stopped holds the agent but keeps its path, so clearing the flag is enough to
        // finish the walk. WalkUntilStopped relies on this too: with neither path nor speed it
        // would return at once.
        Assert.True(agent.HasPath);
        agent.IsStopped = false;
        WalkUntilStopped(agent, 10f);
        Assert.Equal(5f, agent.Transform.Position.X, 3);
    }
}

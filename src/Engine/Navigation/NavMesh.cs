namespace Roombreak.Engine;

/// <summary>
/// The navigation grid of every loaded scene, baked from the physics world: floors are solid
/// colliders on <see cref="NavBakeSettings.WalkableMask"/>, blockers are solid colliders on
/// <see cref="NavBakeSettings.BlockingMask"/>, kept at the agent's radius. Colliders of dynamic
/// rigid bodies and of objects carrying a <see cref="NavAgent"/> (or under one) are ignored.
/// The grid keeps itself current: before each query it looks for colliders that appeared,
/// went away, moved or changed (a scene loaded beside the main one, an obstacle switched off) and
/// re-bakes only the cells they touch, or everything when the walkable area grew.
/// </summary>
public static class NavMesh
{
    /// <summary>How far off the grid a destination may lie and still be projected onto it, metres.</summary>
    public const float C_MAX_PROJECTION = 50f;

    /// <summary>A projected destination this close to the asked-for one (horizontally) still counts as reached.</summary>
    const float C_SAME_SPOT = 1e-3f;

    readonly struct Tracked
    {
        public Tracked(int version, object? shape, bool walkable, bool blocking, Vector3 min, Vector3 max)
        {
            Version = version; Shape = shape; Walkable = walkable; Blocking = blocking; Min = min; Max = max;
        }

        public readonly int Version;
        public readonly object? Shape;
        public readonly bool Walkable, Blocking;
        public readonly Vector3 Min, Max;
    }

    static NavBakeSettings s_settings = new();
    static NavBakeSettings? s_bakedWith;
    static NavGrid? s_grid;
    static NavPathfinder? s_finder;
    static bool s_forceFull = true;
    static Dictionary<Collider, Tracked> s_tracked = new(), s_scan = new();
    static readonly List<(Vector3 Min, Vector3 Max)> s_dirty = new();
    static readonly Func<Collider, bool> s_anyRule = static c => s_tracked.ContainsKey(c);
    static readonly Func<Collider, bool> s_blockRule = static c => s_tracked.TryGetValue(c, out var t) && t.Blocking;
    static readonly Func<Collider, bool> s_walkRule = static c => s_tracked.TryGetValue(c, out var t) && t.Walkable;

    static NavMesh() => EngineReset.Register(Reset);

    /// <summary>How the grid is baked (checked when set).</summary>
    public static NavBakeSettings Settings
    {
        get => s_settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            value.Validate();
            s_settings = value;
        }
    }

    /// <summary>Number of full bakes so far (diagnostics, tests).</summary>
    public static int FullBakeCount { get; private set; }

    /// <summary>Number of partial re-bakes so far.</summary>
    public static int PartialBakeCount { get; private set; }

    /// <summary>Grid cells baked so far, full and partial bakes together (diagnostics, tests).</summary>
    public static long CellsBaked { get; private set; }

    /// <summary>The number of walkable cells in the grid.</summary>
    public static int WalkableCellCount
    {
        get
        {
            EnsureCurrent();
            if (s_grid == null) return 0;
            int n = 0;
            for (int i = 0; i < s_grid.Count; i++) if (s_grid.Walkable(i)) n++;
            return n;
        }
    }

    /// <summary>Bakes the whole grid now.</summary>
    public static void Bake()
    {
        s_forceFull = true;
        EnsureCurrent();
    }

    /// <summary>
    /// Brings the grid in line with the physics world now, baking what changed (a level load calls
    /// it, so the first query of a fight does not pay for the bake).
    /// </summary>
    public static void Refresh() => EnsureCurrent();

    /// <summary>Makes the next query bake the whole grid again.</summary>
    public static void MarkDirty() => s_forceFull = true;

    /// <summary>The baked floor heights, row by row (NaN where not walkable), or null without a grid (tests).</summary>
    internal static float[]? BakedFloors => s_grid?.FloorY;

    /// <summary>Nearest point of the grid to <paramref name="point"/> within <paramref name="maxDistance"/> metres.</summary>
    public static bool SamplePosition(Vector3 point, out Vector3 onMesh, float maxDistance = C_MAX_PROJECTION)
    {
        onMesh = point;
        if (!Finite(point) || !(maxDistance >= 0f)) return false;
        EnsureCurrent();
        return s_grid != null && s_grid.Nearest(point, MathF.Min(maxDistance, C_MAX_PROJECTION), out onMesh) >= 0;
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/>, both projected onto the grid.
    /// Returns false (status invalid) when there is no grid or the start is not near it.
    /// </summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        if (!Finite(from) || !Finite(to)) return false;
        EnsureCurrent();
        var g = s_grid;
        if (g == null) return false;
        int start = g.Nearest(from, C_MAX_PROJECTION, out var startPoint);
        if (start < 0) return false;
        int goal = g.Nearest(to, C_MAX_PROJECTION, out var goalPoint);
        if (goal < 0)
        {
            // Nowhere near the grid: stay put, and say the walk cannot arrive.
            path.CornerList.Add(startPoint);
            path.Status = NavPathStatus.Partial;
            return true;
        }
        // Only a walk that ends on the asked-for spot (height aside) is complete.
        float dx = goalPoint.X - to.X, dz = goalPoint.Z - to.Z;
        bool onGoal = dx * dx + dz * dz <= C_SAME_SPOT * C_SAME_SPOT;
        s_finder!.Find(start, startPoint, goal, goalPoint, onGoal, s_bakedWith!.MaxStepHeight, path);
        return true;
    }

    /// <summary>
    /// How far the straight run from <paramref name="from"/> along <paramref name="direction"/>
    /// (horizontal) stays on walkable cells without a step too high, up to
    /// <paramref name="maxDistance"/>. The run may begin up to <paramref name="startSlack"/> metres
    /// off the grid (an agent standing in the keep-away margin of a wall), but only on a cell
    /// within one step of <paramref name="from"/>'s height, so a run never starts on top of a box
    /// beside it. 0 when no such start exists; <paramref name="maxDistance"/> when nothing is walkable anywhere.
    /// </summary>
    public static float WalkableDistance(Vector3 from, Vector3 direction, float maxDistance, float startSlack)
    {
        direction.Y = 0f;
        if (!Finite(from) || !Finite(direction) || direction.LengthSquared() < 1e-12f || !(maxDistance > 0f)) return 0f;
        EnsureCurrent();
        var g = s_grid;
        if (g == null || WalkableCellCount == 0) return maxDistance;
        direction = Vector3.Normalize(direction);
        float maxStep = MaxStepHeight;
        float step = g.Cell * 0.25f;
        int samples = (int)MathF.Ceiling(maxDistance / step);
        int prev = -1;
        float reached = 0f;
        for (int k = 0; k <= samples; k++)
        {
            float d = MathF.Min(k * step, maxDistance);
            int i = g.IndexOf(from + direction * d);
            if (prev < 0)
            {
                if (i >= 0 && g.Walkable(i) && MathF.Abs(g.FloorY[i] - from.Y) <= maxStep + 1e-4f) { prev = i; reached = d; }
                else if (d > startSlack) return 0f;
                continue;
            }
            if (i != prev)
            {
                if (i < 0 || !g.CanStep(prev, i, maxStep)) return reached;
                int px = g.X(prev), pz = g.Z(prev), ix = g.X(i), iz = g.Z(i);
                // Passing a corner diagonally: both side cells must be open too.
                if (px != ix && pz != iz && (!g.CanStep(prev, pz * g.Width + ix, maxStep) || !g.CanStep(prev, iz * g.Width + px, maxStep))) return reached;
                prev = i;
            }
            reached = d;
        }
        return prev < 0 ? 0f : maxDistance;
    }

    /// <summary>Floor height under <paramref name="point"/>, if that spot is walkable.</summary>
    public static bool TryGetFloor(Vector3 point, out float y)
    {
        y = point.Y;
        var g = s_grid;
        if (g == null) return false;
        int i = g.IndexOf(point);
        if (i < 0 || !g.Walkable(i)) return false;
        y = g.FloorY[i];
        return true;
    }

    internal static float MaxStepHeight => (s_bakedWith ?? s_settings).MaxStepHeight;

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Brings the grid in line with the physics world.</summary>
    static void EnsureCurrent()
    {
        if (!Physics.HasWorld)
        {
            s_grid = null;
            s_finder = null;
            s_tracked.Clear();
            return;
        }
        Physics.SyncTransforms();
        var s = s_settings;
        bool settingsChanged = s_bakedWith == null || !s_bakedWith.SameAs(s);
        if (settingsChanged)
        {
            try { s.Validate(); }
            catch (ArgumentException e)
            {
                Log.Error($"{e.Message}; baking with the default settings");
                s_settings = s = new NavBakeSettings();
            }
        }
        Scan(s);

        s_dirty.Clear();
        bool grew = false;
        foreach (var (c, now) in s_scan)
        {
            if (s_tracked.TryGetValue(c, out var was))
            {
                if (was.Version == now.Version && was.Shape == now.Shape && was.Walkable == now.Walkable && was.Blocking == now.Blocking) continue;
                s_dirty.Add((was.Min, was.Max));
            }
            s_dirty.Add((now.Min, now.Max));
            if (now.Walkable && !Inside(now.Min, now.Max)) grew = true;
        }
        foreach (var (c, was) in s_tracked)
            if (!s_scan.ContainsKey(c)) s_dirty.Add((was.Min, was.Max));

        (s_tracked, s_scan) = (s_scan, s_tracked);
        s_scan.Clear();

        if (s_forceFull || settingsChanged || grew) FullBake(s.Copy());
        else if (s_grid != null && s_dirty.Count > 0) PartialBake();
        s_dirty.Clear();
    }

    static void Scan(NavBakeSettings s)
    {
        s_scan.Clear();
        foreach (var body in Physics.Bodies)
        {
            if (body.IsDynamic) continue;
            foreach (var c in body.Colliders)
            {
                if (c.IsTrigger || !c.IsInWorld) continue;
                int bit = 1 << c.SceneObject.Layer;
                bool walk = (s.WalkableMask & bit) != 0, block = (s.BlockingMask & bit) != 0;
                if (!walk && !block) continue;
                int version = c.Transform.Version;
                if (s_tracked.TryGetValue(c, out var was) && was.Version == version && was.Shape == c.Shape && was.Walkable == walk && was.Blocking == block)
                {
                    s_scan[c] = was;
                    continue;
                }
                if (c.SceneObject.GetComponentInParent<NavAgent>() != null) continue;
                var (min, max) = c.WorldBounds;
                s_scan[c] = new Tracked(version, c.Shape, walk, block, min, max);
            }
        }
    }

    static bool Inside(Vector3 min, Vector3 max)
    {
        var g = s_grid;
        return g != null && min.X >= g.MinX && min.Z >= g.MinZ && max.X <= g.MaxX && max.Z <= g.MaxZ && max.Y < g.TopY && min.Y > g.BottomY;
    }

    static void FullBake(NavBakeSettings s)
    {
        s_forceFull = false;
        s_bakedWith = s;
        FullBakeCount++;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool anyFloor = false;
        foreach (var (_, t) in s_tracked)
        {
            if (t.Walkable)
            {
                min = Vector3.Min(min, t.Min);
                max = Vector3.Max(max, t.Max);
                anyFloor = true;
            }
        }
        if (!anyFloor)
        {
            s_grid = null;
            s_finder = null;
            return;
        }
        foreach (var (_, t) in s_tracked)
        {
            min.Y = MathF.Min(min.Y, t.Min.Y);
            max.Y = MathF.Max(max.Y, t.Max.Y);
        }
        float cell = s.CellSize;
        float sizeX = max.X - min.X, sizeZ = max.Z - min.Z;
        double cells = Math.Ceiling(sizeX / cell) * Math.Ceiling(sizeZ / cell);
        if (cells > s.MaxCells)
        {
            float coarser = MathF.Sqrt(sizeX * sizeZ / s.MaxCells) * 1.01f;
            Log.Warning($"navigation: {sizeX:0.#} x {sizeZ:0.#} m at {cell} m cells is {cells:0} cells, more than {s.MaxCells}; baking at {coarser:0.###} m");
            cell = coarser;
        }
        int w = Math.Max(1, (int)MathF.Ceiling(sizeX / cell));
        int d = Math.Max(1, (int)MathF.Ceiling(sizeZ / cell));
        var grid = new NavGrid(min.X, min.Z, cell, w, d, max.Y + 1f, min.Y - 1f);
        CellsBaked += grid.BakeCells(0, 0, w - 1, d - 1, s, s_anyRule, s_blockRule, s_walkRule);
        s_grid = grid;
        s_finder = new NavPathfinder(grid);
        // Sized with the grid: the first partial re-bake comes mid-level (a door kicked open).
        if (s_marks.Length < grid.Count) { s_marks = new int[grid.Count]; s_stamp = 0; }
    }

    // Cells to re-bake carry the current stamp, so overlapping bounds (a door's old and new
    // place, a level's floors under its walls) bake each cell once and the marks need no clearing.
    static int[] s_marks = [];
    static int s_stamp;

    static void PartialBake()
    {
        var g = s_grid!;
        var s = s_bakedWith!;
        PartialBakeCount++;
        if (++s_stamp == int.MaxValue) { Array.Clear(s_marks); s_stamp = 1; }
        float pad = s.AgentRadius + g.Cell;
        int bx0 = int.MaxValue, bz0 = int.MaxValue, bx1 = -1, bz1 = -1;
        foreach (var (min, max) in s_dirty)
        {
            int x0 = Math.Max(g.CellX(min.X - pad), 0), z0 = Math.Max(g.CellZ(min.Z - pad), 0);
            int x1 = Math.Min(g.CellX(max.X + pad), g.Width - 1), z1 = Math.Min(g.CellZ(max.Z + pad), g.Depth - 1);
            if (x0 > x1 || z0 > z1) continue;
            for (int z = z0; z <= z1; z++)
                Array.Fill(s_marks, s_stamp, z * g.Width + x0, x1 - x0 + 1);
            bx0 = Math.Min(bx0, x0); bz0 = Math.Min(bz0, z0);
            bx1 = Math.Max(bx1, x1); bz1 = Math.Max(bz1, z1);
        }
        if (bx1 >= 0) CellsBaked += g.BakeMarked(s_marks, s_stamp, bx0, bz0, bx1, bz1, s, s_anyRule, s_blockRule, s_walkRule);
    }

    /// <summary>Forgets the grid and its settings.</summary>
    public static void Reset()
    {
        s_settings = new NavBakeSettings();
        s_bakedWith = null;
        s_grid = null;
        s_finder = null;
        s_forceFull = true;
        s_tracked.Clear();
        s_scan.Clear();
        s_dirty.Clear();
        FullBakeCount = 0;
        PartialBakeCount = 0;
        CellsBaked = 0;
    }
}

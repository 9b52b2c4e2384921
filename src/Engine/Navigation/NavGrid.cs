namespace Roombreak.Engine;

/// <summary>
/// The baked walkable grid: per cell the floor height, or NaN where an agent cannot stand
/// (no floor, too steep, or a blocker within the agent's radius and height).
/// </summary>
internal sealed class NavGrid
{
    public NavGrid(float minX, float minZ, float cell, int width, int depth, float topY, float bottomY)
    {
        MinX = minX;
        MinZ = minZ;
        Cell = cell;
        Width = width;
        Depth = depth;
        TopY = topY;
        BottomY = bottomY;
        FloorY = new float[width * depth];
        Array.Fill(FloorY, float.NaN);
    }

    public float MinX { get; }
    public float MinZ { get; }
    public float Cell { get; }
    public int Width { get; }
    public int Depth { get; }
    public float TopY { get; }
    public float BottomY { get; }
    public float[] FloorY { get; }
    public int Count => FloorY.Length;

    public float MaxX => MinX + Width * Cell;
    public float MaxZ => MinZ + Depth * Cell;

    public bool Walkable(int i) => !float.IsNaN(FloorY[i]);

    public int X(int i) => i % Width;
    public int Z(int i) => i / Width;

    public int CellX(float x) => (int)MathF.Floor((x - MinX) / Cell);
    public int CellZ(float z) => (int)MathF.Floor((z - MinZ) / Cell);

    public bool InRange(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth;

    public int IndexOf(Vector3 p)
    {
        int x = CellX(p.X), z = CellZ(p.Z);
        return InRange(x, z) ? z * Width + x : -1;
    }

    public Vector3 Centre(int i) => new(MinX + (X(i) + 0.5f) * Cell, FloorY[i], MinZ + (Z(i) + 0.5f) * Cell);

    /// <summary>The point of cell <paramref name="i"/>'s square nearest to <paramref name="p"/>, on its floor.</summary>
    public Vector3 ClampInto(int i, Vector3 p)
    {
        const float C_INSET = 1e-3f;
        float x0 = MinX + X(i) * Cell, z0 = MinZ + Z(i) * Cell;
        return new Vector3(
            Math.Clamp(p.X, x0 + C_INSET, x0 + Cell - C_INSET),
            FloorY[i],
            Math.Clamp(p.Z, z0 + C_INSET, z0 + Cell - C_INSET));
    }

    /// <summary>Bakes cells [x0..x1] x [z0..z1] (clamped to the grid) against the physics world; returns how many.</summary>
    public int BakeCells(int x0, int z0, int x1, int z1, NavBakeSettings s, Func<Collider, bool> anyRule, Func<Collider, bool> blockRule, Func<Collider, bool> isWalkable)
    {
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, Width - 1); z1 = Math.Min(z1, Depth - 1);
        var bake = new CellBake(this, s, anyRule, blockRule, isWalkable);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                bake.Cell(x, z);
        return Math.Max(0, x1 - x0 + 1) * Math.Max(0, z1 - z0 + 1);
    }

    /// <summary>
    /// Bakes every cell marked in <paramref name="marks"/> (a cell is marked when it holds
    /// <paramref name="stamp"/>) within [x0..x1] x [z0..z1], once each however many marks cover it; returns how many.
    /// </summary>
    public int BakeMarked(int[] marks, int stamp, int x0, int z0, int x1, int z1, NavBakeSettings s, Func<Collider, bool> anyRule, Func<Collider, bool> blockRule, Func<Collider, bool> isWalkable)
    {
        var bake = new CellBake(this, s, anyRule, blockRule, isWalkable);
        int n = 0;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
                if (marks[z * Width + x] == stamp) { bake.Cell(x, z); n++; }
        return n;
    }

    readonly struct CellBake
    {
        readonly NavGrid _g;
        readonly Func<Collider, bool> _any, _block, _walk;
        readonly float _minNormalY, _radius, _lift, _capsuleLength, _rayLength;

        public CellBake(NavGrid g, NavBakeSettings s, Func<Collider, bool> anyRule, Func<Collider, bool> blockRule, Func<Collider, bool> isWalkable)
        {
            _g = g;
            _any = anyRule; _block = blockRule; _walk = isWalkable;
            _minNormalY = MathF.Cos(s.MaxSlope * MathUtil.Deg2Rad);
            _radius = MathF.Max(s.AgentRadius, 0.01f);
            _lift = MathF.Max(s.MaxStepHeight, 0.02f);
            _capsuleLength = MathF.Max(s.AgentHeight - _lift - 2f * _radius, 0f);
            _rayLength = g.TopY - g.BottomY;
        }

        public void Cell(int x, int z)
        {
            var g = _g;
            int i = z * g.Width + x;
            g.FloorY[i] = float.NaN;
            var top = new Vector3(g.MinX + (x + 0.5f) * g.Cell, g.TopY, g.MinZ + (z + 0.5f) * g.Cell);
            if (!Physics.RaycastWhere(top, -Vector3.UnitY, _rayLength, _any, out var hit)) return;
            if (hit.Normal.Y < _minNormalY || !_walk(hit.Collider)) return;
            var foot = new Vector3(top.X, hit.Point.Y + _lift + _radius, top.Z);
            if (Physics.CheckCapsuleWhere(foot, _capsuleLength, _radius, _block)) return;
            g.FloorY[i] = hit.Point.Y;
        }
    }

    /// <summary>True when an agent can step from cell a to its neighbour b.</summary>
    public bool CanStep(int a, int b, float maxStep) => Walkable(b) && MathF.Abs(FloorY[a] - FloorY[b]) <= maxStep + 1e-4f;

    /// <summary>True when the straight run from a to b stays on walkable cells with no step too high.</summary>
    public bool LineOfSight(Vector3 a, Vector3 b, float maxStep)
    {
        int prev = IndexOf(a);
        if (prev < 0 || !Walkable(prev)) return false;
        float dx = b.X - a.X, dz = b.Z - a.Z;
        float len = MathF.Sqrt(dx * dx + dz * dz);
        int samples = Math.Max(1, (int)MathF.Ceiling(len / (Cell * 0.25f)));
        for (int k = 1; k <= samples; k++)
        {
            float t = (float)k / samples;
            int i = IndexOf(new Vector3(a.X + dx * t, 0, a.Z + dz * t));
            if (i == prev) continue;
            if (i < 0 || !CanStep(prev, i, maxStep)) return false;
            int px = X(prev), pz = Z(prev), ix = X(i), iz = Z(i);
            if (px != ix && pz != iz)
            {
                // Passing a corner diagonally: both side cells must be open too.
                int s1 = pz * Width + ix, s2 = iz * Width + px;
                if (!CanStep(prev, s1, maxStep) || !CanStep(prev, s2, maxStep)) return false;
            }
            prev = i;
        }
        return true;
    }

    /// <summary>Nearest walkable cell to <paramref name="p"/> within <paramref name="maxDistance"/> (height counts as distance), or -1.</summary>
    public int Nearest(Vector3 p, float maxDistance, out Vector3 onGrid)
    {
        onGrid = p;
        int cx = CellX(p.X), cz = CellZ(p.Z);
        if (InRange(cx, cz) && Walkable(cz * Width + cx))
        {
            // On the grid already: keep the exact spot, so agents can arrive on it.
            onGrid = new Vector3(p.X, FloorY[cz * Width + cx], p.Z);
            return cz * Width + cx;
        }
        int rings = (int)MathF.Ceiling(maxDistance / Cell) + 1;
        int best = -1;
        float bestCost = float.MaxValue;
        for (int r = 0; r <= rings; r++)
        {
            // Cells of ring r are at least (r - 1) cells away horizontally.
            if (best >= 0 && (r - 1) * Cell > bestCost) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != r || !InRange(x, z)) continue;
                    int i = z * Width + x;
                    if (!Walkable(i)) continue;
                    Vector3 q = ClampInto(i, p);
                    float h = MathF.Sqrt((q.X - p.X) * (q.X - p.X) + (q.Z - p.Z) * (q.Z - p.Z));
                    float cost = h + MathF.Abs(q.Y - p.Y);
                    if (cost < bestCost && h <= maxDistance)
                    {
                        bestCost = cost;
                        best = i;
                        onGrid = q;
                    }
                }
            }
        }
        return best;
    }
}

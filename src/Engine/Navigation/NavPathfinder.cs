/*
 * Finds a walking route between two grid cells and reduces it to a few corners. Find has Search
 * leave a parent link on each cell it opens, follows those links back from the cell reached, turns
 * the cells into points, and keeps a point only where the line of sight from the last corner gives
 * out. The per-cell arrays and both lists are allocated once and overwritten by each call, so one
 * instance can serve only one search at a time.
 */
namespace Roombreak.Engine;

/// <summary>A* over the grid's 8-connected cells (no corner cutting), then string pulling into straight runs.</summary>
internal sealed class NavPathfinder
{
    const float C_DIAGONAL = 1.41421356f;
    static readonly (int dx, int dz)[] s_steps = { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };

    readonly NavGrid _grid;
    readonly float[] _g;
    /// <summary>
    /// A cell's g, f, parent and heap slot count only while its stamp equals _search; otherwise
    /// they are left from an earlier search. A heap slot of -1 marks a cell already popped.
    /// </summary>
    readonly int[] _parent, _stamp, _heapPos;
    /// <summary>
    /// One slot per cell is enough, because a cell is opened at most once in a search.
    /// </summary>
    readonly int[] _heap;
    readonly float[] _f;
    // Room for long walks from the start: the first paths are asked for mid-level (a door kick).
    readonly List<int> _chain = new(256);
    readonly List<Vector3> _points = new(256);
    int _heapCount, _search;

    public NavPathfinder(NavGrid grid)
    {
        _grid = grid;
        int n = grid.Count;
        _g = new float[n];
        _f = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _heapPos = new int[n];
        _heap = new int[n];
    }

    /// <summary>
    /// Fills <paramref name="path"/> from <paramref name="startPoint"/> (in cell start) toward goalPoint (in cell goal);
    /// <paramref name="onGoal"/> says whether goalPoint is the asked-for spot rather than a projection of it.
    /// </summary>
    public void Find(int start, Vector3 startPoint, int goal, Vector3 goalPoint, bool onGoal, float maxStep, NavPath path)
    {
        path.Clear();
        int reached = Search(start, goal, maxStep);
        _chain.Clear();
        // The start's parent is -1, which ends the walk; the chain comes out backwards, hence the
        // reversal.
        for (int i = reached; i != -1; i = _parent[i]) _chain.Add(i);
        _chain.Reverse();

        Vector3 end = reached == goal ? goalPoint : _grid.ClampInto(reached, goalPoint);
        _points.Clear();
        _points.Add(startPoint);
        // The first and last cells are left out because startPoint and end stand in for their
        // centres.
        for (int k = 1; k < _chain.Count - 1; k++) _points.Add(_grid.Centre(_chain[k]));
        if (_chain.Count > 1 || end != startPoint) _points.Add(end);

        var corners = path.CornerList;
        corners.Add(_points[0]);
        int anchor = 0;
        for (int j = 1; j < _points.Count; j++)
        {
            // Point j is dropped while the anchor can see point j + 1; the last point is always
            // kept. With points 0 to 4, where 0 sees 2 but not 3, and 2 sees 4, the corners are 0,
            // 2 and 4.
            if (j + 1 < _points.Count && _grid.LineOfSight(_points[anchor], _points[j + 1], maxStep)) continue;
            corners.Add(_points[j]);
            anchor = j;
        }
        path.Status = reached == goal && onGoal ? NavPathStatus.Complete : NavPathStatus.Partial;
    }

    /// <summary>Runs A*; returns the goal, or the explored cell nearest to it when the goal is out of reach.</summary>
    int Search(int start, int goal, float maxStep)
    {
        // A new number makes every old stamp stale without clearing the array. Before the counter
        // can overflow, stamps go back to 0 and counting restarts at 1.
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }
        _heapCount = 0;
        int gx = _grid.X(goal), gz = _grid.Z(goal);
        Open(start, 0f, Heuristic(start, gx, gz), -1);
        int best = start;
        float bestH = Heuristic(start, gx, gz);
        int w = _grid.Width;
        while (_heapCount > 0)
        {
            int cur = Pop();
            if (cur == goal) return goal;
            float h = _f[cur] - _g[cur];
            if (h < bestH) { bestH = h; best = cur; }
            int cx = _grid.X(cur), cz = _grid.Z(cur);
            foreach (var (dx, dz) in s_steps)
            {
                int nx = cx + dx, nz = cz + dz;
                if (!_grid.InRange(nx, nz)) continue;
                int n = nz * w + nx;
                if (!_grid.CanStep(cur, n, maxStep)) continue;
                // A diagonal step also needs both straight neighbours to be steppable from here,
                // so the path cannot clip a corner.
                if (dx != 0 && dz != 0 && (!_grid.CanStep(cur, cz * w + nx, maxStep) || !_grid.CanStep(cur, nz * w + cx, maxStep))) continue;
                float g = _g[cur] + (dx != 0 && dz != 0 ? C_DIAGONAL : 1f);
                if (_stamp[n] == _search)
                {
                    if (g >= _g[n]) continue;
                    if (_heapPos[n] < 0) continue; // closed
                    _g[n] = g;
                    _f[n] = g + Heuristic(n, gx, gz);
                    _parent[n] = cur;
                    // The cell's f has only gone down, so it can only need to move towards the
                    // root.
                    SiftUp(_heapPos[n]);
                }
                else Open(n, g, g + Heuristic(n, gx, gz), cur);
            }
        }
        return best;
    }

    float Heuristic(int i, int gx, int gz)
    {
        int dx = Math.Abs(_grid.X(i) - gx), dz = Math.Abs(_grid.Z(i) - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        // Diagonal steps cover the shorter side and straight ones the rest: 5 by 2 cells gives 3 +
        // 2 * 1.414, about 5.83.
        return hi - lo + lo * C_DIAGONAL;
    }

    void Open(int i, float g, float f, int parent)
    {
        _stamp[i] = _search;
        _g[i] = g;
        _f[i] = f;
        _parent[i] = parent;
        _heap[_heapCount] = i;
        _heapPos[i] = _heapCount;
        _heapCount++;
        SiftUp(_heapCount - 1);
    }

    int Pop()
    {
        int top = _heap[0];
        _heapPos[top] = -1;
        _heapCount--;
        if (_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapPos[_heap[0]] = 0;
            SiftDown(0);
        }
        return top;
    }

    void SiftUp(int k)
    {
        int item = _heap[k];
        while (k > 0)
        {
            int p = (k - 1) / 2;
            if (!Less(item, _heap[p])) break;
            _heap[k] = _heap[p];
            _heapPos[_heap[k]] = k;
            k = p;
        }
        _heap[k] = item;
        _heapPos[item] = k;
    }

    void SiftDown(int k)
    {
        int item = _heap[k];
        while (true)
        {
            int c = 2 * k + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && Less(_heap[c + 1], _heap[c])) c++;
            if (!Less(_heap[c], item)) break;
            _heap[k] = _heap[c];
            _heapPos[_heap[k]] = k;
            k = c;
        }
        _heap[k] = item;
        _heapPos[item] = k;
    }

    // Ties go to the larger g (deeper node), which keeps the search narrow on open floors.
    bool Less(int a, int b) => _f[a] < _f[b] || (_f[a] == _f[b] && _g[a] > _g[b]);
}

namespace Roombreak.Engine;

/// <summary>Whether a path reaches its destination.</summary>
public enum NavPathStatus
{
    /// <summary>The path ends on the destination (a destination above or below the floor counts).</summary>
    Complete,
    /// <summary>The destination cannot be reached or is off the grid; the path ends at the nearest reachable point.</summary>
    Partial,
    /// <summary>No path: no navigation grid, or the start is not on it.</summary>
    Invalid,
}

/// <summary>A walk over the navigation grid as straight runs between corners.</summary>
public sealed class NavPath
{
    internal readonly List<Vector3> CornerList = new(32);

    /// <summary>The path's corners, from the start.</summary>
    public IReadOnlyList<Vector3> Corners => CornerList;
    /// <summary>Whether the path reaches its destination.</summary>
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Sum of the runs' lengths.</summary>
    public float Length
    {
        get
        {
            float d = 0f;
            for (int i = 1; i < CornerList.Count; i++) d += Vector3.Distance(CornerList[i - 1], CornerList[i]);
            return d;
        }
    }

    /// <summary>Empties the path.</summary>
    public void Clear()
    {
        CornerList.Clear();
        Status = NavPathStatus.Invalid;
    }
}

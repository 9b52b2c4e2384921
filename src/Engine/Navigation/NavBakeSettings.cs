namespace Roombreak.Engine;

/// <summary>How the navigation grid is baked; changing a value re-bakes on the next query.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Agents keep this far from blocking colliders, metres.</summary>
    public float AgentRadius { get; set; } = 0.3f;

    /// <summary>Free height an agent needs above the floor, metres.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Highest step between neighbouring cells an agent walks over, metres; lower obstacles do not block.</summary>
    public float MaxStepHeight { get; set; } = 0.3f;

    /// <summary>Steepest walkable floor, degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Side of one grid cell, metres.</summary>
    public float CellSize { get; set; } = 0.2f;

    /// <summary>Layers whose colliders are floors.</summary>
    public int WalkableMask { get; set; } = Physics.C_DEFAULT_RAYCAST_LAYERS;

    /// <summary>Layers whose colliders block walking.</summary>
    public int BlockingMask { get; set; } = Physics.C_DEFAULT_RAYCAST_LAYERS;

    /// <summary>Largest grid baked; a bigger scene gets coarser cells (and a warning).</summary>
    public int MaxCells { get; set; } = 1_000_000;

    internal void Validate()
    {
        Check(AgentRadius, 0f, 10f, nameof(AgentRadius));
        Check(AgentHeight, 0.01f, 100f, nameof(AgentHeight));
        Check(MaxStepHeight, 0f, 10f, nameof(MaxStepHeight));
        Check(MaxSlope, 0f, 89f, nameof(MaxSlope));
        Check(CellSize, 0.01f, 10f, nameof(CellSize));
        if (MaxCells < 1) throw new ArgumentException($"navigation bake: MaxCells must be >= 1, got {MaxCells}", nameof(MaxCells));
    }

    static void Check(float v, float min, float max, string what)
    {
        if (!float.IsFinite(v) || v < min || v > max)
            throw new ArgumentException($"navigation bake: {what} must be within {min}..{max}, got {v}", what);
    }

    internal NavBakeSettings Copy() => (NavBakeSettings)MemberwiseClone();

    internal bool SameAs(NavBakeSettings o) =>
        AgentRadius == o.AgentRadius && AgentHeight == o.AgentHeight && MaxStepHeight == o.MaxStepHeight && MaxSlope == o.MaxSlope &&
        CellSize == o.CellSize && WalkableMask == o.WalkableMask && BlockingMask == o.BlockingMask && MaxCells == o.MaxCells;
}

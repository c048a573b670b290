namespace Knockabout.Engine.Navigation;

/// <summary>
/// What a baked mesh is built for: the agent's size and climbing ability and the voxel resolution.
/// Distances in world units, the slope in degrees.
/// </summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>The agent's radius; the walkable area keeps this far from walls and drops.</summary>
    public float AgentRadius { get; set; } = 0.5f;
    /// <summary>The clearance an agent needs above the floor.</summary>
    public float AgentHeight { get; set; } = 2f;
    /// <summary>The steepest surface still walkable, in degrees.</summary>
    public float MaxSlope { get; set; } = 45f;
    /// <summary>The highest step an agent climbs between neighbouring cells.</summary>
    public float StepHeight { get; set; } = 0.4f;
    /// <summary>Horizontal size of one voxel (a third of the default agent radius).</summary>
    public float CellSize { get; set; } = 1f / 6f;
    /// <summary>Vertical size of one voxel.</summary>
    public float CellHeight { get; set; } = 0.1f;
    /// <summary>Connected pieces with fewer cells than this are dropped (crate tops, slivers).</summary>
    public int MinPieceCells { get; set; } = 6;

    /// <summary>
    /// Trace the outline of each piece and straighten it (slanted and round edges become straight edges);
    /// off, pieces are cut into grid-aligned rectangles with stepped outlines.
    /// </summary>
    public bool StraightEdges { get; set; } = true;
    /// <summary>How far, in cells, a straightened edge may stray from the cell outline.</summary>
    public float EdgeErrorCells { get; set; } = 1.3f;

    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();

    /// <summary>Throws a clear message for values a bake cannot work with.</summary>
    public void Validate()
    {
        if (!(CellSize > 0.001f)) throw new ArgumentException($"Navigation bake: CellSize must be above 0.001, got {CellSize}.");
        if (!(CellHeight > 0.001f)) throw new ArgumentException($"Navigation bake: CellHeight must be above 0.001, got {CellHeight}.");
        if (!(AgentRadius >= 0f)) throw new ArgumentException($"Navigation bake: AgentRadius must not be negative, got {AgentRadius}.");
        if (!(AgentHeight > 0f)) throw new ArgumentException($"Navigation bake: AgentHeight must be positive, got {AgentHeight}.");
        if (!(StepHeight >= 0f)) throw new ArgumentException($"Navigation bake: StepHeight must not be negative, got {StepHeight}.");
        if (!(MaxSlope >= 0f && MaxSlope < 90f)) throw new ArgumentException($"Navigation bake: MaxSlope must be in [0, 90), got {MaxSlope}.");
    }
}

namespace Knockabout.Engine.Rendering;

/// <summary>
/// The renderer of headless runs: draws nothing, counts what a GPU renderer would draw (per pass) and keeps the
/// last frame's figures for tests.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    public int FramesRendered { get; private set; }
    public RenderStats LastStats { get; private set; }
    public long TotalMainPassDraws { get; private set; }
    public int MeshesReleased { get; private set; }
    /// <summary>Debug shapes of the last frame (0 while debug drawing is off).</summary>
    public int LastDebugShapes { get; private set; }

    public void Render(RenderFrame frame)
    {
        FramesRendered++;
        LastStats = frame.Stats;
        TotalMainPassDraws += frame.Stats.MainPassDraws;
        MeshesReleased += frame.Released.Count;
        LastDebugShapes = frame.Debug?.Count ?? 0;
    }
}

namespace Knockabout.Engine.Rendering;

/// <summary>Draws render frames (the GPU renderer on the desktop, a recorder in headless runs).</summary>
public interface IRenderer
{
    void Render(RenderFrame frame);
}

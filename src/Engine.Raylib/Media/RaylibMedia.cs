namespace Knockabout.Engine.Raylib;

/// <summary>
/// The desktop side of UI, input and audio. The platform calls <see cref="Install"/> once the window is
/// open, <see cref="DrawOverlay"/> after the 3D world inside the frame's drawing, and <see cref="Shutdown"/>
/// before the window closes.
/// </summary>
public static class RaylibMedia
{
    public static void Install(EngineRuntime runtime) { }
    public static void DrawOverlay() { }
    public static void Shutdown() { }
}

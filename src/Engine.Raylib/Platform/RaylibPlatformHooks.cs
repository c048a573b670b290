using Knockabout.Engine.Raylib.Rendering;
using Knockabout.Engine.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Knockabout.Engine.Raylib.Platform;

using Color = Raylib_cs.Color;

/// <summary>Where the frame loop hands over to the GPU renderer.</summary>
internal static class RaylibPlatformHooks
{
    private static readonly Color SkyTop = new(120, 180, 235, 255);
    private static readonly Color SkyHorizon = new(214, 233, 245, 255);
    private static Scene? _labelScene;
    private static byte[] _label = [0];
    private static readonly byte[] Title = Utf8(DesktopPlatform.WindowTitle);
    private static RaylibRenderer? _renderer;
    private static int _framesStarted;

    /// <summary>The window is open: the GPU renderer draws the render list from now on.</summary>
    public static void WindowOpened(EngineRuntime runtime)
    {
        _renderer = new RaylibRenderer();
        runtime.SetService<IRenderer>(_renderer);
    }

    public static void HeadlessStarted(EngineRuntime runtime) { }

    /// <summary>Inside BeginDrawing, before the engine frame.</summary>
    public static void BeginFrame()
    {
        _framesStarted++;
        RL.ClearBackground(SkyHorizon);
        if (RL.IsKeyPressed(KeyboardKey.F3)) DebugDraw.Toggle();
    }

    /// <summary>After the engine frame (the 3D world is drawn in its render phase), before the overlay.</summary>
    public static void AfterWorld()
    {
        bool worldDrawn = _renderer != null && _renderer.LastFrameRendered >= 0 && EngineRuntime.IsRunning
            && EngineRuntime.Current.TryGetSystem<RenderWorld>(out var w) && w.FrameNumber == _renderer.LastFrameRendered && w.LastFrame.HasCamera;
        if (!worldDrawn) RL.DrawRectangleGradientV(0, 0, RL.GetScreenWidth(), RL.GetScreenHeight(), SkyTop, SkyHorizon);
        var scene = SceneManager.ActiveScene;
        if (worldDrawn || scene.RootObjects.Count > 0) return;
        // An empty scene still shows that the program runs.
        if (!ReferenceEquals(scene, _labelScene))
        {
            _labelScene = scene;
            _label = Utf8($"empty scene '{scene.Name}'");
        }
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        int title = Math.Max(20, sw / 10);
        unsafe
        {
            fixed (byte* t = Title)
            fixed (byte* l = _label)
            {
                RL.DrawText((sbyte*)t, (sw - RL.MeasureText((sbyte*)t, title)) / 2, sh / 3, title, new Color(40, 60, 90, 255));
                RL.DrawText((sbyte*)l, (sw - RL.MeasureText((sbyte*)l, 20)) / 2, sh / 3 + title + 16, 20, new Color(60, 80, 110, 255));
            }
        }
    }

    /// <summary>Before the window closes: free what the renderer put on the GPU.</summary>
    public static void WindowClosing()
    {
        _labelScene = null;
        _renderer?.Dispose();
        _renderer = null;
    }

    /// <summary>Zero-terminated UTF-8, for the native text calls without a conversion per frame.</summary>
    internal static byte[] Utf8(string s)
    {
        var bytes = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }
}

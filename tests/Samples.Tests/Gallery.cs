using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Rendering;

namespace Knockabout.Samples.Tests;

/// <summary>A gallery scene opened headless in a window of the given size.</summary>
internal static class Gallery
{
    /// <summary>A host with the real content, the screen at <paramref name="width"/> x <paramref name="height"/>, and the scene asked for (it exists from the next frame).</summary>
    public static EngineHost Open(string scene, int width = 540, int height = 960)
    {
        var host = new EngineHost(Repo.Content);
        Screen.SetSize(width, height);
        SceneManager.LoadScene(scene);
        return host;
    }

    public static bool OnScreen(Camera cam, Vector3 world)
        => cam.WorldToScreen(world, out var s) && s.X >= 0 && s.X <= Screen.Width && s.Y >= 0 && s.Y <= Screen.Height;
}

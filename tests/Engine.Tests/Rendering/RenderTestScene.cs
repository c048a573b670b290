/*
 * Builds cameras, lights and mesh renderers for the render tests, each on a scene object of its
 * own, and gives access to the current render world; an EngineHost must exist before anything here
 * is used.
 */
using System.Numerics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.Rendering;

/// <summary>Helpers that build small render scenes: a camera at the origin looking along -Z, an optional light.</summary>
internal static class RenderTestScene
{
    public static Camera Camera(Vector3? position = null, float far = 100f)
    {
        // Fixes the view at 1280 x 720, on which tests that name screen pixels depend.
        Screen.SetSize(1280, 720);
        var o = new SceneObject("Camera");
        o.Transform.Position = position ?? Vector3.Zero;
        var cam = o.AddComponent<Camera>();
        cam.FarClip = far;
        return cam;
    }

    public static DirectionalLight Light(bool shadows)
    {
        var o = new SceneObject("Sun");
        o.Transform.Rotation = MathUtil.FromEuler(-60, 30, 0);
        var l = o.AddComponent<DirectionalLight>();
        l.Shadows = shadows;
        return l;
    }

    public static MeshRenderer Renderer(string mesh, Vector3 position, bool isStatic = false, Color? color = null)
    {
        var o = new SceneObject(mesh);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.MeshName = mesh;
        r.IsStatic = isStatic;
        if (color is { } c) r.Color = c;
        return r;
    }

    /// <summary>
    /// Looked up on each access instead of being stored, so it follows the host of the test that is
    /// running.
    /// </summary>
    public static RenderWorld World => EngineRuntime.Current.GetSystem<RenderWorld>();
    public static RenderStats Stats => World.LastStats;
}

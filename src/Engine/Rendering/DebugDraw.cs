using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Draws debug shapes into the current run's <see cref="DebugShapes"/>. Shown only while <see cref="Enabled"/>
/// (the desktop toggles it with F3); calls made while it is off, or outside a run, cost nearly nothing. A
/// duration of 0 draws for one frame.
/// </summary>
public static class DebugDraw
{
    private static DebugShapes Shapes => DebugShapes.Of(EngineRuntime.Current);

    /// <summary>Whether the current run's debug shapes are collected and drawn.</summary>
    public static bool Enabled
    {
        get => DebugShapes.OfCurrent?.Enabled ?? false;
        set => Shapes.Enabled = value;
    }

    public static void Toggle() { Enabled = !Enabled; if (!Enabled) ClearAll(); }

    public static int LinesQueued => DebugShapes.OfCurrent?.Lines.Length ?? 0;
    public static int BoxesQueued => DebugShapes.OfCurrent?.Boxes.Length ?? 0;
    public static int SpheresQueued => DebugShapes.OfCurrent?.Spheres.Length ?? 0;
    public static int TextsQueued => DebugShapes.OfCurrent?.Texts.Length ?? 0;

    public static void Line(Vector3 a, Vector3 b, Color color, float duration = 0)
    {
        if (Enabled) Shapes.Line(a, b, color, duration);
    }

    /// <summary>Lines through consecutive points (a path).</summary>
    public static void Path(ReadOnlySpan<Vector3> points, Color color, float duration = 0)
    {
        if (!Enabled) return;
        var shapes = Shapes;
        for (int i = 1; i < points.Length; i++) shapes.Line(points[i - 1], points[i], color, duration);
    }

    public static void Box(Vector3 center, Vector3 size, Color color, float duration = 0) => Box(center, size, Quaternion.Identity, color, duration);

    public static void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color, float duration = 0)
    {
        if (Enabled) Shapes.Box(center, size, rotation, color, duration);
    }

    public static void Sphere(Vector3 center, float radius, Color color, float duration = 0)
    {
        if (Enabled) Shapes.Sphere(center, radius, color, duration);
    }

    /// <summary>A label at a world point, drawn facing the screen.</summary>
    public static void Text(Vector3 position, string text, Color color, float duration = 0)
    {
        if (Enabled) Shapes.Text(position, text, color, duration);
    }

    public static void ClearAll() => DebugShapes.OfCurrent?.ClearAll();
}

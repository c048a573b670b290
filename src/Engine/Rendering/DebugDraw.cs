using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Lines, boxes, spheres and text in the 3D world for looking at colliders, navigation meshes and paths. Shown
/// only while <see cref="Enabled"/> (the desktop toggles it with F3); calls made while it is off cost nearly
/// nothing. A duration of 0 draws for one frame.
/// </summary>
public static class DebugDraw
{
    public struct LineCmd { public Vector3 A, B; public Color Color; public float Until; }
    public struct BoxCmd { public Vector3 Center, Size; public Quaternion Rotation; public Color Color; public float Until; }
    public struct SphereCmd { public Vector3 Center; public float Radius; public Color Color; public float Until; }
    public struct TextCmd { public Vector3 Position; public string Text; public Color Color; public float Until; }

    internal static LineCmd[] Lines = new LineCmd[256];
    internal static BoxCmd[] Boxes = new BoxCmd[64];
    internal static SphereCmd[] Spheres = new SphereCmd[64];
    internal static TextCmd[] Texts = new TextCmd[32];
    internal static int LineCount, BoxCount, SphereCount, TextCount;

    static DebugDraw() => StaticReset.Register(() => { Enabled = false; _clearedBy = null; ClearAll(); });

    /// <summary>Whether debug shapes are collected and drawn.</summary>
    public static bool Enabled { get; set; }

    public static void Toggle() { Enabled = !Enabled; if (!Enabled) ClearAll(); }

    public static int LinesQueued => LineCount;
    public static int BoxesQueued => BoxCount;
    public static int SpheresQueued => SphereCount;
    public static int TextsQueued => TextCount;

    private static EngineRuntime? _clearedBy;

    // The render world drops finished shapes at the end of every frame; make sure one exists in this run.
    private static float Until(float duration)
    {
        if (EngineRuntime.IsRunning && !ReferenceEquals(_clearedBy, EngineRuntime.Current))
        {
            _clearedBy = EngineRuntime.Current;
            _clearedBy.GetSystem<RenderWorld>();
        }
        return duration <= 0 ? float.NegativeInfinity : Now + duration;
    }
    private static float Now => EngineRuntime.IsRunning ? Time.UnscaledNow : 0f;

    public static void Line(Vector3 a, Vector3 b, Color color, float duration = 0)
    {
        if (!Enabled) return;
        Grow(ref Lines, LineCount);
        Lines[LineCount++] = new LineCmd { A = a, B = b, Color = color, Until = Until(duration) };
    }

    /// <summary>Lines through consecutive points (a path).</summary>
    public static void Path(ReadOnlySpan<Vector3> points, Color color, float duration = 0)
    {
        if (!Enabled) return;
        for (int i = 1; i < points.Length; i++) Line(points[i - 1], points[i], color, duration);
    }

    public static void Box(Vector3 center, Vector3 size, Color color, float duration = 0) => Box(center, size, Quaternion.Identity, color, duration);

    public static void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color, float duration = 0)
    {
        if (!Enabled) return;
        Grow(ref Boxes, BoxCount);
        Boxes[BoxCount++] = new BoxCmd { Center = center, Size = size, Rotation = rotation, Color = color, Until = Until(duration) };
    }

    public static void Sphere(Vector3 center, float radius, Color color, float duration = 0)
    {
        if (!Enabled) return;
        Grow(ref Spheres, SphereCount);
        Spheres[SphereCount++] = new SphereCmd { Center = center, Radius = radius, Color = color, Until = Until(duration) };
    }

    /// <summary>A label at a world point, drawn facing the screen.</summary>
    public static void Text(Vector3 position, string text, Color color, float duration = 0)
    {
        if (!Enabled || string.IsNullOrEmpty(text)) return;
        Grow(ref Texts, TextCount);
        Texts[TextCount++] = new TextCmd { Position = position, Text = text, Color = color, Until = Until(duration) };
    }

    /// <summary>Drops what has been drawn for its time (called once per frame after drawing).</summary>
    internal static void EndFrame()
    {
        float now = Now;
        Compact(Lines, ref LineCount, now, static c => c.Until);
        Compact(Boxes, ref BoxCount, now, static c => c.Until);
        Compact(Spheres, ref SphereCount, now, static c => c.Until);
        Compact(Texts, ref TextCount, now, static c => c.Until);
    }

    public static void ClearAll()
    {
        LineCount = BoxCount = SphereCount = 0;
        Array.Clear(Texts, 0, TextCount);
        TextCount = 0;
    }

    private static void Compact<T>(T[] items, ref int count, float now, Func<T, float> until)
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            if (until(items[r]) <= now) continue;
            items[w++] = items[r];
        }
        if (w < count) Array.Clear(items, w, count - w);
        count = w;
    }

    private static void Grow<T>(ref T[] items, int count)
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
    }
}

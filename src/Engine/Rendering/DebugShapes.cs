using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// The debug shapes of one run: lines, boxes, spheres and text in the 3D world for looking at colliders,
/// navigation meshes and paths, collected while <see cref="Enabled"/> and handed to the renderer in every
/// <see cref="RenderFrame"/> (<see cref="RenderFrame.Debug"/>). <see cref="DebugDraw"/> draws into the current
/// run's. A duration of 0 draws for one frame.
/// </summary>
public sealed class DebugShapes
{
    public struct LineCmd { public Vector3 A, B; public Color Color; public float Until; }
    public struct BoxCmd { public Vector3 Center, Size; public Quaternion Rotation; public Color Color; public float Until; }
    public struct SphereCmd { public Vector3 Center; public float Radius; public Color Color; public float Until; }
    public struct TextCmd { public Vector3 Position; public string Text; public Color Color; public float Until; }

    private static readonly RunLocal<DebugShapes> Runs = new(() => new DebugShapes(EngineRuntime.Current));

    private LineCmd[] _lines = new LineCmd[256];
    private BoxCmd[] _boxes = new BoxCmd[64];
    private SphereCmd[] _spheres = new SphereCmd[64];
    private TextCmd[] _texts = new TextCmd[32];
    private int _lineCount, _boxCount, _sphereCount, _textCount;
    private readonly EngineRuntime _run;
    private bool _expiring;

    private DebugShapes(EngineRuntime run) => _run = run;

    /// <summary>The shapes of a run.</summary>
    public static DebugShapes Of(EngineRuntime run) => Runs.Of(run);

    /// <summary>The current run's shapes, or null outside a run.</summary>
    internal static DebugShapes? OfCurrent => Runs.ValueOrDefault;

    /// <summary>Whether debug shapes are collected and drawn.</summary>
    public bool Enabled { get; set; }

    public ReadOnlySpan<LineCmd> Lines => _lines.AsSpan(0, _lineCount);
    public ReadOnlySpan<BoxCmd> Boxes => _boxes.AsSpan(0, _boxCount);
    public ReadOnlySpan<SphereCmd> Spheres => _spheres.AsSpan(0, _sphereCount);
    public ReadOnlySpan<TextCmd> Texts => _texts.AsSpan(0, _textCount);

    /// <summary>Shapes of every kind waiting to be drawn.</summary>
    public int Count => _lineCount + _boxCount + _sphereCount + _textCount;

    // The render world drops finished shapes at the end of every frame; make sure one exists in this run.
    private float Until(float duration)
    {
        if (!_expiring)
        {
            _expiring = true;
            _run.GetSystem<RenderWorld>();
        }
        return duration <= 0 ? float.NegativeInfinity : Now + duration;
    }

    private float Now => (float)_run.Time.UnscaledTimeSinceStart;

    public void Line(Vector3 a, Vector3 b, Color color, float duration = 0)
    {
        if (!Enabled) return;
        Grow(ref _lines, _lineCount);
        _lines[_lineCount++] = new LineCmd { A = a, B = b, Color = color, Until = Until(duration) };
    }

    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color, float duration = 0)
    {
        if (!Enabled) return;
        Grow(ref _boxes, _boxCount);
        _boxes[_boxCount++] = new BoxCmd { Center = center, Size = size, Rotation = rotation, Color = color, Until = Until(duration) };
    }

    public void Sphere(Vector3 center, float radius, Color color, float duration = 0)
    {
        if (!Enabled) return;
        Grow(ref _spheres, _sphereCount);
        _spheres[_sphereCount++] = new SphereCmd { Center = center, Radius = radius, Color = color, Until = Until(duration) };
    }

    public void Text(Vector3 position, string text, Color color, float duration = 0)
    {
        if (!Enabled || string.IsNullOrEmpty(text)) return;
        Grow(ref _texts, _textCount);
        _texts[_textCount++] = new TextCmd { Position = position, Text = text, Color = color, Until = Until(duration) };
    }

    /// <summary>Drops what has been drawn for its time (called once per frame after drawing).</summary>
    internal void EndFrame()
    {
        float now = Now;
        Compact(_lines, ref _lineCount, now, static c => c.Until);
        Compact(_boxes, ref _boxCount, now, static c => c.Until);
        Compact(_spheres, ref _sphereCount, now, static c => c.Until);
        Compact(_texts, ref _textCount, now, static c => c.Until);
    }

    public void ClearAll()
    {
        _lineCount = _boxCount = _sphereCount = 0;
        Array.Clear(_texts, 0, _textCount);
        _textCount = 0;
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

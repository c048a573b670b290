using System.Numerics;
using Jitter2;
using Jitter2.LinearMath;

namespace Knockabout.Engine.Physics;

/// <summary>One line of the physics overlay, in world space; colour is RGBA 0..1.</summary>
public readonly struct DebugLine
{
    public DebugLine(Vector3 from, Vector3 to, Vector4 color) { From = from; To = to; Color = color; }
    public Vector3 From { get; }
    public Vector3 To { get; }
    public Vector4 Color { get; }
}

/// <summary>
/// Collider outlines and contact points as lines, for the renderer to draw on top of the scene while
/// <see cref="Enabled"/> (a debug key). The lines are rebuilt once per frame after the late update.
/// Colours: static grey, awake body green, sleeping body blue, kinematic yellow, trigger magenta,
/// contact points red with their normals.
/// </summary>
public static class PhysicsDebugDraw
{
    public static readonly Vector4 StaticColor = new(0.6f, 0.6f, 0.6f, 1f);
    public static readonly Vector4 AwakeColor = new(0.2f, 0.9f, 0.3f, 1f);
    public static readonly Vector4 SleepingColor = new(0.3f, 0.5f, 1f, 1f);
    public static readonly Vector4 KinematicColor = new(1f, 0.85f, 0.2f, 1f);
    public static readonly Vector4 TriggerColor = new(1f, 0.3f, 1f, 1f);
    public static readonly Vector4 ContactColor = new(1f, 0.2f, 0.2f, 1f);

    // Each run's overlay and switches.
    private sealed class Overlay
    {
        public bool Enabled;
        public bool ShowContacts = true, ShowColliders = true;
        public readonly Collector Lines = new();
    }

    private static readonly RunLocal<Overlay> Runs = new(() => new Overlay());
    private static Overlay O => Runs.Value;
    private static Collector Lines => O.Lines;

    public static bool Enabled { get => Runs.ValueOrDefault?.Enabled ?? false; set { O.Enabled = value; if (!value) Lines.Clear(); } }
    public static bool ShowColliders { get => O.ShowColliders; set => O.ShowColliders = value; }
    public static bool ShowContacts { get => O.ShowContacts; set => O.ShowContacts = value; }

    /// <summary>The overlay of the current frame (empty while disabled).</summary>
    public static ReadOnlySpan<DebugLine> CurrentLines => Lines.Span;

    public static int LineCount => Lines.Count;

    /// <summary>Rebuilds the lines from the world now.</summary>
    public static void Rebuild() => Rebuild(PhysicsWorld.Instance);

    internal static void Rebuild(PhysicsWorld world)
    {
        var o = Runs.Of(world.Runtime);
        o.Lines.Clear();
        if (o.ShowColliders) world.DrawColliders(o.Lines);
        if (o.ShowContacts) world.DrawContacts(o.Lines);
    }

    internal static bool EnabledIn(EngineRuntime run) => Runs.Of(run).Enabled;

    internal sealed class Collector : IDebugDrawer
    {
        private DebugLine[] _lines = new DebugLine[256];
        public int Count;
        public Vector4 Color;

        public ReadOnlySpan<DebugLine> Span => new(_lines, 0, Count);
        public void Clear() => Count = 0;

        public void Add(Vector3 a, Vector3 b, Vector4 color)
        {
            if (Count == _lines.Length) Array.Resize(ref _lines, _lines.Length * 2);
            _lines[Count++] = new DebugLine(a, b, color);
        }

        public void DrawSegment(in JVector pA, in JVector pB, uint color) => Add(pA, pB, Color);

        public void DrawTriangle(in JVector pA, in JVector pB, in JVector pC, uint color)
        {
            Add(pA, pB, Color);
            Add(pB, pC, Color);
            Add(pC, pA, Color);
        }
    }
}

public sealed partial class PhysicsWorld
{
    public override void LateUpdate()
    {
        if (PhysicsDebugDraw.EnabledIn(Runtime)) PhysicsDebugDraw.Rebuild(this);
    }

    internal void DrawColliders(PhysicsDebugDraw.Collector lines)
    {
        Flush();
        foreach (var c in _colliders)
        {
            var host = c.Host;
            if (host == null) continue;
            lines.Color = c.CachedTrigger ? PhysicsDebugDraw.TriggerColor
                : host.IsStatic ? PhysicsDebugDraw.StaticColor
                : host.Kinematic ? PhysicsDebugDraw.KinematicColor
                : host.Body.IsActive ? PhysicsDebugDraw.AwakeColor
                : PhysicsDebugDraw.SleepingColor;
            foreach (var s in c.Shapes) s.DebugDraw(lines);
        }
    }

    internal void DrawContacts(PhysicsDebugDraw.Collector lines)
    {
        // The last step's pairs; their arbiters are only safe to read while no body or shape changed since.
        if (_shapesChangedSinceStep) return;
        foreach (var link in _bodies)
        {
            foreach (var arb in link.Body.Contacts)
            {
                if (arb.Body1 != link.Body && arb.Body1.MotionType == Jitter2.Dynamics.MotionType.Dynamic) continue;
                ref var d = ref arb.Handle.Data;
                Vector3 p1 = arb.Body1.Position, p2 = arb.Body2.Position;
                uint live = (d.UsageMask | (d.UsageMask >> 4)) & 0xF;
                for (int k = 0; k < 4; k++)
                {
                    if ((live & (1u << k)) == 0) continue;
                    ref var cp = ref ContactAt(ref d, k);
                    var point = (p1 + (Vector3)cp.RelativePosition1 + p2 + (Vector3)cp.RelativePosition2) * 0.5f;
                    Vector3 n = cp.Normal;
                    var x = new Vector3(0.05f, 0, 0); var z = new Vector3(0, 0, 0.05f);
                    lines.Add(point - x, point + x, PhysicsDebugDraw.ContactColor);
                    lines.Add(point - z, point + z, PhysicsDebugDraw.ContactColor);
                    lines.Add(point, point + n * 0.3f, PhysicsDebugDraw.ContactColor);
                }
            }
        }
    }
}

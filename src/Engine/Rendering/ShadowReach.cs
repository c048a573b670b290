using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>
/// Where a caster's shadow can fall into the view: the ground the camera sees, as the light sees it (a convex
/// outline in the light's frame). A caster whose outline along the light misses it casts nothing into the view,
/// wherever it stands; the shadow box's rectangle around the outline is a looser test.
/// </summary>
internal sealed class ShadowReach
{
    private readonly Vector2[] _hull = new Vector2[9];
    private readonly Vector2[] _sorted = new Vector2[8];
    private int _count;
    private Matrix4x4 _view;
    private float _margin;

    /// <summary>Outlines the points <paramref name="points"/> (world space) as seen along <paramref name="view"/>, widened by <paramref name="margin"/>.</summary>
    public void Set(ReadOnlySpan<Vector3> points, in Matrix4x4 view, float margin)
    {
        _view = view;
        _margin = margin;
        int n = Math.Min(points.Length, _sorted.Length);
        for (int i = 0; i < n; i++)
        {
            var l = Vector3.Transform(points[i], view);
            _sorted[i] = new Vector2(l.X, l.Y);
        }
        // Monotone chain: points by x (then y), the lower and the upper chain, counter-clockwise.
        var s = _sorted.AsSpan(0, n);
        for (int i = 1; i < n; i++)
        {
            var x = s[i];
            int j = i - 1;
            while (j >= 0 && (s[j].X > x.X || (s[j].X == x.X && s[j].Y > x.Y))) { s[j + 1] = s[j]; j--; }
            s[j + 1] = x;
        }
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(_hull[k - 2], _hull[k - 1], s[i]) <= 0) k--;
            _hull[k++] = s[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(_hull[k - 2], _hull[k - 1], s[i]) <= 0) k--;
            _hull[k++] = s[i];
        }
        _count = Math.Max(0, k - 1); // the last point repeats the first
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Whether a caster with these world bounds can shadow the outlined ground.</summary>
    public bool Reaches(in Bounds bounds)
    {
        if (_count < 3) return true;
        // The bounds' rectangle in the light's frame: its centre and half sizes along the frame's x and y.
        var c = Vector3.Transform(bounds.Center, _view);
        var e = bounds.Extents;
        float ex = MathF.Abs(_view.M11) * e.X + MathF.Abs(_view.M21) * e.Y + MathF.Abs(_view.M31) * e.Z;
        float ey = MathF.Abs(_view.M12) * e.X + MathF.Abs(_view.M22) * e.Y + MathF.Abs(_view.M32) * e.Z;
        // Separated when, along the outward normal of an edge of the outline, the rectangle lies wholly beyond it.
        for (int i = 0; i < _count; i++)
        {
            var a = _hull[i];
            var b = _hull[(i + 1) % _count];
            var normal = new Vector2(b.Y - a.Y, a.X - b.X); // outward for a counter-clockwise outline
            float len = normal.Length();
            if (len < 1e-6f) continue;
            normal /= len;
            float edge = Vector2.Dot(normal, a) + _margin;
            float nearest = normal.X * c.X + normal.Y * c.Y - (MathF.Abs(normal.X) * ex + MathF.Abs(normal.Y) * ey);
            if (nearest > edge) return false;
        }
        return true;
    }
}

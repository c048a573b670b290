/*
 * Holds the rectangle and anchor arithmetic of the interface. A rectangle stores its smallest
 * corner and a size; far edges and centre are computed on each read. AnchorMath turns an anchor
 * into fractions that layout code multiplies by free space.
 */
using System.Numerics;

namespace Knockabout.Engine.UI;

/// <summary>An axis-aligned rectangle: X, Y is the corner with the smallest coordinates.</summary>
public readonly struct RectF : IEquatable<RectF>
{
    public readonly float X, Y, Width, Height;

    public RectF(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    /// <summary>
    /// All four edges count as inside, so two rectangles sharing an edge both contain a point on
    /// it.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public RectF Intersect(RectF o)
    {
        float x0 = Math.Max(X, o.X), y0 = Math.Max(Y, o.Y), x1 = Math.Min(XMax, o.XMax), y1 = Math.Min(YMax, o.YMax);
        // Rectangles that do not overlap give zero size, not a negative one: 0..10 against 15..20
        // gives X 15, width 0.
        return new RectF(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public RectF Inset(float d) => new(X + d, Y + d, Math.Max(0, Width - 2 * d), Math.Max(0, Height - 2 * d));

    public bool Equals(RectF o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is RectF r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>Where content sits inside its box.</summary>
public enum TextAnchor
{
    /// <summary>
    /// AnchorMath depends on this order: column is value % 3, row is value / 3, so MiddleRight (5)
    /// gives 1 and 0.5.
    /// </summary>
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

internal static class AnchorMath
{
    /// <summary>0, 0.5 or 1 across (left to right) for the anchor.</summary>
    public static float Horizontal(TextAnchor a) => ((int)a % 3) * 0.5f;
    /// <summary>0, 0.5 or 1 down (top to bottom) for the anchor.</summary>
    public static float Vertical(TextAnchor a) => ((int)a / 3) * 0.5f;
}

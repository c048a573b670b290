/*
 * Turns the children of a UI box into rows, columns or grids by writing their anchors, size and
 * anchored position. A group answers two calls: Preferred reports the size its content wants and
 * moves nothing, and Arrange takes the size given and hands each child to Place. Both begin by
 * refilling the group's own child list, so neither depends on the other having run. Child sizes
 * come from the UiLayout passed in, which LayoutRebuilder can also run at once for one subtree.
 * The remaining types hold settings or mark an object and do no work here.
 */
using System.Numerics;

namespace Knockabout.Engine.UI;

/// <summary>Overrides how a layout group sees one child.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>
    /// Takes effect only while this component is enabled, because CollectChildren checks Enabled
    /// first.
    /// </summary>
    public bool ignoreLayout;
    [Min(-1)]
    public float minWidth = -1, minHeight = -1;
    [Min(-1)]
    public float preferredWidth = -1, preferredHeight = -1;
    /// <summary>
    /// Relative weights for sharing spare space along a linear group's main axis. Negative values,
    /// including the default -1, count as 0 there.
    /// </summary>
    [Min(-1)]
    public float flexibleWidth = -1, flexibleHeight = -1;
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its own box to its content (a layout group's children or a text's lines).</summary>
public sealed class ContentSizeFitter : Behaviour
{
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.PreferredSize;
}

/// <summary>Inner margins of a layout group in interface units.</summary>
[Serializable]
public sealed class Padding
{
    [Min(0)]
    public float left, right, top, bottom;
    /// <summary>
    /// Needed for new() in LayoutGroup: the constructor below stops C# from supplying a
    /// parameterless one.
    /// </summary>
    public Padding() { }
    public Padding(float all) { left = right = top = bottom = all; }
    public float Horizontal => left + right;
    public float Vertical => top + bottom;
}

/// <summary>Places the active children of its object (those with a box and not ignoring layout).</summary>
public abstract class LayoutGroup : Behaviour
{
    public Padding padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Scratch list reused between passes to save allocations. It is valid only after
    /// CollectChildren in the same call, as children may have changed since.
    /// </summary>
    [NonSerialized] private protected readonly List<RectTransform> Children = new();

    /// <summary>
    /// Gathers direct children in hierarchy order, which becomes the placing order. ActiveSelf
    /// tests the child's own switch, not its parents'.
    /// </summary>
    private protected void CollectChildren(RectTransform self)
    {
        Children.Clear();
        var list = self.Transform.Children;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i].Owner;
            if (!o.ActiveSelf) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt == null) continue;
            var le = o.GetComponent<LayoutElement>();
            if (le != null && le.Enabled && le.ignoreLayout) continue;
            Children.Add(rt);
        }
    }

    internal abstract Vector2 Preferred(RectTransform self, UiLayout layout);
    internal abstract void Arrange(RectTransform self, Vector2 size, UiLayout layout);

    /// <summary>
    /// Takes x and y as the child's top left corner measured right and down from the parent's top
    /// left. It overwrites the child's anchors, size and position, so values set there by hand do
    /// not last.
    /// </summary>
    private protected static void Place(RectTransform child, float x, float y, float w, float h)
    {
        // With both anchors on the same point, the parent's size adds nothing and sizeDelta is the
        // child's exact size.
        child.anchorMin = new Vector2(0f, 1f);
        child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = new Vector2(w, h);
        // Moves from corner to pivot and flips y, since anchored positions run upwards. A 100 by
        // 40 child at x 10, y 20 with a centred pivot gets (60, -40).
        child.anchoredPosition = new Vector2(x + child.pivot.X * w, -(y + (1f - child.pivot.Y) * h));
    }
}

/// <summary>Stacks children in a row or a column with spacing, optional size control and expansion.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childControlWidth;
    public bool childControlHeight;
    /// <summary>
    /// Along the main axis, expansion enlarges children whose size is controlled and otherwise
    /// widens the gaps. Across it, expansion does nothing unless that size is controlled.
    /// </summary>
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    private protected abstract bool Vertical { get; }

    internal override Vector2 Preferred(RectTransform self, UiLayout layout)
    {
        CollectChildren(self);
        float main = 0, cross = 0;
        bool v = Vertical;
        // Children stretched across a column wrap their text at its width, as Arrange lays them out.
        float crossLimit = v && childControlWidth && childForceExpandWidth ? Math.Max(0, layout.CurrentSize(self).X - padding.Horizontal) : -1;
        for (int i = 0; i < Children.Count; i++)
        {
            var s = ChildSize(Children[i], layout, crossLimit);
            float m = v ? s.Y : s.X, c = v ? s.X : s.Y;
            main += m;
            cross = Math.Max(cross, c);
        }
        if (Children.Count > 1) main += spacing * (Children.Count - 1);
        return v ? new Vector2(cross + padding.Horizontal, main + padding.Vertical) : new Vector2(main + padding.Horizontal, cross + padding.Vertical);
    }

    /// <summary>
    /// Uses the preferred size on controlled axes and the child's present size on the others. Only
    /// columns pass on a width limit; rows send -1.
    /// </summary>
    private Vector2 ChildSize(RectTransform c, UiLayout layout, float crossLimit)
    {
        var pref = layout.PreferredSize(c, Vertical ? crossLimit : -1);
        var cur = layout.CurrentSize(c);
        float w = childControlWidth ? pref.X : cur.X;
        float h = childControlHeight ? pref.Y : cur.Y;
        return new Vector2(w, h);
    }

    internal override void Arrange(RectTransform self, Vector2 size, UiLayout layout)
    {
        CollectChildren(self);
        bool v = Vertical;
        float availW = Math.Max(0, size.X - padding.Horizontal), availH = Math.Max(0, size.Y - padding.Vertical);
        float availMain = v ? availH : availW, availCross = v ? availW : availH;
        int n = Children.Count;
        if (n == 0) return;
        // Small groups keep their sizes on the stack to avoid garbage on each pass; above 128
        // children the heap is used so the stack cannot overflow.
        Span<float> mains = n <= 128 ? stackalloc float[n] : new float[n];
        Span<float> crosses = n <= 128 ? stackalloc float[n] : new float[n];
        float total = 0, flexSum = 0;
        for (int i = 0; i < n; i++)
        {
            var s = ChildSize(Children[i], layout, v && childControlWidth && childForceExpandWidth ? availW : -1);
            mains[i] = v ? s.Y : s.X;
            crosses[i] = v ? s.X : s.Y;
            total += mains[i];
            flexSum += Flexible(Children[i], v);
        }
        total += spacing * (n - 1);
        // Negative when the children do not fit. They are not shrunk, and run past the far edge
        // instead.
        float extra = availMain - total;
        bool controlMain = v ? childControlHeight : childControlWidth;
        bool expandMain = v ? childForceExpandHeight : childForceExpandWidth;
        bool controlCross = v ? childControlWidth : childControlHeight;
        bool expandCross = v ? childForceExpandWidth : childForceExpandHeight;
        // Weights win over plain expansion: with 90 to spare and weights 1, 2 and 0, children gain
        // 30, 60 and nothing. Equal shares apply only when all weights are 0.
        if (extra > 0 && controlMain && (flexSum > 0 || expandMain))
        {
            for (int i = 0; i < n; i++)
            {
                float share = flexSum > 0 ? Flexible(Children[i], v) / flexSum : 1f / n;
                mains[i] += extra * share;
            }
            // The space is now inside the children, so alignment and gaps below must not use it
            // again.
            extra = 0;
        }
        float alignMain = v ? AnchorMath.Vertical(childAlignment) : AnchorMath.Horizontal(childAlignment);
        float alignCross = v ? AnchorMath.Horizontal(childAlignment) : AnchorMath.Vertical(childAlignment);
        float gap = spacing;
        float pos = Math.Max(0, extra) * alignMain;
        // Each child gets an equal share of space around it, half on either side, replacing the
        // alignment offset. With 60 to spare, 3 children and spacing 10, the first starts at 10
        // and gaps become 30.
        if (extra > 0 && expandMain && !controlMain && n > 0) { gap += extra / n; pos = gap - spacing; pos *= 0.5f; }
        for (int i = 0; i < n; i++)
        {
            float c = controlCross && expandCross ? availCross : crosses[i];
            // Not clamped, so a child wider than the space overhangs: 140 in 100 at alignment 0.5
            // starts at -20.
            float crossPos = (availCross - c) * alignCross;
            if (v) Place(Children[i], padding.left + crossPos, padding.top + pos, c, mains[i]);
            else Place(Children[i], padding.left + pos, padding.top + crossPos, mains[i], c);
            pos += mains[i] + gap;
        }
    }

    private static float Flexible(RectTransform c, bool vertical)
    {
        var le = c.Owner.GetComponent<LayoutElement>();
        if (le == null || !le.Enabled) return 0;
        return Math.Max(0, vertical ? le.flexibleHeight : le.flexibleWidth);
    }
}

/// <summary>Stacks children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    private protected override bool Vertical => true;
}

/// <summary>Lines children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    private protected override bool Vertical => false;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in equal cells, left to right and then down.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [Above(0)]
    public Vector2 cellSize = new(200f, 200f);
    public Vector2 spacing;
    public GridConstraint constraint = GridConstraint.Flexible;
    [Min(1)]
    public int constraintCount = 2;

    private int Columns(float width, int n)
    {
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, constraintCount);
            // Rounds up so the rows never exceed the count: 7 children in 3 rows need 3 columns.
            case GridConstraint.FixedRowCount: return Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
            default:
                // With no width yet, everything is assumed to fit in one row.
                if (width <= 0) return Math.Max(1, n);
                // The last column needs no gap after it, hence the added spacing. Cells of 200
                // spaced by 20 in 640 give 660 / 220 = 3, and the 0.001 keeps rounding from losing
                // an exact fit.
                return Math.Max(1, (int)((width - padding.Horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X)));
        }
    }

    internal override Vector2 Preferred(RectTransform self, UiLayout layout)
    {
        CollectChildren(self);
        int n = Children.Count;
        float width = layout.CurrentSize(self).X;
        int cols = constraint == GridConstraint.Flexible ? Math.Min(Math.Max(1, n), Columns(width, n)) : Columns(width, n);
        int rows = n == 0 ? 0 : (n + cols - 1) / cols;
        // Unfilled columns take no width, but an empty grid still reports one cell's width with no
        // rows.
        int shownCols = Math.Min(cols, Math.Max(1, n));
        return new Vector2(padding.Horizontal + shownCols * cellSize.X + Math.Max(0, shownCols - 1) * spacing.X,
                           padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    internal override void Arrange(RectTransform self, Vector2 size, UiLayout layout)
    {
        CollectChildren(self);
        int n = Children.Count;
        if (n == 0) return;
        int cols = Columns(size.X, n);
        // Alignment moves the block of columns in use as a whole, so a short last row stays at the
        // block's left.
        int usedCols = Math.Min(cols, n);
        int rows = (n + cols - 1) / cols;
        float blockW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        float blockH = rows * cellSize.Y + (rows - 1) * spacing.Y;
        float x0 = padding.left + Math.Max(0, size.X - padding.Horizontal - blockW) * AnchorMath.Horizontal(childAlignment);
        float y0 = padding.top + Math.Max(0, size.Y - padding.Vertical - blockH) * AnchorMath.Vertical(childAlignment);
        for (int i = 0; i < n; i++)
        {
            // Fills row by row: with 3 columns, the child at index 4 lands in column 1, row 1.
            int c = i % cols, r = i / cols;
            Place(Children[i], x0 + c * (cellSize.X + spacing.X), y0 + r * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}

/// <summary>Clips the drawing of its children to its own box (scroll views' viewports).</summary>
public sealed class RectMask : Behaviour
{
}

public static class LayoutRebuilder
{
    /// <summary>Lays out <paramref name="rect"/> and everything below it now, instead of at the end of the frame.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        // A destroyed box is skipped quietly, while null throws.
        if (rect.IsDestroyed) return;
        UiSystem.Instance.Layout.Rebuild(rect);
    }
}

/*
 * Sizes and places the boxes of a canvas tree from the root down, in interface units, and records
 * where each box lands on the screen. LayoutCanvas fits the root to the screen, then
 * LayoutChildren and LayoutNode call each other down the tree, so a parent's ComputedSize and
 * transform are final before a child reads them. Each node settles its size first, then its
 * position, then its screen box, and only then its children. PreferredSize and CurrentSize answer
 * size questions from fitters during the pass. Results live on the RectTransform, whose
 * LastWrittenLocal and AnchorReference let the next pass notice a moved transform.
 */
using System.Numerics;

namespace Knockabout.Engine.UI;

/// <summary>
/// The layout pass: from each canvas down, sizes every box from its parent, anchors and size, lets
/// layout groups and size fitters place and size children, and writes positions into the transforms.
/// </summary>
public sealed class UiLayout
{
    private readonly UiSystem _ui;

    internal UiLayout(UiSystem ui) => _ui = ui;

    internal void LayoutCanvas(Canvas canvas)
    {
        var rt = canvas.Owner.GetComponent<RectTransform>();
        if (rt == null) return;
        float w = Screen.Width, h = Screen.Height;
        var scaler = canvas.Owner.GetComponent<CanvasScaler>();
        float scale = scaler != null && scaler.Enabled ? scaler.ComputeScale(w, h) : 1f;
        if (scale <= 0 || float.IsNaN(scale)) scale = 1f;
        canvas.ScaleFactor = scale;
        var tr = canvas.Transform;
        // The root sits at the screen's centre in pixels and carries the scale, so world positions
        // below it are screen pixels with +Y up. A 1920x1080 screen at scale 1.5 gives a root box
        // of 1280x720 units.
        var pos = new Vector3(w * 0.5f, h * 0.5f, 0f);
        if (tr.Position != pos) tr.Position = pos;
        var sc = new Vector3(scale, scale, 1f);
        if (tr.LocalScale != sc) tr.LocalScale = sc;
        if (tr.LocalRotation != System.Numerics.Quaternion.Identity) tr.LocalRotation = System.Numerics.Quaternion.Identity;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.ComputedSize = new Vector2(w / scale, h / scale);
        rt.LaidOut = true;
        rt.ScreenRectCache = new RectF(0, 0, w, h);
        // Read back after the world position is set, so it holds under a parent too. With the
        // reference equal to it and a stored position of zero, the root's anchoredPosition reads
        // zero.
        rt.LastWrittenLocal = new Vector2(tr.LocalPosition.X, tr.LocalPosition.Y);
        rt.AnchorReference = rt.LastWrittenLocal;
        rt.StoredAnchoredPosition = Vector2.Zero;
        LayoutChildren(rt);
    }

    /// <summary>Lays out one box and its subtree against its parent's last size.</summary>
    internal void Rebuild(RectTransform rect)
    {
        var canvas = rect.Owner.GetComponent<Canvas>();
        if (canvas != null && rect.ParentRect == null) { LayoutCanvas(canvas); return; }
        var parent = rect.ParentRect;
        // Without a parent box there is nothing to resolve the anchors against, so this box keeps
        // its size and only its children are laid out.
        if (parent == null) { LayoutChildren(rect); return; }
        LayoutNode(rect, parent);
    }

    private void LayoutChildren(RectTransform parent)
    {
        var group = parent.Owner.GetComponent<LayoutGroup>();
        // The group runs before the loop, so whatever it writes to the children is taken up by
        // LayoutNode in this same pass.
        if (group != null && group.Enabled) group.Arrange(parent, parent.ComputedSize, this);
        var children = parent.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var o = children[i].Owner;
            if (!o.ActiveSelf) continue;
            var rt = o.GetComponent<RectTransform>();
            // A child without a RectTransform ends the walk here; boxes deeper below it are not
            // reached.
            if (rt == null) continue;
            LayoutNode(rt, parent);
        }
    }

    private void LayoutNode(RectTransform rt, RectTransform parent)
    {
        var parentSize = parent.ComputedSize;
        var span = rt.anchorMax - rt.anchorMin;
        var fitter = rt.Owner.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.Enabled && (fitter.horizontalFit != FitMode.Unconstrained || fitter.verticalFit != FitMode.Unconstrained))
        {
            // When only the height is fitted, the content is measured against the width the box
            // has now: parent 400, full stretch and sizeDelta.X of -20 give 380.
            float widthNow = span.X * parentSize.X + rt.sizeDelta.X;
            var pref = PreferredSize(rt, fitter.horizontalFit == FitMode.Unconstrained ? widthNow : -1);
            // Solves the size formula below for sizeDelta. A preferred width of 300 in a fully
            // stretched box under a 400 wide parent stores -100, which comes out as 300 again.
            if (fitter.horizontalFit == FitMode.PreferredSize) rt.sizeDelta.X = pref.X - span.X * parentSize.X;
            if (fitter.verticalFit == FitMode.PreferredSize) rt.sizeDelta.Y = pref.Y - span.Y * parentSize.Y;
        }
        var size = new Vector2(span.X * parentSize.X + rt.sizeDelta.X, span.Y * parentSize.Y + rt.sizeDelta.Y);
        // Margins wider than the parent would give a negative size; the box stops at zero while
        // sizeDelta keeps its value.
        size = Vector2.Max(size, Vector2.Zero);
        var parentMin = -parent.pivot * parentSize;
        // The anchor point in the parent's local space, whose origin is the parent's pivot. For a
        // 400x200 parent with a centred pivot, parentMin is (-200, -100), and both anchors at (1,
        // 1) give (200, 100).
        var reference = parentMin + (rt.anchorMin + span * rt.pivot) * parentSize;

        // Keep the anchored position and the transform in step: a new field value wins, otherwise a move
        // made on the transform (a tween) is taken over.
        var tr = rt.Transform;
        var local = tr.LocalPosition;
        var local2 = new Vector2(local.X, local.Y);
        Vector2 ap;
        if (!rt.LaidOut)
        {
            // On the first pass a position set in code wins if the transform has not moved since.
            // Otherwise a transform moved away from its place at creation wins, and failing that
            // the stored field.
            if (rt.ExplicitlySet && local2 == rt.LocalAtSet) ap = rt.StoredAnchoredPosition;
            else if (local2 != rt.CreatedLocal) ap = local2 - reference;
            else ap = rt.StoredAnchoredPosition;
            rt.ExplicitlySet = false;
        }
        else ap = local2 != rt.LastWrittenLocal ? local2 - rt.AnchorReference : rt.StoredAnchoredPosition;
        var target = reference + ap;
        if (target != local2) tr.LocalPosition = new Vector3(target, local.Z);
        rt.StoredAnchoredPosition = ap;
        rt.LastWrittenLocal = target;
        rt.AnchorReference = reference;
        rt.ComputedSize = size;
        rt.LaidOut = true;
        rt.LayoutFrame = Time.FrameCount;
        // Needs the new size and local position written above, and the ancestors already placed.
        rt.ScreenRectCache = ComputeScreenRect(rt);

        var text = rt.Owner.GetComponent<Text>();
        if (text != null) text.EnsureLines(_ui.Fonts, size.X, size.Y);
        var scroll = rt.Owner.GetComponent<ScrollView>();
        LayoutChildren(rt);
        if (scroll != null && scroll.Enabled) scroll.AfterLayout();
    }

    internal static RectF ComputeScreenRect(RectTransform rt)
    {
        var m = rt.Transform.LocalToWorld;
        var r = rt.LocalRect;
        // All four corners are transformed because a rotated box can have its extremes at any of
        // them; the result is the upright box around them.
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        var c = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        float minX = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), maxX = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X));
        float minY = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)), maxY = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
        float h = Screen.Height;
        // Flips to a top-left origin: on a 1080 pixel high screen, a highest world Y of 1000
        // becomes a top edge of 80.
        return new RectF(minX, h - maxY, maxX - minX, maxY - minY);
    }

    /// <summary>The box's size as it stands (last layout, or its own size before any).</summary>
    internal Vector2 CurrentSize(RectTransform rt)
    {
        if (rt.LaidOut) return rt.ComputedSize;
        var p = rt.ParentRect;
        var ps = p != null && p.LaidOut ? p.ComputedSize : Vector2.Zero;
        // Unlike LayoutNode this does not clamp, so a stretched box with a negative sizeDelta and
        // no laid-out parent gives a negative size.
        return (rt.anchorMax - rt.anchorMin) * ps + rt.sizeDelta;
    }

    /// <summary>The size the content asks for: a layout group's children, a text's lines or an image's sprite.</summary>
    internal Vector2 PreferredSize(RectTransform rt, float widthLimit)
    {
        var o = rt.Owner;
        Vector2 result;
        var group = o.GetComponent<LayoutGroup>();
        if (group != null && group.Enabled) result = group.Preferred(rt, this);
        else
        {
            var g = o.GetComponent<Graphic>();
            Vector2? p = null;
            if (g is Text t && t.Enabled) p = t.PreferredSize(widthLimit);
            else if (g != null && g.Enabled) p = g.PreferredSize(widthLimit);
            // With no enabled graphic, or one that names no size, the box asks for the size it
            // already has.
            result = p ?? CurrentSize(rt);
        }
        var le = o.GetComponent<LayoutElement>();
        if (le != null && le.Enabled)
        {
            // A negative value means not set. The minimums come after the preferred sizes and so
            // win over them: preferred 50 with minimum 80 gives 80.
            if (le.preferredWidth >= 0) result.X = le.preferredWidth;
            if (le.preferredHeight >= 0) result.Y = le.preferredHeight;
            if (le.minWidth >= 0) result.X = Math.Max(result.X, le.minWidth);
            if (le.minHeight >= 0) result.Y = Math.Max(result.Y, le.minHeight);
        }
        return result;
    }
}

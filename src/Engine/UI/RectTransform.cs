using System.Numerics;

namespace Knockabout.Engine.UI;

/// <summary>
/// The box of a UI element, next to the object's <see cref="Transform"/>. The parent's box, the anchors
/// and <see cref="sizeDelta"/> give the size; the pivot sits at <see cref="anchoredPosition"/> from the
/// anchor point. Interface units are reference pixels with +Y up. The layout pass writes the pivot's
/// place into the transform's local position, and picks up moves made on the transform (tweens), so
/// both stay in step; scale comes from the transform's local scale.
/// </summary>
[DisallowMultiple]
public sealed class RectTransform : Component
{
    [Range(0, 1)]
    public Vector2 anchorMin = new(0.5f, 0.5f);
    [Range(0, 1)]
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100f, 100f);
    /// <summary>Designers set the anchored position here; code uses <see cref="anchoredPosition"/>.</summary>
    [DesignerField] private Vector2 _anchoredPosition;

    [NonSerialized] internal Vector2 LastWrittenLocal;
    [NonSerialized] internal Vector2 CreatedLocal;
    [NonSerialized] internal bool ExplicitlySet;
    [NonSerialized] internal Vector2 LocalAtSet;
    [NonSerialized] internal Vector2 AnchorReference;
    [NonSerialized] internal bool LaidOut;
    [NonSerialized] internal Vector2 ComputedSize;
    [NonSerialized] internal RectF ScreenRectCache;
    [NonSerialized] internal int LayoutFrame = -1;

    /// <summary>
    /// Where the pivot sits relative to the anchor point, in interface units. Setting it moves the transform at
    /// once (once the box has been laid out); a move of the transform shows up here too.
    /// </summary>
    public Vector2 anchoredPosition
    {
        get
        {
            if (LaidOut)
            {
                var l = Transform.LocalPosition;
                var l2 = new Vector2(l.X, l.Y);
                if (l2 != LastWrittenLocal) return l2 - AnchorReference;
            }
            return _anchoredPosition;
        }
        set
        {
            _anchoredPosition = value;
            var l = Transform.LocalPosition;
            if (LaidOut)
            {
                var target = AnchorReference + value;
                if (l.X != target.X || l.Y != target.Y) Transform.LocalPosition = new Vector3(target, l.Z);
                LastWrittenLocal = target;
            }
            else
            {
                ExplicitlySet = true;
                LocalAtSet = new Vector2(l.X, l.Y);
            }
        }
    }

    internal Vector2 StoredAnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }

    /// <summary>The box in its own local space (pivot at the origin, +Y up), from the last layout pass.</summary>
    public RectF LocalRect => new(-pivot.X * ComputedSize.X, -pivot.Y * ComputedSize.Y, ComputedSize.X, ComputedSize.Y);

    /// <summary>Width and height in interface units from the last layout pass.</summary>
    public Vector2 Size => ComputedSize;

    /// <summary>The box on the screen in pixels (origin top left, +Y down), from the last layout pass.</summary>
    public RectF Rect => ScreenRectCache;

    /// <summary>Sets anchors to stretch across the whole parent with no margin.</summary>
    public void StretchToParent()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    /// <summary>Sets the size along one axis (0 width, 1 height), whatever the anchors, against the parent's last size.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.ComputedSize ?? Vector2.Zero;
        if (axis == 0) sizeDelta.X = size - (anchorMax.X - anchorMin.X) * parentSize.X;
        else sizeDelta.Y = size - (anchorMax.Y - anchorMin.Y) * parentSize.Y;
    }

    /// <summary>Screen point (pixels, top-left origin) to this element's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var world = new Vector3(screen.X, Screen.Height - screen.Y, 0f);
        var local = Transform.InverseTransformPoint(world);
        return new Vector2(local.X, local.Y);
    }

    /// <summary>A point of this element's local space on the screen (pixels, top-left origin).</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var w = Transform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(w.X, Screen.Height - w.Y);
    }

    internal RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            return p?.Owner.GetComponent<RectTransform>();
        }
    }

    protected internal override void OnCreate()
    {
        // Start from whatever the transform holds, so a position set before the first layout survives.
        var l = Transform.LocalPosition;
        CreatedLocal = new Vector2(l.X, l.Y);
    }
}

using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;

/// <summary>
/// Marks the boss at the edge of the screen while it is out of sight (off the screen, or under the HUD's top
/// row), on the line from the middle of the screen towards it, so the player always knows which way to go.
/// </summary>
public sealed class BossMarker : Behaviour
{
    /// <summary>The marker's object, shown only while the boss is out of sight.</summary>
    [DesignerField] private RectTransform? marker = null;
    /// <summary>The HUD's top row: what lies under it is out of sight too; the marker stays below it.</summary>
    [DesignerField] private RectTransform? topRow = null;
    /// <summary>How many of the top row's heights the column of buttons under its corner reaches down (0: none).</summary>
    [Min(0)]
    [DesignerField] private float cornerColumn = 2.4f;
    /// <summary>A nub on the marker's rim, turned towards the boss.</summary>
    [DesignerField] private RectTransform? pointer = null;
    /// <summary>Reference pixels from the marker's centre to the nub's.</summary>
    [DesignerField] private float pointerDistance = 68f;
    /// <summary>Pixels, at the reference size, kept between the marker's centre and the screen's edge.</summary>
    [Min(0)]
    [DesignerField] private float edgeMargin = 90f;

    private PoseBlender? _boss;
    private Canvas? _canvas;

    public bool IsShown => marker.IsPresent() && marker.Owner.ActiveSelf;

    /// <summary>Where the marker points from, in screen pixels (origin top left), while it is shown.</summary>
    public Vector2 ScreenPosition { get; private set; }

    protected override void OnStart() => _canvas = GetComponentInParent<Canvas>();

    protected override void OnLateUpdate()
    {
        if (!marker.IsPresent()) return;
        if (_boss.IsMissing())
        {
            var boss = SceneObject.FindObjectOfType<Boss>();
            _boss = boss != null ? boss.GetComponent<PoseBlender>() : null;
        }
        var camera = Camera.Main;
        bool show = false;
        if (_boss.IsPresent() && camera != null && _boss.BoneCount > 0)
        {
            float scale = _canvas != null && _canvas.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
            float margin = edgeMargin * scale;
            float w = Screen.Width, h = Screen.Height;
            float top = topRow.IsPresent() && topRow.Rect.Height > 0f ? topRow.Rect.YMax : 0f;
            var view = new RectF(margin, Math.Max(margin, top + margin), w - 2 * margin, h - 2 * margin - Math.Max(0f, top));
            var at = _boss.RagdollBody(0).Position;
            bool inFront = camera.WorldToScreen(at, out var s);
            bool inSight = inFront && s.X >= 0 && s.X <= w && s.Y >= top && s.Y <= h;
            if (!inSight && view.Width > 0 && view.Height > 0)
            {
                // Behind the camera the projection flips: the boss lies below the screen then.
                var centre = new Vector2(view.X + view.Width / 2, view.Y + view.Height / 2);
                var d = inFront ? s - centre : new Vector2(0, 1);
                if (d.LengthSquared() < 1e-6f) d = new Vector2(0, -1);
                float kx = d.X != 0 ? view.Width / 2 / MathF.Abs(d.X) : float.PositiveInfinity;
                float ky = d.Y != 0 ? view.Height / 2 / MathF.Abs(d.Y) : float.PositiveInfinity;
                ScreenPosition = centre + d * Math.Min(kx, ky);
                // Clear of the buttons stacked under the top row's corner (the pause button's column).
                if (topRow.IsPresent() && cornerColumn > 0f)
                {
                    // The whole disc keeps clear, not only its centre.
                    var corner = topRow.Rect;
                    float clear = marker.Rect.Width / 2f + margin * 0.1f;
                    float columnRight = corner.XMax + clear, columnBottom = corner.Y + corner.Height * cornerColumn + clear;
                    if (ScreenPosition.X < columnRight && ScreenPosition.Y < columnBottom)
                        ScreenPosition = columnBottom - ScreenPosition.Y < columnRight - ScreenPosition.X
                            ? new Vector2(ScreenPosition.X, columnBottom)
                            : new Vector2(columnRight, ScreenPosition.Y);
                }
                marker.Transform.Position = new Vector3(ScreenPosition.X, h - ScreenPosition.Y, 0f);
                if (pointer.IsPresent())
                {
                    var nub = ScreenPosition + Vector2.Normalize(d) * pointerDistance * scale;
                    pointer.Transform.Position = new Vector3(nub.X, h - nub.Y, 0f);
                }
                show = true;
            }
        }
        if (marker.Owner.ActiveSelf != show) marker.Owner.SetActive(show);
    }
}

using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel;

/// <summary>
/// Keeps a centred box at <see cref="maxWidth"/> interface units, narrower when its parent leaves less than
/// that with <see cref="margin"/> on each side (tall phones), so the panel reads well upright and in landscape.
/// </summary>
public sealed class GDPanelWidthFit : Behaviour
{
    [Min(0)]
    public float maxWidth = 1000f;
    [Min(0)]
    public float margin = 40f;

    protected override void OnLateUpdate()
    {
        var rect = GetComponent<RectTransform>();
        var parent = rect?.Transform.Parent?.Owner.GetComponent<RectTransform>();
        if (rect == null || parent == null) return;
        float span = rect.anchorMax.X - rect.anchorMin.X;
        float width = Math.Max(0f, Math.Min(maxWidth, parent.Size.X - 2f * margin));
        float delta = width - span * parent.Size.X;
        if (rect.sizeDelta.X != delta) rect.sizeDelta = new System.Numerics.Vector2(delta, rect.sizeDelta.Y);
    }
}

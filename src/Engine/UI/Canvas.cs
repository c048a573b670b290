using System.Numerics;
using Knockabout.Engine.Tweening;

namespace Knockabout.Engine.UI;

/// <summary>
/// The root of an interface drawn over the game in screen space. Canvases draw in ascending
/// <see cref="sortOrder"/> (higher on top) and take pointer events in the reverse order.
/// </summary>
[DisallowMultiple]
public sealed class Canvas : Behaviour
{
    public int sortOrder;

    /// <summary>Interface units to screen pixels, from the scaler (1 without one).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    internal int CreationOrder;

    protected internal override void OnCreate()
    {
        if (Owner.GetComponent<RectTransform>() == null) Owner.AddComponent<RectTransform>();
        UiSystem.Instance.Register(this);
        EngineRuntime.Current.GetSystem<Knockabout.Engine.Input.InputSystem>();
    }

    protected internal override void OnDestroy()
    {
        if (EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem<UiSystem>(out var ui)) ui.Unregister(this);
    }
}

/// <summary>
/// How a canvas scales: <see cref="MatchWidthOrHeight"/> blends the width and height ratios, <see cref="Expand"/>
/// takes the smaller so the whole reference fits, <see cref="Shrink"/> the larger; <see cref="ExpandEitherWay"/> is
/// <see cref="Expand"/> with the reference turned to the screen's orientation, so a layout made for a portrait
/// phone keeps its size on the same screen held sideways (the short sides match, and the long ones).
/// </summary>
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink, ExpandEitherWay }

/// <summary>
/// Scales a canvas so that a layout made for <see cref="referenceResolution"/> fits the screen.
/// <see cref="matchWidthOrHeight"/> 0 follows the width, 1 the height, between blends them.
/// </summary>
[DisallowMultiple]
public sealed class CanvasScaler : Behaviour
{
    [Min(1)]
    public Vector2 referenceResolution = new(1080f, 1920f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    [Range(0, 1)]
    public float matchWidthOrHeight = 0.5f;

    /// <summary>The scale factor for a screen of the given size.</summary>
    public float ComputeScale(float screenWidth, float screenHeight)
    {
        float rw = Math.Max(1f, referenceResolution.X), rh = Math.Max(1f, referenceResolution.Y);
        float sx = screenWidth / rw, sy = screenHeight / rh;
        switch (screenMatchMode)
        {
            case ScreenMatchMode.Expand: return Math.Min(sx, sy);
            case ScreenMatchMode.Shrink: return Math.Max(sx, sy);
            case ScreenMatchMode.ExpandEitherWay:
                return Math.Min(Math.Min(screenWidth, screenHeight) / Math.Min(rw, rh), Math.Max(screenWidth, screenHeight) / Math.Max(rw, rh));
            default:
            {
                float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
                float log = MathF.Log2(sx) * (1f - m) + MathF.Log2(sy) * m;
                return MathF.Pow(2f, log);
            }
        }
    }
}

/// <summary>
/// Opacity and interaction for a whole branch: <see cref="alpha"/> multiplies every graphic below,
/// <see cref="interactable"/> off disables the controls below, <see cref="blocksRaycasts"/> off lets
/// touches pass through. Nested groups multiply.
/// </summary>
public sealed class CanvasGroup : Behaviour, IFadeable
{
    [Range(0, 1)]
    public float alpha = 1f;
    float IFadeable.Opacity { get => alpha; set => alpha = value; }
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>When set, groups above this one no longer affect it.</summary>
    public bool ignoreParentGroups;
}

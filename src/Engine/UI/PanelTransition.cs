using System.Numerics;
using Knockabout.Engine.Tweening;

namespace Knockabout.Engine.UI;

/// <summary>
/// Shows and hides a panel with a quick fade and slide (a quarter of a second by default); can also
/// pulse its scale to draw the eye. Needs a <see cref="CanvasGroup"/> (added when missing).
/// </summary>
public sealed class PanelTransition : Behaviour
{
    [Min(0)]
    public float duration = 0.25f;
    /// <summary>Where the panel comes from, relative to its place, in interface units.</summary>
    public Vector2 slideFrom = new(0f, -120f);
    [Min(0)]
    public float delay;
    public bool showOnEnable = true;
    /// <summary>Scale swing of a gentle endless pulse once shown (0.05 is 5 %); 0 for none.</summary>
    [Min(0)]
    public float pulse;
    [Above(0)]
    public float pulsePeriod = 1.2f;
    /// <summary>Runs on real time, so panels still come and go while the game is paused.</summary>
    public bool unscaledTime = true;

    [NonSerialized] private Tweener? _move, _fade, _pulse;
    [NonSerialized] private Vector2 _home;
    [NonSerialized] private bool _homeKnown;
    // The tweens' callbacks, made once with the panel: showing and hiding it in play makes no new ones.
    [NonSerialized] private RectTransform? _rect;
    [NonSerialized] private Vector2 _slideStart, _slideEnd;
    [NonSerialized] private Action<float>? _slide, _scale;
    [NonSerialized] private Action? _startPulse, _switchOff;
    private static readonly Func<float> Zero = static () => 0f;

    public bool IsShown { get; private set; }

    protected internal override void OnEnable()
    {
        if (showOnEnable) Show();
    }

    protected internal override void OnDisable()
    {
        _move?.Kill(); _fade?.Kill(); _pulse?.Kill();
        if (_homeKnown) { var rt = Owner.GetComponent<RectTransform>(); if (rt != null) rt.anchoredPosition = _home; }
    }

    private (RectTransform rt, CanvasGroup group) Parts()
    {
        var rt = Owner.GetComponent<RectTransform>() ?? Owner.AddComponent<RectTransform>();
        var g = Owner.GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();
        if (!_homeKnown) { _home = rt.anchoredPosition; _homeKnown = true; }
        _rect = rt;
        _slide ??= k => { if (_rect != null) _rect.anchoredPosition = Vector2.Lerp(_slideStart, _slideEnd, k); };
        _scale ??= k => Transform.LocalScale = new Vector3(1f + pulse * k, 1f + pulse * k, 1f);
        _startPulse ??= () =>
        {
            if (!IsShown || IsDestroyed) return;
            _pulse = Tween.To(Zero, _scale, 1f, pulsePeriod * 0.5f)
                .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUpdate(unscaledTime).SetLink(this);
        };
        _switchOff ??= () => { if (!IsDestroyed) Owner.SetActive(false); };
        return (rt, g);
    }

    /// <summary>Fades and slides the panel in.</summary>
    public void Show()
    {
        var (rt, g) = Parts();
        _move?.Kill(); _fade?.Kill(); _pulse?.Kill();
        IsShown = true;
        g.alpha = 0f;
        _slideStart = _home + slideFrom;
        _slideEnd = _home;
        rt.anchoredPosition = _slideStart;
        _fade = Tween.Fade(g, 1f, duration).SetDelay(delay).SetUpdate(unscaledTime).SetLink(this);
        _move = Tween.To(Zero, _slide!, 1f, duration).SetDelay(delay).SetUpdate(unscaledTime).SetLink(this);
        if (pulse > 0f) _move.OnComplete(_startPulse!);
    }

    /// <summary>Fades and slides the panel out, then switches its object off.</summary>
    public void Hide()
    {
        var (rt, g) = Parts();
        _move?.Kill(); _fade?.Kill(); _pulse?.Kill();
        IsShown = false;
        Transform.LocalScale = Vector3.One;
        _slideStart = _home;
        _slideEnd = _home + slideFrom;
        _fade = Tween.Fade(g, 0f, duration).SetUpdate(unscaledTime).SetLink(this);
        _move = Tween.To(Zero, _slide!, 1f, duration).SetUpdate(unscaledTime).SetLink(this).OnComplete(_switchOff!);
    }

    public void Toggle()
    {
        if (IsShown) Hide(); else Show();
    }
}

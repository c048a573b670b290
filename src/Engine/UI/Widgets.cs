using System.Globalization;
using System.Numerics;
using Knockabout.Engine.Input;
using Knockabout.Engine.Tweening;

namespace Knockabout.Engine.UI;

/// <summary>
/// A scrolling box: dragging (or the mouse wheel) moves <see cref="content"/> inside the viewport,
/// which clips it. The content stays within the viewport's edges; a flick glides on and slows down.
/// </summary>
public sealed class ScrollView : Behaviour
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool vertical = true;
    public bool horizontal;
    /// <summary>Interface units per wheel step.</summary>
    [Min(0)]
    public float scrollSensitivity = 80f;
    public bool inertia = true;
    /// <summary>Fraction of the glide speed left after one second.</summary>
    [Range(0, 1)]
    public float decelerationRate = 0.135f;

    [NonSerialized] private Vector2 _velocity;
    [NonSerialized] internal bool Dragging;

    public Vector2 Velocity => _velocity;

    protected internal override void OnCreate()
    {
        if (Owner.GetComponent<RectTransform>() == null) Owner.AddComponent<RectTransform>();
        viewport ??= Owner.GetComponent<RectTransform>();
        if (viewport != null && viewport.Owner.GetComponent<RectMask>() == null) viewport.Owner.AddComponent<RectMask>();
    }

    /// <summary>Screen pixels per interface unit of the content.</summary>
    private float PixelsPerUnit => content != null && content.ComputedSize.Y > 0 ? content.Rect.Height / content.ComputedSize.Y
        : content != null && content.ComputedSize.X > 0 ? content.Rect.Width / content.ComputedSize.X : 1f;

    /// <summary>Moves the content by a screen-pixel delta (+Y down, as the pointer moves).</summary>
    internal void ScrollBy(Vector2 screenDelta)
    {
        if (content.IsMissing()) return;
        float ppu = Math.Max(1e-4f, PixelsPerUnit);
        var d = new Vector2(horizontal ? screenDelta.X / ppu : 0f, vertical ? -screenDelta.Y / ppu : 0f);
        content.anchoredPosition += d;
        UiSystem.Instance.Layout.Rebuild(content);
        Clamp();
    }

    internal void BeginDrag() { Dragging = true; _velocity = Vector2.Zero; }

    internal void DragBy(Vector2 screenDelta, float dt)
    {
        ScrollBy(screenDelta);
        if (dt > 0) _velocity = Vector2.Lerp(_velocity, screenDelta / dt, 0.5f);
    }

    internal void EndDrag() { Dragging = false; if (!inertia) _velocity = Vector2.Zero; }

    /// <summary>0 at the top (or left), 1 at the bottom (or right).</summary>
    public float ScrollFraction
    {
        get
        {
            if (content.IsMissing() || viewport.IsMissing()) return 0;
            var c = content.Rect; var v = viewport.Rect;
            float range = vertical ? c.Height - v.Height : c.Width - v.Width;
            if (range <= 0) return 0;
            return Math.Clamp(vertical ? (v.Y - c.Y) / range : (v.X - c.X) / range, 0f, 1f);
        }
    }

    protected internal override void OnUpdate()
    {
        if (Dragging || _velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        ScrollBy(_velocity * dt);
        _velocity *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
        if (_velocity.LengthSquared() < 25f) _velocity = Vector2.Zero;
    }

    internal void AfterLayout() => Clamp();

    private void Clamp()
    {
        if (content.IsMissing() || viewport.IsMissing()) return;
        var c = content.Rect; var v = viewport.Rect;
        float dx = 0, dy = 0;
        if (vertical)
        {
            if (c.Height <= v.Height || c.Y > v.Y) dy = v.Y - c.Y;
            else if (c.YMax < v.YMax) dy = v.YMax - c.YMax;
        }
        if (horizontal)
        {
            if (c.Width <= v.Width || c.X > v.X) dx = v.X - c.X;
            else if (c.XMax < v.XMax) dx = v.XMax - c.XMax;
        }
        if (MathF.Abs(dx) < 0.01f && MathF.Abs(dy) < 0.01f) return;
        if (dy != 0) _velocity.Y = 0;
        if (dx != 0) _velocity.X = 0;
        float ppu = Math.Max(1e-4f, PixelsPerUnit);
        content.anchoredPosition += new Vector2(dx / ppu, -dy / ppu);
        UiSystem.Instance.Layout.Rebuild(content);
    }
}

/// <summary>Receives the number a <see cref="ProgressView"/> shows.</summary>
public abstract class ProgressTarget : Behaviour
{
    public abstract void Show(float value, ProgressView view);
}

/// <summary>Writes the shown number into a text label: prefix, the number, suffix.</summary>
public sealed class ProgressTextTarget : ProgressTarget
{
    public Text? text;
    public string prefix = "";
    public string suffix = "";
    /// <summary>Decimal places shown (0 shows whole numbers).</summary>
    [Range(0, 6)]
    public int decimals;

    [NonSerialized] private double _lastShown = double.NaN;
    [NonSerialized] private string _lastPrefix = "", _lastSuffix = "";

    protected internal override void OnCreate() => text ??= Owner.GetComponent<Text>();

    public override void Show(float value, ProgressView view)
    {
        if (text.IsMissing()) text = Owner.GetComponent<Text>();
        if (text.IsMissing()) return;
        double rounded = Math.Round(value, Math.Clamp(decimals, 0, 6), MidpointRounding.AwayFromZero);
        if (rounded == _lastShown && _lastPrefix == prefix && _lastSuffix == suffix) return;
        _lastShown = rounded; _lastPrefix = prefix; _lastSuffix = suffix;
        var number = decimals <= 0 ? ((long)rounded).ToString(CultureInfo.InvariantCulture) : rounded.ToString("F" + decimals, CultureInfo.InvariantCulture);
        text.text = prefix.Length == 0 && suffix.Length == 0 ? number : prefix + number + suffix;
    }
}

/// <summary>Fills an image from the left in proportion to the shown value between the view's limits (progress bars).</summary>
public sealed class ProgressFillTarget : ProgressTarget
{
    public Image? fill;

    protected internal override void OnCreate() => fill ??= Owner.GetComponent<Image>();

    public override void Show(float value, ProgressView view)
    {
        if (fill.IsMissing()) return;
        float range = view.maxValue - view.minValue;
        fill.type = ImageType.Filled;
        fill.fillAmount = range <= 0 ? 1f : Math.Clamp((value - view.minValue) / range, 0f, 1f);
    }
}

/// <summary>
/// Shows a number that animates toward each value it is given (or jumps there at once) and hands every
/// shown value to its <see cref="target"/> (a text or a bar).
/// </summary>
public sealed class ProgressView : Behaviour
{
    public ProgressTarget? target;
    public bool animate = true;
    [Min(0)]
    public float duration = 0.35f;
    public Ease ease = Ease.OutQuad;
    public float minValue;
    public float maxValue = 1f;
    /// <summary>Runs on real time, so it moves while the game is paused.</summary>
    public bool unscaledTime = true;
    /// <summary>Shown at once before the first frame (until code gives a value).</summary>
    public float startValue;

    [NonSerialized] private bool _given;
    [NonSerialized] private float _value, _shown, _from, _elapsed;
    [NonSerialized] private bool _running;

    /// <summary>The value last given.</summary>
    public float Value => _value;
    /// <summary>The value shown now (moving toward <see cref="Value"/> while animating).</summary>
    public float ShownValue => _shown;
    public bool IsAnimating => _running;

    protected internal override void OnCreate() => target ??= Owner.GetComponent<ProgressTarget>();

    protected internal override void OnStart()
    {
        if (!_given) SetValue(startValue, instant: true);
    }

    /// <summary>Moves to <paramref name="value"/>, animated when <see cref="animate"/> is on.</summary>
    public void SetValue(float value) => SetValue(value, !animate);

    /// <summary>Moves to <paramref name="value"/>; at once when <paramref name="instant"/>.</summary>
    public void SetValue(float value, bool instant)
    {
        _given = true;
        _value = value;
        if (instant || duration <= 0f)
        {
            _running = false;
            _shown = value;
            Push();
            return;
        }
        _from = _shown;
        _elapsed = 0;
        _running = true;
    }

    /// <summary>Jumps to <paramref name="value"/> without animation.</summary>
    public void SetValueInstant(float value) => SetValue(value, true);

    protected internal override void OnUpdate()
    {
        if (!_running) return;
        _elapsed += unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float k = EaseCurves.Evaluate(ease, Math.Clamp(_elapsed / duration, 0f, 1f));
        _shown = _from + (_value - _from) * k;
        if (_elapsed >= duration) { _shown = _value; _running = false; }
        Push();
    }

    private void Push()
    {
        if (target.IsMissing()) target = Owner.GetComponent<ProgressTarget>();
        target?.Show(_shown, this);
    }
}

/// <summary>
/// Draws the on-screen joystick: a ring where the press landed and a knob that follows the thumb.
/// Hidden while the stick is not held unless <see cref="showWhenIdle"/>.
/// </summary>
public sealed class JoystickView : Behaviour
{
    public Image? ring;
    public Image? knob;
    public bool showWhenIdle;

    protected internal override void OnLateUpdate()
    {
        var stick = InputDevices.Joystick;
        bool held = stick.IsHeld;
        float h = Screen.Height;
        if (ring.IsPresent())
        {
            var rt = ring.RectTransform;
            float d = stick.Radius * 2f * OnScreenJoystick.ReferenceScale / Math.Max(1e-4f, WorldScale(rt));
            rt.sizeDelta = new Vector2(d, d);
            ring.cornerRadius = d * 0.5f;
            if (held) rt.Transform.Position = new Vector3(stick.Origin.X, h - stick.Origin.Y, 0f);
            if (ring.Owner.ActiveSelf != (held || showWhenIdle)) ring.Owner.SetActive(held || showWhenIdle);
        }
        if (knob.IsPresent())
        {
            var rt = knob.RectTransform;
            if (held) rt.Transform.Position = new Vector3(stick.KnobPosition.X, h - stick.KnobPosition.Y, 0f);
            else if (showWhenIdle && ring.IsPresent()) rt.Transform.Position = ring.Transform.Position;
            if (knob.Owner.ActiveSelf != (held || showWhenIdle)) knob.Owner.SetActive(held || showWhenIdle);
        }
    }

    private static float WorldScale(RectTransform rt)
    {
        var p = rt.Transform.Parent;
        return p == null ? 1f : p.LossyScale.X;
    }
}

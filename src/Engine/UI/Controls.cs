using System.Numerics;
using Knockabout.Engine.Input;
using Knockabout.Engine.Tweening;

namespace Knockabout.Engine.UI;

/// <summary>
/// Base of the controls that react to the pointer: interactable switch, and a tint of
/// <see cref="targetGraphic"/> for the normal, hovered, pressed and disabled looks.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.95f, 0.95f, 0.95f, 1f);
    public Color pressedColor = new(0.88f, 0.88f, 0.88f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.55f);

    /// <summary>Drawn size while held down (0.95 squashes by 5 %); 1 for none.</summary>
    [Above(0)]
    public float pressedScale = 1f;

    [NonSerialized] internal bool Hovered;
    [NonSerialized] internal bool Pressed;
    [NonSerialized] private float _visualScale = 1f;

    /// <summary>Eases the drawn scale toward pressed or normal; returns it.</summary>
    internal float UpdateVisualScale(float dt)
    {
        float target = Pressed && IsInteractable() ? pressedScale : 1f;
        if (_visualScale == target) return _visualScale;
        float step = dt / 0.08f * Math.Max(0.02f, MathF.Abs(1f - pressedScale));
        _visualScale = _visualScale < target ? Math.Min(target, _visualScale + step) : Math.Max(target, _visualScale - step);
        return _visualScale;
    }

    /// <summary>Interactable, and no group above switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.Owner.GetComponent<CanvasGroup>();
            if (g != null && g.Enabled)
            {
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) break;
            }
        }
        return true;
    }

    protected internal override void OnCreate()
    {
        if (Owner.GetComponent<RectTransform>() == null) Owner.AddComponent<RectTransform>();
        targetGraphic ??= Owner.GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        Hovered = Pressed = false;
        ApplyTint();
    }

    internal Color CurrentTint => !IsInteractable() ? disabledColor : Pressed ? pressedColor : Hovered ? highlightedColor : normalColor;

    internal void ApplyTint()
    {
        if (targetGraphic is null) targetGraphic = Owner.GetComponent<Graphic>();
        if (targetGraphic.IsPresent()) targetGraphic.Tint = CurrentTint;
    }

    internal virtual void PointerDown(Vector2 screen) { }
    internal virtual void PointerUp(Vector2 screen) { }
    internal virtual void PointerClick(Vector2 screen) { }
}

/// <summary>A push button: <see cref="OnClick"/> runs when a press that began on it is released on it.</summary>
public sealed class Button : Selectable
{
    public UiEvent OnClick = new();

    public Button() { pressedScale = 0.95f; }

    internal override void PointerClick(Vector2 screen)
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }

    /// <summary>Acts as if the button had been clicked (tests, keyboard shortcuts).</summary>
    public void Press() => PointerClick(default);
}

/// <summary>
/// An on/off control. <see cref="graphic"/> shows while on; a switch look can move <see cref="knob"/>
/// and swap the background colour.
/// </summary>
public sealed class Toggle : Selectable
{
    [DesignerField] private bool _isOn;
    public Graphic? graphic;
    public RectTransform? knob;
    /// <summary>How far the knob moves from the centre (interface units); it sits right when on.</summary>
    public float knobTravel;
    public bool useColors;
    public Color onColor = new(1f, 0.78f, 0.18f, 1f);
    public Color offColor = new(0.8f, 0.82f, 0.86f, 1f);
    public UiEvent<bool> OnValueChanged = new();

    /// <summary>Seconds the knob and colour take to change when tapped.</summary>
    [Min(0)]
    public float transitionTime = 0.12f;

    [NonSerialized] private Tweener? _transition;

    public bool isOn
    {
        get => _isOn;
        set => Set(value, true, false);
    }

    /// <summary>Changes the flag without calling <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false, false);

    private void Set(bool value, bool notify, bool animate)
    {
        if (_isOn == value) { UpdateVisual(false); return; }
        _isOn = value;
        UpdateVisual(animate);
        if (notify) OnValueChanged.Invoke(value);
    }

    protected internal override void OnEnable() => UpdateVisual(false);

    internal void UpdateVisual(bool animate)
    {
        _transition?.Kill();
        _transition = null;
        if (graphic.IsPresent()) graphic.color = graphic.color.WithAlpha(_isOn ? 1f : 0f);
        bool moveKnob = knob.IsPresent() && knobTravel != 0f;
        bool paint = useColors && targetGraphic.IsPresent();
        var knobTo = moveKnob ? new Vector2(_isOn ? knobTravel : -knobTravel, knob!.anchoredPosition.Y) : default;
        var colorTo = _isOn ? onColor : offColor;
        if (animate && transitionTime > 0f && IsActiveAndEnabled && (moveKnob || paint))
        {
            var k = knob; var g = targetGraphic;
            var knobFrom = moveKnob ? k!.anchoredPosition : default;
            var colorFrom = paint ? g!.color : default;
            _transition = Tween.To(() => 0f, t =>
            {
                if (moveKnob && k.IsPresent()) k.anchoredPosition = Vector2.Lerp(knobFrom, knobTo, t);
                if (paint && g.IsPresent()) g.color = Color.Lerp(colorFrom, colorTo, t);
            }, 1f, transitionTime).SetUpdate(true).SetLink(this);
            return;
        }
        if (moveKnob) knob!.anchoredPosition = knobTo;
        if (paint) targetGraphic!.color = colorTo;
    }

    internal override void PointerClick(Vector2 screen)
    {
        if (!IsInteractable()) return;
        Set(!_isOn, true, true);
    }
}

public enum InputContentType { Standard, IntegerNumber, DecimalNumber }

/// <summary>
/// A one-line text entry. A tap (or <see cref="ActivateInputField"/>) gives it the keyboard focus; typing
/// changes <see cref="text"/> and calls <see cref="OnValueChanged"/>; Enter, Escape or the focus moving
/// away ends the editing and calls <see cref="OnEndEdit"/> with the text (<see cref="EditCancelled"/> tells
/// an Escape apart).
/// </summary>
public sealed class InputField : Selectable
{
    [DesignerField] private string _text = "";
    public Text? textComponent;
    public Text? placeholder;
    [Min(0)]
    public int characterLimit;
    public InputContentType contentType = InputContentType.Standard;
    public Color caretColor = new(0.16f, 0.17f, 0.22f, 1f);
    /// <summary>Outline drawn around the field while it has the focus (clear for none).</summary>
    public Color focusOutlineColor = new(1f, 0.79f, 0.24f, 1f);
    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();

    /// <summary>Caret position as a character index into <see cref="text"/>.</summary>
    public int caretPosition { get; set; }

    public bool isFocused => UiSystem.TryGet(out var ui) && ui.FocusedField == this;

    /// <summary>The last editing was ended with Escape (the user meant to drop what they typed).</summary>
    public bool EditCancelled { get; private set; }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == _text) { Refresh(); return; }
        _text = value;
        caretPosition = Math.Clamp(caretPosition, 0, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text);
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (isFocused) DeactivateInputField();
    }

    internal void Refresh()
    {
        if (textComponent.IsPresent()) textComponent.text = _text;
        if (placeholder.IsPresent()) placeholder.Owner.SetActive(_text.Length == 0);
    }

    /// <summary>Gives this field the keyboard focus, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled) return;
        caretPosition = _text.Length;
        EditCancelled = false;
        UiSystem.Instance.SetFocus(this);
    }

    /// <summary>Takes the focus away; ends the editing.</summary>
    public void DeactivateInputField()
    {
        if (UiSystem.TryGet(out var ui) && ui.FocusedField == this) ui.SetFocus(null);
    }

    internal void EndEdit() => OnEndEdit.Invoke(_text);

    internal override void PointerClick(Vector2 screen)
    {
        if (!IsInteractable()) return;
        if (!isFocused) ActivateInputField();
    }

    /// <summary>Applies one frame of keyboard input while focused.</summary>
    private static readonly Key[] EndKeys = [Key.Enter, Key.KeypadEnter, Key.Escape];

    internal void HandleKeyboard(Keyboard kb)
    {
        var typed = kb.TypedThisFrame;
        if (typed.Length > 0)
        {
            var s = _text;
            int caret = Math.Clamp(caretPosition, 0, s.Length);
            foreach (var ch in typed)
            {
                if (char.IsControl(ch) || !Accepts(s, caret, ch)) continue;
                if (characterLimit > 0 && s.Length >= characterLimit) break;
                s = s.Insert(caret, ch.ToString());
                caret++;
            }
            caretPosition = caret;
            SetText(s, true);
        }
        if (kb.WasPressedOrRepeated(Key.Backspace) && caretPosition > 0 && _text.Length > 0)
        {
            int c = Math.Min(caretPosition, _text.Length);
            caretPosition = c - 1;
            SetText(_text.Remove(c - 1, 1), true);
        }
        if (kb.WasPressedOrRepeated(Key.Delete) && caretPosition < _text.Length)
            SetText(_text.Remove(caretPosition, 1), true);
        if (kb.WasPressedOrRepeated(Key.Left)) caretPosition = Math.Max(0, caretPosition - 1);
        if (kb.WasPressedOrRepeated(Key.Right)) caretPosition = Math.Min(_text.Length, caretPosition + 1);
        if (kb.WasPressedThisFrame(Key.Home)) caretPosition = 0;
        if (kb.WasPressedThisFrame(Key.End)) caretPosition = _text.Length;
        // The key that ends the editing is the field's: the game does not see it pressed as well.
        foreach (var end in EndKeys)
        {
            if (!kb.WasPressedThisFrame(end)) continue;
            kb.Consume(end);
            EditCancelled = end == Key.Escape;
            DeactivateInputField();
            break;
        }
    }

    private bool Accepts(string s, int caret, char ch)
    {
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !s.Contains('-'));
            case InputContentType.DecimalNumber:
            {
                // Digits, one decimal mark and one exponent ("1e30", "2.5E-3"), a sign at the start or right after the exponent.
                bool exponent = s.Contains('e') || s.Contains('E');
                if (char.IsAsciiDigit(ch)) return true;
                if (ch is '-' or '+') return caret == 0 ? s.Length == 0 || s[0] is not ('-' or '+') : s[caret - 1] is 'e' or 'E' && (caret == s.Length || s[caret] is not ('-' or '+'));
                if (ch is 'e' or 'E') return !exponent && caret > 0;
                return (ch == '.' || ch == ',') && !s.Contains('.') && !s.Contains(',') && (!exponent || caret <= s.IndexOfAny(['e', 'E']));
            }
            default:
                return true;
        }
    }
}

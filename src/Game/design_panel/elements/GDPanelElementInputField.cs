using System.Globalization;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel.Elements;

/// <summary>
/// Edits a field as text: a label shows the value, and the edit button swaps it for a text input; the end of
/// editing parses the text and writes it. Text that is not a valid value writes nothing: the editor stays in
/// editing mode and shows its invalid mark until the text changes.
/// </summary>
public class GDPanelElementInputField : GDPanelElementField
{
    [DesignerField] protected Button? _editButton = null;
    [DesignerField] protected InputField? _inputField = null;
    /// <summary>Shows the value while not editing.</summary>
    [DesignerField] protected Text? _valueText = null;
    protected bool _isEditingNow;
    /// <summary>Shown while the typed text is not a valid value (optional).</summary>
    [DesignerField] protected SceneObject? _invalidMark = null;

    private Action<string>? _saveValue;
    private Action<string>? _textChanged;

    public bool IsEditingNow => _isEditingNow;
    /// <summary>The last end of editing found no valid value in the text, and the text has not changed since.</summary>
    public bool IsInvalid { get; private set; }
    public Button? EditButton => _editButton;
    public InputField? InputField => _inputField;
    public Text? ValueText => _valueText;

    protected override void OnEnable()
    {
        _saveValue ??= text => SaveValue(text);
        _textChanged ??= _ => MarkInvalid(false);
        if (_editButton.IsPresent()) _editButton.OnClick.AddListener(SwitchEditing);
        if (_inputField.IsPresent())
        {
            _inputField.OnEndEdit.AddListener(_saveValue);
            _inputField.OnValueChanged.AddListener(_textChanged);
        }
    }

    protected override void OnDisable()
    {
        if (_editButton.IsPresent()) _editButton.OnClick.RemoveListener(SwitchEditing);
        if (_inputField.IsPresent())
        {
            if (_saveValue != null) _inputField.OnEndEdit.RemoveListener(_saveValue);
            if (_textChanged != null) _inputField.OnValueChanged.RemoveListener(_textChanged);
        }
    }

    /// <summary>Writes the value into the field, then shows its text in the input and in the value label.</summary>
    public override void SetValue(object value)
    {
        base.SetValue(value);
        var text = Format(value);
        if (_inputField.IsPresent()) _inputField.SetTextWithoutNotify(text);
        if (_valueText.IsPresent()) _valueText.text = text;
    }

    /// <summary>Takes <paramref name="text"/> as the value and leaves editing mode.</summary>
    public virtual void SaveValue(string text)
    {
        SetValue(text);
        ShowEditPanel(false);
    }

    /// <summary>Between showing and editing.</summary>
    public void SwitchEditing() => ShowEditPanel(!_isEditingNow);

    /// <summary>Editing (input on, value label off, keyboard focus in the input) or showing.</summary>
    public void ShowEditPanel(bool state)
    {
        _isEditingNow = state;
        if (!state)
        {
            MarkInvalid(false);
            // Leaving without a valid entry puts the value back into the input for next time.
            if (_inputField.IsPresent() && _valueText.IsPresent()) _inputField.SetTextWithoutNotify(_valueText.text);
        }
        if (_valueText.IsPresent()) _valueText.Owner.SetActive(!state);
        if (_inputField.IsPresent())
        {
            _inputField.Owner.SetActive(state);
            if (state) _inputField.ActivateInputField();
        }
        var rect = Owner.GetComponent<RectTransform>();
        if (rect == null) return;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        var parent = rect.Transform.Parent?.Owner.GetComponent<RectTransform>();
        if (parent != null) LayoutRebuilder.ForceRebuildLayoutImmediate(parent);
    }

    /// <summary>
    /// Parses the input's current text as <typeparamref name="T"/> and writes it, or, when it is no valid
    /// value of the type (empty, letters, out of the type's range, not finite), writes nothing and stays in
    /// editing mode with the invalid mark on.
    /// </summary>
    protected void SaveNumber<T>(NumberStyles styles) where T : struct, INumberBase<T>
    {
        var text = _inputField.IsPresent() ? _inputField.text : "";
        if (!TryParse(text, styles, out T number))
        {
            if (_isEditingNow) MarkInvalid(true);
            return;
        }
        SetValue(number);
        ShowEditPanel(false);
    }

    /// <summary>A finite number of the type in the device's number format, or false.</summary>
    internal static bool TryParse<T>(string? text, NumberStyles styles, out T number) where T : struct, INumberBase<T>
    {
        if (text != null && T.TryParse(text, styles, CultureInfo.CurrentCulture, out number) && T.IsFinite(number)) return true;
        number = default;
        return false;
    }

    /// <summary>
    /// The value's text in the device's standard number format: the shortest text that reads back as the same
    /// value, so ending an edit without typing writes back exactly what was stored.
    /// </summary>
    internal static string Format(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.CurrentCulture),
        _ => value.ToString() ?? "",
    };

    private void MarkInvalid(bool on)
    {
        IsInvalid = on;
        if (_invalidMark.IsPresent() && _invalidMark.ActiveSelf != on) _invalidMark.SetActive(on);
    }
}

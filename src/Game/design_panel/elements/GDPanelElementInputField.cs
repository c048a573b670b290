using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel.Elements;

/// <summary>
/// Edits a field as text: a label shows the value, and the edit button swaps it for a text input; the end of
/// editing parses the text and writes it, and Escape drops what was typed. Text that is not a valid value
/// writes nothing: the editor stays in editing mode and shows its invalid mark and the reason until the text
/// changes.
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
    /// <summary>Says why the typed text was refused, in place of the member's name (optional).</summary>
    [DesignerField] protected Text? _reasonText = null;

    private Action<string>? _saveValue;
    private Action<string>? _textChanged;

    public bool IsEditingNow => _isEditingNow;
    /// <summary>The last end of editing found no valid value in the text, and the text has not changed since.</summary>
    public bool IsInvalid { get; private set; }
    /// <summary>Why the last end of editing refused the text ("not below 0"); empty while the text is not refused.</summary>
    public string Reason { get; private set; } = "";
    public Button? EditButton => _editButton;
    public InputField? InputField => _inputField;
    public Text? ValueText => _valueText;

    protected override void OnEnable()
    {
        _saveValue ??= text =>
        {
            if (_inputField.IsPresent() && _inputField.EditCancelled) ShowEditPanel(false);
            else SaveValue(text);
        };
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
        var text = DesignNumber.Format(value);
        if (_inputField.IsPresent()) _inputField.SetTextWithoutNotify(text);
        if (_valueText.IsPresent()) _valueText.text = text;
    }

    public override void ShowCurrentValue()
    {
        var text = DesignNumber.Format(ReadValue());
        if (_valueText.IsPresent()) _valueText.text = text;
        if (!_isEditingNow && _inputField.IsPresent()) _inputField.SetTextWithoutNotify(text);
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
    /// Parses the input's current text as a number of the field's type inside the range the field declares
    /// and writes it, or, when it is none (empty, letters, not finite, out of the type or the range), writes
    /// nothing and stays in editing mode with the invalid mark on and the reason shown.
    /// </summary>
    protected void SaveNumber(Type type)
    {
        var text = _inputField.IsPresent() ? _inputField.text : "";
        if (!DesignNumber.TryParse(text, type, Range, out var number, out var reason))
        {
            if (_isEditingNow) MarkInvalid(true, text.Trim() + ": " + reason);
            return;
        }
        PreviousValue = ReadValue();
        SetValue(number);
        ShowEditPanel(false);
        OnEdited(number);
    }

    private void MarkInvalid(bool on, string reason = "")
    {
        IsInvalid = on;
        Reason = on ? reason : "";
        if (_invalidMark.IsPresent() && _invalidMark.ActiveSelf != on) _invalidMark.SetActive(on);
        if (_reasonText.IsPresent())
        {
            _reasonText.text = Reason;
            if (_reasonText.Owner.ActiveSelf != on) _reasonText.Owner.SetActive(on);
            if (_descriptionLabel.IsPresent() && _descriptionLabel.Owner.ActiveSelf == on) _descriptionLabel.Owner.SetActive(!on);
        }
    }
}

using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel.Elements;

/// <summary>Edits a bool field with a toggle; the edit button flips the toggle too.</summary>
public sealed class GDPanelElementBool : GDPanelElementField
{
    [DesignerField] private Toggle? _toggle = null;
    [DesignerField] private Button? _editButton = null;

    public Toggle? Toggle => _toggle;
    public Button? EditButton => _editButton;

    protected override void OnEnable()
    {
        if (_toggle.IsPresent()) _toggle.OnValueChanged.AddListener(Toggled);
        if (_editButton.IsPresent()) _editButton.OnClick.AddListener(ChangeValue);
    }

    protected override void OnDisable()
    {
        if (_toggle.IsPresent()) _toggle.OnValueChanged.RemoveListener(Toggled);
        if (_editButton.IsPresent()) _editButton.OnClick.RemoveListener(ChangeValue);
    }

    public override void SetValue(object value)
    {
        if (value is bool b) SetValue(b);
    }

    /// <summary>Writes the flag into the field, then shows it on the toggle.</summary>
    public void SetValue(bool value)
    {
        base.SetValue(value);
        // A tap has already moved the toggle; setting it again would cut its slide short.
        if (_toggle.IsPresent() && _toggle.isOn != value) _toggle.SetIsOnWithoutNotify(value);
    }

    /// <summary>The user moved the toggle: the field takes the flag.</summary>
    private void Toggled(bool value)
    {
        PreviousValue = ReadValue();
        SetValue(value);
        OnEdited(value);
    }

    public override void ShowCurrentValue()
    {
        if (_toggle.IsPresent() && ReadValue() is bool on && _toggle.isOn != on) _toggle.SetIsOnWithoutNotify(on);
    }

    /// <summary>Flips the toggle; its change writes the field.</summary>
    public void ChangeValue()
    {
        if (_toggle.IsPresent()) _toggle.isOn = !_toggle.isOn;
    }
}

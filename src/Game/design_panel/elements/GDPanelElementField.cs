using System.Reflection;
using Knockabout.Engine;

namespace Gameplay.GdPanel.Elements;

/// <summary>An element that edits a field: every value it is given goes straight into the inspected object's field.</summary>
public abstract class GDPanelElementField : GDPanelElement
{
    private const BindingFlags FieldLookup = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Writes <paramref name="value"/> into the field named by the element on the inspected object's run-time
    /// type. Nothing is written when there is no such field, the field cannot be written (a constant or a static
    /// read-only field) or the value does not fit its type.
    /// </summary>
    public virtual void SetValue(object value)
    {
        var field = FindField();
        if (field == null || field.IsLiteral || (field.IsInitOnly && field.IsStatic)) return;
        if (value == null ? field.FieldType.IsValueType : !field.FieldType.IsInstanceOfType(value)) return;
        field.SetValue(field.IsStatic ? null : _originObj, value);
    }

    /// <summary><see cref="GDPanelElement.Initialization"/>, then <see cref="SetValue(object)"/>.</summary>
    public void InitAndSetValue(string description, object value, object target, string fieldName)
    {
        Initialization(description, target, fieldName);
        SetValue(value);
    }

    /// <summary>The field's current value on the inspected object (tests and tools).</summary>
    public object? ReadValue()
    {
        var field = FindField();
        return field?.GetValue(field.IsStatic ? null : _originObj);
    }

    /// <summary>The field this editor writes, or null when the inspected object has none by that name.</summary>
    public FieldInfo? Field => FindField();

    /// <summary>The values the field declares it may take, or null for the whole type.</summary>
    public RangeAttribute? Range => FindField() is { } f ? RangeAttribute.Of(f) : null;

    /// <summary>The field's value before the user's last entry was written.</summary>
    public object? PreviousValue { get; protected set; }

    /// <summary>Shows the field's current value (changed elsewhere: an edit for every copy, a revert) without writing it.</summary>
    public virtual void ShowCurrentValue() { }

    /// <summary>A value the user entered has been written: the panel around the editor (if any) hears of it.</summary>
    protected void OnEdited(object value)
    {
        var panel = GetComponentInParent<GameDesignPanel>(true);
        if (panel != null) panel.FieldEdited(this, value);
    }

    private FieldInfo? FindField()
    {
        if (_originObj == null || _attributeSource.Length == 0) return null;
        return _originObj.GetType().GetField(_attributeSource, FieldLookup);
    }
}

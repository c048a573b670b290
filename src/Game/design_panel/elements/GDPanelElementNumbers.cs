/*
 * Binds the design panel's inherited input field to five numeric types, one sealed class per type.
 * Saving passes the class's number type to the inherited SaveNumber, and showing a value goes
 * through a typed SetValue to the base class.
 */
namespace Gameplay.GdPanel.Elements;

/// <summary>Edits a 32-bit signed integer field.</summary>
public sealed class GDPanelElementInt : GDPanelElementInputField
{
    public override void SaveValue(string text) => SaveNumber(typeof(int));
    /// <summary>
    /// The base qualifier matters: an unqualified call would pick this same overload and recurse
    /// without end.
    /// </summary>
    public void SetValue(int value) => base.SetValue(value);
    public override void SetValue(object value) { if (value is int v) SetValue(v); }
}

/// <summary>Edits a 32-bit unsigned integer field.</summary>
public sealed class GDPanelElementUInt : GDPanelElementInputField
{
    public override void SaveValue(string text) => SaveNumber(typeof(uint));
    public void SetValue(uint value) => base.SetValue(value);
    /// <summary>
    /// Unboxing needs the exact type, so a boxed int 5 is ignored here, as is null.
    /// </summary>
    public override void SetValue(object value) { if (value is uint v) SetValue(v); }
}

/// <summary>Edits a 64-bit signed integer field.</summary>
public sealed class GDPanelElementLong : GDPanelElementInputField
{
    public override void SaveValue(string text) => SaveNumber(typeof(long));
    public void SetValue(long value) => base.SetValue(value);
    public override void SetValue(object value) { if (value is long v) SetValue(v); }
}

/// <summary>Edits a 32-bit float field.</summary>
public sealed class GDPanelElementFloat : GDPanelElementInputField
{
    /// <summary>
    /// The text argument goes unused; SaveNumber receives only the type.
    /// </summary>
    public override void SaveValue(string text) => SaveNumber(typeof(float));
    public void SetValue(float value) => base.SetValue(value);
    public override void SetValue(object value) { if (value is float v) SetValue(v); }
}

/// <summary>Edits a 64-bit float field.</summary>
public sealed class GDPanelElementDouble : GDPanelElementInputField
{
    public override void SaveValue(string text) => SaveNumber(typeof(double));
    public void SetValue(double value) => base.SetValue(value);
    /// <summary>
    /// A boxed float 1.5f is not widened to double; the call does nothing.
    /// </summary>
    public override void SetValue(object value) { if (value is double v) SetValue(v); }
}

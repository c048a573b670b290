using Knockabout.Engine;

namespace Oakrune.Miscellaneous;

/// <summary>A designer's note on a scene object; nothing happens at run time.</summary>
public sealed class InspectorComment : Component
{
    public const string DefaultNote = "Чтобы добавить комментарий, нажмите кнопку \"Изменить комментарий\".";

    /// <summary>The note (shown with 3 to 10 lines in the editor).</summary>
    [DesignerField] private string note = DefaultNote;

    /// <summary>When true the note is shown read-only; hidden from designers.</summary>
    [DesignerField] private bool lockEdit = true;

    public string Note { get => note; set => note = value ?? ""; }
    public bool LockEdit => lockEdit;

    /// <summary>Editor button: stop editing.</summary>
    public void SaveComment() => lockEdit = true;

    /// <summary>Editor button: start editing.</summary>
    public void EditComment() => lockEdit = false;
}

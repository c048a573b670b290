using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel;

/// <summary>
/// Opens and closes the design panel: from its button on the game screen and the open key (F1), closed by its
/// close button and the close key (Esc). It runs before the game's own components and takes the key it acts
/// on, so an Esc that closes the panel does not also pause the game; while a text input has the keyboard
/// (its Esc ends the editing) the keys leave the panel alone. The open button hides while the panel is shown,
/// and, when it is given an object to show with (the game's HUD controls), while that object is hidden too, so
/// it does not sit over the end screens and the pause menu.
/// </summary>
[ExecutionOrder(-10)]
public sealed class GDPanelControls : Behaviour
{
    [DesignerField] private GameDesignPanel? _panel = null;
    [DesignerField] private SceneObject? _openButton = null;
    /// <summary>The open button shows only while this object is shown; none: always (unless the panel is open).</summary>
    [DesignerField] private SceneObject? _showWith = null;
    [DesignerField] private Key openKey = Key.F1;
    [DesignerField] private Key closeKey = Key.Escape;

    public bool IsShown => _panel.IsPresent() && _panel.IsShown;

    protected override void OnCreate() => _panel ??= GetComponent<GameDesignPanel>();

    /// <summary>Rebuilds the panel from the live objects and shows it.</summary>
    public void Open()
    {
        if (_panel.IsPresent()) _panel.ShowPanel();
        SyncOpenButton();
    }

    public void Close()
    {
        if (_panel.IsPresent()) _panel.HidePanel();
        SyncOpenButton();
    }

    public void Toggle()
    {
        if (IsShown) Close();
        else Open();
    }

    protected override void OnUpdate()
    {
        if (FieldFocused || !_panel.IsPresent()) return;
        var keyboard = InputDevices.Keyboard;
        if (keyboard.WasPressedThisFrame(openKey))
        {
            keyboard.Consume(openKey);
            Toggle();
        }
        else if (IsShown && keyboard.WasPressedThisFrame(closeKey))
        {
            keyboard.Consume(closeKey);
            Close();
        }
    }

    protected override void OnLateUpdate() => SyncOpenButton();

    private static bool FieldFocused => UiSystem.TryGet(out var ui) && ui.FocusedField != null;

    private void SyncOpenButton()
    {
        bool show = !IsShown && (_showWith == null || _showWith.IsPresent() && _showWith.ActiveInHierarchy);
        if (_openButton.IsPresent() && _openButton.ActiveSelf != show) _openButton.SetActive(show);
    }
}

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
/// it does not sit over the end screens and the pause menu. Given a button to match (the HUD's pause button),
/// the open button takes that button's size on the screen and sits right below it, however the HUD scales.
/// The panel outlives the scenes; each game scene brings the objects of its own HUD (see <see cref="TakeSceneLinks"/>).
/// </summary>
[ExecutionOrder(-10)]
public sealed class GDPanelControls : Behaviour
{
    [DesignerField] private GameDesignPanel? _panel = null;
    [DesignerField] private SceneObject? _openButton = null;
    /// <summary>The open button shows only while this object is shown; none: always (unless the panel is open).</summary>
    [DesignerField] private SceneObject? _showWith = null;
    /// <summary>The open button takes this box's size on the screen and sits below it; none: it keeps its own.</summary>
    [DesignerField] private RectTransform? _sizeLike = null;
    [DesignerField] private Key openKey = Key.F1;
    [DesignerField] private Key closeKey = Key.Escape;

    public bool IsShown => _panel.IsPresent() && _panel.IsShown;

    /// <summary>The object the open button shows with, and the box it matches.</summary>
    public SceneObject? ShowWith => _showWith;
    public RectTransform? SizeLike => _sizeLike;

    /// <summary>
    /// Takes over the scene objects that <paramref name="copy"/> (the panel placed by a scene that was loaded
    /// again, which removes itself) was set to work with, so the open button follows the new scene's HUD.
    /// </summary>
    public void TakeSceneLinks(GDPanelControls copy)
    {
        _showWith = copy._showWith;
        _sizeLike = copy._sizeLike;
        SyncOpenButton();
    }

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

    protected override void OnLateUpdate()
    {
        SyncOpenButton();
        FitOpenButton();
    }

    /// <summary>Gap between the matched box and the open button, as a share of the box's height.</summary>
    private const float GapBelow = 0.2f;

    private void FitOpenButton()
    {
        if (!_sizeLike.IsPresent() || !_openButton.IsPresent() || !_openButton.ActiveSelf) return;
        var like = _sizeLike.Rect;
        if (!(like.Width > 0f && like.Height > 0f)) return;   // not laid out yet
        var rect = _openButton.GetComponent<RectTransform>();
        var canvas = _openButton.GetComponentInParent<Canvas>(true);
        if (rect == null || canvas == null) return;
        float scale = canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        // In the panel canvas's own units, from its top left corner (interface units have +Y up).
        var size = new System.Numerics.Vector2(like.Width, like.Height) / scale;
        var at = new System.Numerics.Vector2(like.X, -(like.YMax + like.Height * GapBelow)) / scale;
        rect.anchorMin = rect.anchorMax = rect.pivot = new System.Numerics.Vector2(0f, 1f);
        if (rect.sizeDelta != size) rect.sizeDelta = size;
        if (rect.anchoredPosition != at) rect.anchoredPosition = at;
        var label = _openButton.GetComponentInChildren<Text>(true);
        float fontSize = MathF.Round(size.Y / 3f);
        if (label != null && label.fontSize != fontSize) label.fontSize = fontSize;
    }

    private static bool FieldFocused => UiSystem.TryGet(out var ui) && ui.FocusedField != null;

    private void SyncOpenButton()
    {
        bool show = !IsShown && (_showWith == null || _showWith.IsPresent() && _showWith.ActiveInHierarchy);
        if (_openButton.IsPresent() && _openButton.ActiveSelf != show) _openButton.SetActive(show);
    }
}

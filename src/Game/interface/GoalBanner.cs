using Knockabout.Engine;
using Knockabout.Engine.UI;

/// <summary>
/// The level's goal, said at its start: the banner comes up with the camera's opening on the boss and goes a
/// little after the camera has reached the player (or the player skipped to it).
/// </summary>
public sealed class GoalBanner : Behaviour
{
    /// <summary>The banner's object, off until the level starts; a transition on it fades it in and out.</summary>
    [DesignerField] private SceneObject? banner = null;
    /// <summary>Seconds the banner stays after the opening has ended.</summary>
    [Min(0)]
    [DesignerField] private float lingerSeconds = 1.6f;
    /// <summary>Seconds it stays in all when the level has no opening.</summary>
    [Min(0)]
    [DesignerField] private float aloneSeconds = 3f;

    private LevelIntro? _intro;
    private float _shownFor, _afterIntro;
    private bool _shown, _done;

    public bool IsShown => _shown && banner.IsPresent() && banner.ActiveSelf;

    protected override void OnStart()
    {
        _intro = SceneObject.FindObjectOfType<LevelIntro>();
        if (!banner.IsPresent()) { _done = true; return; }
        banner.SetActive(true); // its transition shows it as it comes on
        _shown = true;
    }

    protected override void OnUpdate()
    {
        if (_done) return;
        _shownFor += Time.UnscaledDeltaTime;
        bool introOver = _intro == null || _intro.Finished;
        if (introOver) _afterIntro += Time.UnscaledDeltaTime;
        bool due = _intro == null ? _shownFor >= aloneSeconds : introOver && _afterIntro >= lingerSeconds;
        if (due) Hide();
    }

    private void Hide()
    {
        _done = true;
        _shown = false;
        if (!banner.IsPresent()) return;
        var transition = banner.GetComponent<PanelTransition>();
        if (transition != null) transition.Hide();
        else banner.SetActive(false);
    }
}

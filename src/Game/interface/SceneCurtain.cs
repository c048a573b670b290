using Knockabout.Engine;
using Knockabout.Engine.Tweening;
using Knockabout.Engine.UI;

/// <summary>
/// Covers a scene's first frames, when everything in it wakes and starts at once, in the loading screen's
/// colour, then fades away: the loading screen seems to give way to the level instead of the level popping
/// in and jerking through its first frames.
/// </summary>
public sealed class SceneCurtain : Behaviour
{
    /// <summary>Frames the curtain stays closed, and the least real time it does.</summary>
    [Min(0)]
    [DesignerField] private int holdFrames = 4;
    [Min(0)]
    [DesignerField] private float holdSeconds = 0.15f;
    [Min(0)]
    [DesignerField] private float fadeSeconds = 0.3f;

    private CanvasGroup? _group;
    private int _frames;
    private float _elapsed;
    private bool _fading;

    public bool IsOpen => !Owner.ActiveSelf;

    protected override void OnCreate()
    {
        _group = GetComponent<CanvasGroup>() ?? Owner.AddComponent<CanvasGroup>();
        _group.alpha = 1f;
        // Touches go through: a tap in the first instant reaches what lies under the curtain.
        _group.blocksRaycasts = false;
    }

    protected override void OnUpdate()
    {
        if (_fading) return;
        _frames++;
        _elapsed += Time.UnscaledDeltaTime;
        if (_frames < holdFrames || _elapsed < holdSeconds) return;
        _fading = true;
        if (_group.IsMissing()) { Owner.SetActive(false); return; }
        Tween.Fade(_group, 0f, fadeSeconds).SetUpdate(true).SetLink(this).OnComplete(() => { if (!IsDestroyed) Owner.SetActive(false); });
    }
}

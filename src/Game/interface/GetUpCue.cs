using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.UI;

/// <summary>
/// Over the joystick's area: the cue to drag, shown while the knocked-down player may stand up (which happens
/// only once the stick is pushed) and lies over ground to stand on (not while it falls off the arena), gone as
/// soon as the player begins to get up. It fades in, beats gently while
/// it waits, and fades out, all without making anything new: a player is knocked down again and again.
/// </summary>
public sealed class GetUpCue : Behaviour
{
    /// <summary>The cue's object, off while it is not shown.</summary>
    [DesignerField] private SceneObject? cue = null;
    [Min(0)]
    [DesignerField] private float fadeSeconds = 0.2f;
    /// <summary>How much larger the cue grows at the top of its beat.</summary>
    [Min(0)]
    [DesignerField] private float beat = 0.05f;
    [Above(0)]
    [DesignerField] private float beatSeconds = 0.9f;

    private PlayerInput? _player;
    private CanvasGroup? _group;
    private bool _wanted;
    private float _opacity, _beatTime;

    /// <summary>The cue is up (or coming up).</summary>
    public bool IsShown => _wanted && cue.IsPresent() && cue.ActiveSelf;

    protected override void OnStart()
    {
        if (!cue.IsPresent()) return;
        _group = cue.GetComponent<CanvasGroup>() ?? cue.AddComponent<CanvasGroup>();
        _group.alpha = 0f;
        // Shown and laid out once now, behind the loading screen: its parts are made here, not at the first
        // knock-down in play.
        cue.SetActive(true);
        if (cue.GetComponent<RectTransform>() is { } rect) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
        cue.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!cue.IsPresent() || _group.IsMissing()) return;
        if (_player.IsMissing()) _player = PlayerInstance.Exists ? PlayerInstance.Instance!.Owner.GetComponent<PlayerInput>() : null;
        _wanted = _player.IsPresent() && _player.MayStandUpHere;
        float dt = Time.UnscaledDeltaTime;
        float step = fadeSeconds > 0f ? dt / fadeSeconds : 1f;
        _opacity = _wanted ? Math.Min(1f, _opacity + step) : Math.Max(0f, _opacity - step);
        bool visible = _opacity > 0f;
        if (cue.ActiveSelf != visible)
        {
            cue.SetActive(visible);
            _beatTime = 0f;
        }
        if (!visible) return;
        _group.alpha = _opacity;
        _beatTime += dt;
        float k = 0.5f - 0.5f * MathF.Cos(_beatTime / beatSeconds * 2f * MathF.PI);
        float size = 1f + beat * k * _opacity;
        cue.Transform.LocalScale = new Vector3(size, size, 1f);
    }
}

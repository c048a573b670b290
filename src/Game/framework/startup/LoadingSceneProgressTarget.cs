using Knockabout.Engine;
using Knockabout.Engine.Tweening;
using Knockabout.Engine.UI;

namespace Oakrune.Interface;

/// <summary>
/// The loading screen's end of the start-up progress: keeps the last value, hands it to the bar bound
/// to it, and fades the screen out when the value reaches 1.
/// </summary>
public sealed class LoadingSceneProgressTarget : Behaviour
{
    /// <summary>Length of the fade-out at the end, in seconds.</summary>
    [Min(0)]
    [DesignerField] private float durationFade = 0.25f;

    /// <summary>The bar that shows <see cref="Progress"/>.</summary>
    [DesignerField] private ProgressView? progressBar = null;

    private CanvasGroup? canvasGroup;

    /// <summary>Last value received.</summary>
    public float Progress { get; private set; }

    public float DurationFade => durationFade;
    public CanvasGroup? CanvasGroup => canvasGroup;
    public ProgressView? ProgressBar => progressBar;

    protected override void OnCreate() => canvasGroup = GetComponent<CanvasGroup>();

    /// <summary>Stores the value; at exactly 1 starts the fade-out and returns at once.</summary>
    public void SetProgress(float value)
    {
        Progress = value;
        if (progressBar.IsPresent()) progressBar.SetValue(value);
        if (value != 1f) return;
        FadeOut().Forget();
    }

    private async Task FadeOut()
    {
        // Found when created; a group added to the screen after this component is picked up here.
        if (!canvasGroup.IsPresent() && this.IsPresent()) canvasGroup = GetComponent<CanvasGroup>();
        var group = canvasGroup;
        if (group.IsPresent()) Tween.Fade(group, 0f, durationFade);
        await EngineTask.Delay(durationFade);
        if (group.IsPresent()) group.Owner.SetActive(false);
    }
}

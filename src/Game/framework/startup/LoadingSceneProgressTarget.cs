using Knockabout.Engine;

namespace Oakrune.Interface;

/// <summary>
/// The loading screen's end of the start-up progress: keeps the last value for the bar bound to
/// <see cref="Progress"/> and fades the screen out when the value reaches 1.
/// </summary>
public sealed class LoadingSceneProgressTarget : Behaviour
{
    /// <summary>Length of the fade-out at the end, in seconds.</summary>
    [DesignerField] private float durationFade = 0.25f;

    /// <summary>Last value received.</summary>
    public float Progress { get; private set; }

    public float DurationFade => durationFade;

    /// <summary>Stores the value; at exactly 1 starts the fade-out and returns at once.</summary>
    public void SetProgress(float value)
    {
        Progress = value;
        if (value != 1f) return;
        FadeOut().Forget();
    }

    private async Task FadeOut()
    {
        await EngineTask.Delay(durationFade);
        if (this.IsPresent()) Owner.SetActive(false);
    }
}

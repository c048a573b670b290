using Oakrune.Miscellaneous;

namespace Oakrune.Systems.LoadersScenes;

/// <summary>The single start-up progress value, 0 to 1, that the loading screen shows.</summary>
public sealed class LoadingSceneProgressor : Singleton<LoadingSceneProgressor>
{
    private float progress;

    /// <summary>Called with the new value after every assignment of <see cref="Progress"/>.</summary>
    public event Action<float>? OnProgressChanged;

    /// <summary>The current value; assignments are clamped to [0, 1] and reported.</summary>
    public float Progress
    {
        get => progress;
        set
        {
            progress = Math.Clamp(value, 0f, 1f);
            reported = true;
            OnProgressChanged?.Invoke(progress);
        }
    }

    // Whether anything was assigned yet: the initialization sequence of the same scene may report its
    // first steps before this component's first frame.
    private bool reported;

    /// <summary>Starts the progress at 0.</summary>
    public override void Initialize() => Progress = 0f;

    /// <summary>
    /// The automatic start before the first frame sets 0 only while nothing has been reported, so that
    /// it does not wipe a step the initialization sequence already reported; a call of
    /// <see cref="Initialize"/> in code always starts again at 0.
    /// </summary>
    protected override void OnStart()
    {
        if (AutoInitializeOnStart && !reported) Initialize();
    }

    public void AddProgress(float value) => Progress = progress + value;

    public void SetProgress(float value) => Progress = value;

    public float GetProgress() => progress;

    protected override void OnDestroy() => OnProgressChanged = null;
}

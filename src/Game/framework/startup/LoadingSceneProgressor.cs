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
            OnProgressChanged?.Invoke(progress);
        }
    }

    private bool initialized;

    /// <summary>
    /// Starts the progress at 0. Only the first call counts: the initialization sequence may already have
    /// called it (and reported progress) before this component's first frame, and that progress must not
    /// be thrown away when the automatic call follows.
    /// </summary>
    public override void Initialize()
    {
        if (initialized) return;
        initialized = true;
        Progress = 0f;
    }

    public void AddProgress(float value) => Progress = progress + value;

    public void SetProgress(float value) => Progress = value;

    public float GetProgress() => progress;

    protected override void OnDestroy() => OnProgressChanged = null;
}

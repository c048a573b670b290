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

    public override void Initialize() => Progress = 0f;

    public void AddProgress(float value) => Progress = progress + value;

    public void SetProgress(float value) => Progress = value;

    public float GetProgress() => progress;

    protected override void OnDestroy() => OnProgressChanged = null;
}

using Knockabout.Engine;
using Oakrune.Miscellaneous;

namespace Oakrune.Systems.LoadersScenes;

/// <summary>
/// Loads the first game scene (or the scene a redirect came from) once the initialization sequence
/// activates it; the first scene's activation is held until <see cref="StartScene"/>.
/// </summary>
public sealed class GameStartPoint : Behaviour
{
    private static readonly RunLocal<bool> Initialized = new();

    /// <summary>True from the moment the run's first start point was created; never reset.</summary>
    public static bool IsInitialized { get => Initialized.Value; set => Initialized.Value = value; }

    private string? GoToSceneName;

    /// <summary>The pending load of the first scene; absent until it is started.</summary>
    public SceneLoadOperation? LoadingSceneOperation { get; private set; }

    public ScenesSettings? settings => ScenesSettings.Instance;
    public SceneField? LoadingScene => settings?.LoadingScene;
    public SceneField? FirstScene => settings?.FirstScene;
    public bool autoStartLoading => settings?.autoStartLoading ?? false;
    public SceneLoadMode loadFirstSceneMode => settings?.loadFirstSceneMode ?? SceneLoadMode.Single;

    /// <summary>Progress of the pending load, 0 while there is none.</summary>
    public float ProgressLoading => LoadingSceneOperation?.Progress ?? 0f;

    protected override void OnCreate()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        if (PlayModeController.IsForwardingToInitialization)
        {
            GoToSceneName = PlayModeController.GetBackToSceneName;
            PlayModeController.FinalizeForwarding();
        }
    }

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(GoToSceneName))
        {
            SceneManager.LoadSceneAsync(GoToSceneName, SceneLoadMode.Single);
            GoToSceneName = null;
            return;
        }
        if (!autoStartLoading) return;
        var op = SceneManager.LoadSceneAsync(FirstScene!, loadFirstSceneMode);
        op.AllowActivation = false;
        LoadingSceneOperation = op;
    }

    /// <summary>Lets the held load finish; nothing happens when no load is pending.</summary>
    public void StartScene()
    {
        if (LoadingSceneOperation != null) LoadingSceneOperation.AllowActivation = true;
    }
}

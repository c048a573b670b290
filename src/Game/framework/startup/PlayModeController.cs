using Knockabout.Engine;
using Oakrune.Miscellaneous;

namespace Oakrune.Systems.LoadersScenes;

/// <summary>
/// Placed in game scenes: when such a scene is started directly, it is switched off and the game goes
/// through the initialization scene first, coming back afterwards when <see cref="GetBackHere"/> is on.
/// </summary>
[ExecutionOrder(-150000)]
public sealed class PlayModeController : Behaviour
{
    private static bool _isForwarding;
    private static string? _getBackToSceneName;

    static PlayModeController() => StaticReset.Register(() => { _isForwarding = false; _getBackToSceneName = null; });

    /// <summary>After the redirect, return to this scene instead of the first scene.</summary>
    public bool GetBackHere;

    /// <summary>A redirect is under way.</summary>
    public static bool IsForwardingToInitialization { get => _isForwarding; set => _isForwarding = value; }

    /// <summary>The scene to return to.</summary>
    public static string? GetBackToSceneName { get => _getBackToSceneName; set => _getBackToSceneName = value; }

    public ScenesSettings? settings => ScenesSettings.Instance;
    public SceneField? InitializationScene => settings?.InitializationScene;

    /// <summary>Ends a redirect.</summary>
    public static void FinalizeForwarding()
    {
        IsForwardingToInitialization = false;
        GetBackToSceneName = null;
    }

    protected override void OnCreate()
    {
        if (GameStartPoint.IsInitialized) return;
        IsForwardingToInitialization = true;
        if (GetBackHere) GetBackToSceneName = SceneManager.ActiveScene.Name;
        var scenes = SceneManager.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int i = roots.Count - 1; i >= 0; i--)
                if (roots[i].ActiveSelf) roots[i].SetActive(false);
        }
        SceneManager.LoadScene(InitializationScene!, SceneLoadMode.Single);
    }
}

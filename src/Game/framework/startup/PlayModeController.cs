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
    private static readonly RunLocal<bool> Forwarding = new();
    private static readonly RunLocal<string?> BackToSceneName = new();

    /// <summary>After the redirect, return to this scene instead of the first scene.</summary>
    public bool GetBackHere;

    /// <summary>A redirect is under way.</summary>
    public static bool IsForwardingToInitialization { get => Forwarding.Value; set => Forwarding.Value = value; }

    /// <summary>The scene to return to.</summary>
    public static string? GetBackToSceneName { get => BackToSceneName.Value; set => BackToSceneName.Value = value; }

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
        // Every object active at this moment is switched off (not only the roots), so that nothing of the
        // scene starts; the objects kept across loads are left alone.
        var active = new List<SceneObject>();
        var scenes = SceneManager.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int i = 0; i < roots.Count; i++) CollectActive(roots[i], active);
        }
        for (int i = 0; i < active.Count; i++) active[i].SetActive(false);
        SceneManager.LoadScene(InitializationScene!, SceneLoadMode.Single);
    }

    private static void CollectActive(SceneObject obj, List<SceneObject> into)
    {
        if (!obj.ActiveInHierarchy) return;
        into.Add(obj);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectActive(children[i].Owner, into);
    }
}

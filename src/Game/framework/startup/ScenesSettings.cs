using Knockabout.Engine;
using Oakrune.Miscellaneous;
using Oakrune.Systems.Settings;

namespace Oakrune.Systems.LoadersScenes;

/// <summary>The three scenes of every start (Settings/ScenesSettings).</summary>
public sealed class ScenesSettings : StaticSettingsAsset<ScenesSettings>
{
    /// <summary>The loading scene, the first one the game starts.</summary>
    public SceneField LoadingScene = new();

    /// <summary>The scene with the "Oakrune" system object and the initialization sequence.</summary>
    public SceneField InitializationScene = new();

    /// <summary>The first game scene, loaded at the end of start-up.</summary>
    public SceneField FirstScene = new();

    /// <summary>Whether the start point begins loading the first scene at once.</summary>
    public bool autoStartLoading = true;

    /// <summary>Mode in which the first scene is loaded.</summary>
    public SceneLoadMode loadFirstSceneMode = SceneLoadMode.Single;
}

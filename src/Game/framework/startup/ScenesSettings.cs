using Knockabout.Engine;
using Oakrune.Miscellaneous;
using Oakrune.Systems.Settings;

namespace Oakrune.Systems.LoadersScenes;

/// <summary>The three scenes of every start (Settings/ScenesSettings).</summary>
public sealed class ScenesSettings : StaticSettingsAsset<ScenesSettings>, IContentCheck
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

    /// <summary>Each of the three names a scene of the content folder (content/scenes/NAME.json).</summary>
    public ContentProblem? CheckContent()
    {
        var db = ContentDatabase.Current;
        if (db == null) return null;
        foreach (var (field, scene) in new[] { ("LoadingScene", LoadingScene), ("InitializationScene", InitializationScene), ("FirstScene", FirstScene) })
        {
            var name = scene.SceneName;
            if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
                return new ContentProblem(field, $"\"{name}\" is not a scene name (a scene is content/scenes/NAME.json)");
            if (!db.HasScene(name)) return new ContentProblem(field, $"there is no scene \"{name}\" (content/scenes/{name}.json)");
        }
        return null;
    }
}

namespace Knockabout.Engine;

/// <summary>A loaded scene: a name and its root objects.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = new();
    internal bool IsTemplateStore;
    internal bool IsKeptScene;
    /// <summary>Set while the scene is being torn down: its root list is cleared at the end, not one object at a time.</summary>
    internal bool Unloading;

    internal Scene(string name, int handle) { Name = name; Handle = handle; }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }
    public IReadOnlyList<SceneObject> RootObjects => RootList;
    public override string ToString() => Name;
}

public enum SceneLoadMode
{
    /// <summary>Replaces every loaded scene; objects kept across loads survive.</summary>
    Single,
    /// <summary>Adds the scene to those already loaded.</summary>
    Additive,
}

/// <summary>Source of scene contents; the content database is the real one, tests may plug their own.</summary>
public interface ISceneSource
{
    bool HasScene(string name);
    /// <summary>Reads and checks the scene file; may run early so that a later <see cref="Build"/> is quick.</summary>
    PreparedScene Prepare(string name);
    /// <summary>Creates the scene's objects from a plan this source made (inside a creation batch, so they wake together in execution order).</summary>
    void Build(PreparedScene plan, Scene scene);
}

/// <summary>A scene's contents read and checked by an <see cref="ISceneSource"/>, ready to be built by the same source.</summary>
public abstract class PreparedScene
{
    protected PreparedScene(string sceneName) { SceneName = sceneName; }

    public string SceneName { get; }
}

/// <summary>Static access to scene loading.</summary>
public static class SceneManager
{
    private static SceneManagerImpl M => EngineRuntime.Current.SceneManagerImpl;

    public static Scene ActiveScene => M.ActiveSceneOrDefault;
    public static IReadOnlyList<Scene> LoadedScenes => M.Loaded;
    public static int LoadedSceneCount => M.Loaded.Count;
    public static Scene? GetSceneByName(string name) => M.Loaded.FirstOrDefault(s => s.Name == name);
    public static bool SetActiveScene(Scene scene) => M.SetActive(scene);

    /// <summary>Loads a scene at the end of this frame; its objects exist from the next frame on.</summary>
    public static void LoadScene(string name, SceneLoadMode mode = SceneLoadMode.Single) => M.LoadNow(name, mode);

    /// <summary>Starts an asynchronous load.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, SceneLoadMode mode = SceneLoadMode.Single) => M.LoadAsync(name, mode);

    /// <summary>Unloads a loaded scene at the end of this frame.</summary>
    public static void UnloadScene(Scene scene) => M.Unload(scene);

    /// <summary>Called after a scene has been activated, with its load mode.</summary>
    public static event Action<Scene, SceneLoadMode>? SceneLoaded
    {
        add => M.SceneLoadedEvent += value;
        remove => M.SceneLoadedEvent -= value;
    }

    public static event Action<Scene>? SceneUnloaded
    {
        add => M.SceneUnloadedEvent += value;
        remove => M.SceneUnloadedEvent -= value;
    }

    /// <summary>
    /// While true no load completes: loads read their scene files and wait at 0.9 (held loads wait for this too).
    /// The desktop platform holds the scenes after the first while the content is checked.
    /// </summary>
    public static bool ActivationsHeld { get => M.ActivationsHeld; set => M.ActivationsHeld = value; }

    /// <summary>Replaces the scene source (tests); the content database is used otherwise.</summary>
    public static ISceneSource? Source { get => M.Source; set => M.Source = value; }
}


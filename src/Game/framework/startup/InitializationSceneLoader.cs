using Knockabout.Engine;

namespace Oakrune.Systems.LoadersScenes;

/// <summary>In the loading scene: after a short delay, loads the initialization scene additively.</summary>
public sealed class InitializationSceneLoader : Behaviour
{
    /// <summary>Wait before the initialization scene starts loading, in seconds.</summary>
    [Min(0)]
    [DesignerField] private float delay = 0.25f;

    public float Delay => delay;

    protected override void OnCreate() => StartRoutine(LoadInitializationScene());

    private IEnumerator<object?> LoadInitializationScene()
    {
        yield return new WaitSeconds(delay);
        // Without the scene settings the load is asked for with no name, so the engine reports it as failed.
        SceneManager.LoadSceneAsync(ScenesSettings.Instance?.InitializationScene, SceneLoadMode.Additive);
    }
}

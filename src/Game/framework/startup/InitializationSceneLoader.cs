using Knockabout.Engine;

namespace Oakrune.Systems.LoadersScenes;

/// <summary>In the loading scene: after a short delay, loads the initialization scene additively.</summary>
public sealed class InitializationSceneLoader : Behaviour
{
    /// <summary>Wait before the initialization scene starts loading, in seconds.</summary>
    [Min(0)]
    [DesignerField] private float delay = 0.25f;

    public float Delay => delay;

    private float _endsAt = float.PositiveInfinity;

    /// <summary>Seconds of the delay still to wait (0 once the initialization scene has been asked for).</summary>
    public float Remaining => Math.Max(0f, _endsAt - Time.Now);

    protected override void OnCreate()
    {
        _endsAt = Time.Now + delay;
        StartRoutine(LoadInitializationScene());
    }

    private IEnumerator<object?> LoadInitializationScene()
    {
        yield return new WaitSeconds(delay);
        // Without the scene settings the load is asked for with no name, so the engine reports it as failed.
        SceneManager.LoadSceneAsync(ScenesSettings.Instance?.InitializationScene, SceneLoadMode.Additive);
    }
}

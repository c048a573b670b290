using Knockabout.Engine;

namespace Oakrune.Miscellaneous;

/// <summary>
/// A component of which exactly one live instance exists; placed in a scene by designers. The first
/// one created registers itself (and by default survives scene loads); later ones are destroyed with
/// a warning.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    /// <summary>Call <see cref="Initialize"/> automatically before the component's first frame.</summary>
    public bool AutoInitializeOnStart = true;

    /// <summary>Keep the component's scene object alive across scene loads.</summary>
    public bool DontDestroyOnLoad = true;

    // One instance per engine run.
    private static readonly RunLocal<T?> Instances = new();

    /// <summary>The registered instance; absent when none was registered or it has been destroyed. Never creates one.</summary>
    public static T? Instance => Instances.ValueOrDefault is { } instance && instance.IsPresent() ? instance : null;

    /// <summary>True when an instance is registered and has not been destroyed.</summary>
    public static bool Exists => Instances.ValueOrDefault.IsPresent();

    /// <summary>The concrete class's set-up.</summary>
    public abstract void Initialize();

    protected override void OnStart()
    {
        if (AutoInitializeOnStart) Initialize();
    }

    protected override void OnCreate()
    {
        if (!Exists)
        {
            if (this is T self)
            {
                Instances.Value = self;
                if (DontDestroyOnLoad && EngineRuntime.IsRunning) SceneObject.DontDestroyOnLoad(Owner);
            }
            return;
        }
        if (!EngineRuntime.IsRunning) return;
        Log.Warning(string.Format("[Singleton] Instance {0} already exists. Destroying {1}...", typeof(T).FullName, Owner.Name));
        SceneObject.DestroyImmediate(Owner);
    }
}

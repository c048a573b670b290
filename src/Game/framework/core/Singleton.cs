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

    private static T? _instance;

    static Singleton() => StaticReset.Register(() => _instance = null);

    /// <summary>The registered instance; absent when none was registered or it has been destroyed. Never creates one.</summary>
    public static T? Instance => _instance.IsPresent() ? _instance : null;

    /// <summary>True when an instance is registered and has not been destroyed.</summary>
    public static bool Exists => _instance.IsPresent();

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
                _instance = self;
                if (DontDestroyOnLoad && EngineRuntime.IsRunning) SceneObject.DontDestroyOnLoad(Owner);
            }
            return;
        }
        if (!EngineRuntime.IsRunning) return;
        Log.Warning(string.Format("[Singleton] Instance {0} already exists. Destroying {1}...", typeof(T).FullName, Owner.Name));
        SceneObject.DestroyImmediate(Owner);
    }
}

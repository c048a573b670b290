using Knockabout.Engine;

namespace Oakrune.Miscellaneous;

/// <summary>
/// A single-instance component created on first use: <see cref="Instance"/> makes a scene object named
/// after the class, keeps it across scene loads and initialises it. A component of this kind placed
/// in a scene by hand is never registered.
/// </summary>
public abstract class AutoSingleton<T> : Behaviour where T : AutoSingleton<T>, new()
{
    // One instance per engine run.
    private static readonly RunLocal<T?> Instances = new();

    /// <summary>The instance, created (and initialised) when none is alive.</summary>
    public static T Instance
    {
        get
        {
            var instance = Instances.Value;
            if (!instance.IsPresent())
            {
                var obj = new SceneObject(typeof(T).FullName ?? typeof(T).Name);
                SceneObject.DontDestroyOnLoad(obj);
                // Registered before the component wakes, so its own when-created check sees itself.
                _creating = true;
                try
                {
                    Instances.Value = instance = obj.AddComponent<T>();
                }
                finally
                {
                    _creating = false;
                }
                instance.Initialize();
            }
            return instance;
        }
    }

    [ThreadStatic] private static bool _creating;

    /// <summary>True when an instance is registered and has not been destroyed.</summary>
    public static bool Exists => Instances.ValueOrDefault.IsPresent();

    /// <summary>The concrete class's set-up, called once right after creation.</summary>
    public abstract void Initialize();

    protected override void OnCreate()
    {
        if (_creating || !Exists) return;
        Log.Warning(string.Format("[Singleton] Instance {0} already exists. Destroying {1}...", typeof(T).FullName, Owner.Name));
        SceneObject.DestroyImmediate(Owner);
    }
}

using Knockabout.Engine;
using Oakrune.Systems.Debugging;

namespace Oakrune.Systems;

/// <summary>
/// Base of the framework systems on the "Oakrune" object: a process-wide single instance that
/// survives scene loads, with one asynchronous entry point that the initialization sequence calls
/// and waits for. The component's enabled switch decides whether the system takes part in start-up.
/// </summary>
[DisallowMultiple]
public abstract class OakruneSystem<T> : Behaviour where T : OakruneSystem<T>
{
    // One instance per engine run.
    private static readonly RunLocal<T?> Instances = new();

    /// <summary>The registered instance; absent when none was registered or it has been destroyed. Never creates one.</summary>
    public static T? Instance => Instances.ValueOrDefault is { } instance && instance.IsPresent() ? instance : null;

    /// <summary>True when an instance is registered and has not been destroyed.</summary>
    public static bool Exists => Instances.ValueOrDefault.IsPresent();

    /// <summary>Brings the system up; the base only reports it (when the framework's messages are on).</summary>
    public virtual Task InitializeAsync()
    {
        if (DebugSystem.EnableOakruneMessages)
            DebugSystem.Log(string.Format("[Oakrune] {0} - System Initialized...", typeof(T).FullName));
        return Task.CompletedTask;
    }

    protected override void OnCreate()
    {
        if (!Exists)
        {
            if (this is T self)
            {
                Instances.Value = self;
                if (EngineRuntime.IsRunning) SceneObject.DontDestroyOnLoad(Owner);
            }
            return;
        }
        if (!EngineRuntime.IsRunning) return;
        Knockabout.Engine.Log.Warning(string.Format("[OakruneSystem] Instance {0} already exists. Destroying {1}...", typeof(T).FullName, Owner.Name));
        SceneObject.DestroyImmediate(Owner);
    }
}

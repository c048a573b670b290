namespace Knockabout.Engine;

/// <summary>
/// An engine service that takes part in the frame (physics, navigation, animation, audio, tweens, UI,
/// input, rendering). One instance per engine run, created on first use through
/// <see cref="EngineRuntime.GetSystem{T}"/> and disposed with the run. Lower <see cref="Priority"/> runs first
/// within a phase.
/// </summary>
public abstract class EngineSystem : IDisposable
{
    public virtual int Priority => 0;

    /// <summary>The run the system belongs to (set when it is added to one).</summary>
    public EngineRuntime Runtime { get; internal set; } = null!;

    /// <summary>Start of the frame, before any component moment (input polling).</summary>
    public virtual void EarlyUpdate() { }
    /// <summary>After the components' fixed step (physics simulation and its callbacks).</summary>
    public virtual void FixedStep() { }
    /// <summary>After the components' frame update.</summary>
    public virtual void Update() { }
    /// <summary>After routines and task continuations: animation and its events.</summary>
    public virtual void Animate() { }
    /// <summary>After the components' after-frame update (layout, cameras).</summary>
    public virtual void LateUpdate() { }
    /// <summary>Drawing of the finished frame.</summary>
    public virtual void Render() { }
    /// <summary>After end-of-frame moments, before deferred destruction.</summary>
    public virtual void EndOfFrame() { }
    public virtual void Dispose() { }
}

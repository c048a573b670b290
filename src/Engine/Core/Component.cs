namespace Knockabout.Engine;

/// <summary>
/// A piece of behaviour or data on a scene object. The engine calls the moment methods below;
/// override only those you need (only overridden per-frame moments cost anything).
/// </summary>
public abstract partial class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public Transform Transform => Owner.Transform;
    public string Name { get => Owner.Name; set => Owner.Name = value; }

    internal bool Awakened;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled;
    internal int CreationIndex;
    internal ComponentTypeInfo TypeInfo = null!;
    internal readonly int[] MomentSlots = [-1, -1, -1, -1];

    internal void Attach(SceneObject owner) => _owner = owner;
    internal bool IsAttached => _owner != null;

    /// <summary>For behaviours: the designer's switch; plain components are always enabled.</summary>
    internal virtual bool EnabledFlag => true;

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _owner != null && _owner.ActiveInHierarchy && EnabledFlag;

    // Moments. The engine calls them; code does not call them directly. Within one moment, components run
    // by their class's [ExecutionOrder] (lower first), then in the order they were made. Objects inactive in
    // the hierarchy get no moments; destroyed components get nothing more.

    /// <summary>Created: once, when the object is first active in the hierarchy (at once for an active object).</summary>
    protected internal virtual void OnCreate() { }
    /// <summary>Enabled: each time the component becomes enabled on an active object, right after created the first time.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Before the first frame: once, before the component's first fixed step or update.</summary>
    protected internal virtual void OnStart() { }
    /// <summary>Fixed step: every physics step (<see cref="Time.FixedDeltaTime"/>, 0.02 s by default), zero or more per frame.</summary>
    protected internal virtual void OnFixedStep() { }
    /// <summary>Frame update: once per frame.</summary>
    protected internal virtual void OnUpdate() { }
    /// <summary>After-frame update: once per frame, after every update, routine, task and animation.</summary>
    protected internal virtual void OnLateUpdate() { }
    /// <summary>End of frame: once per frame, after drawing and end-of-frame routines and tasks.</summary>
    protected internal virtual void OnEndOfFrame() { }
    /// <summary>Disabled: when the component is disabled or its object deactivated, and before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Destroyed: once, when the component or its object is destroyed (only if it was ever created).</summary>
    protected internal virtual void OnDestroy() { }

    // The physics module adds its contact and trigger moments to this class (Physics/Component.Physics.cs).

    // Convenience lookups on the owner.
    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => Owner.TryGetComponent(out component!);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => Owner.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => Owner.GetComponents<T>();
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentsInChildren<T>(includeInactive);

    public override string ToString() => _owner == null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}

/// <summary>A component with an enabled switch; disabled behaviours get no per-frame moments.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal int RunningRoutines;

    internal override bool EnabledFlag => _enabled;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !IsAttached) return;
            EngineRuntime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>Sets the enabled flag without calling any moment; used by loaders before creation.</summary>
    internal void SetEnabledSilently(bool value) => _enabled = value;

    /// <summary>Starts a routine owned by this behaviour. Its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator<object?> routine) => EngineRuntime.Current.Routines.Start(this, routine);

    /// <summary>
    /// Starts a routine on the handle of one of this behaviour's routines that has finished, so that a routine
    /// started over and over (an attack, a blink) allocates nothing: pass a reusable enumerator and keep the
    /// handle. A handle still running, or none, gets a new one.
    /// </summary>
    public Routine StartRoutine(IEnumerator<object?> routine, Routine? reuse) => EngineRuntime.Current.Routines.Restart(this, reuse, routine);

    /// <summary>
    /// A finished routine handle of this behaviour, for <see cref="StartRoutine(IEnumerator{object?}, Routine?)"/>:
    /// made with the behaviour, so that even the first start in play allocates nothing.
    /// </summary>
    public Routine NewRoutineHandle() => new(this, EmptyRoutine.Instance) { IsRunning = false };

    private sealed class EmptyRoutine : IEnumerator<object?>
    {
        public static readonly EmptyRoutine Instance = new();
        public object? Current => null;
        public bool MoveNext() => false;
        public void Reset() { }
        public void Dispose() { }
    }

    /// <summary>Starts a routine written with the non-generic enumerator (an iterator method's own object serves as it is).</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine)
        => EngineRuntime.Current.Routines.Start(this, routine as IEnumerator<object?> ?? new EnumeratorAdapter(routine));

    public void StopRoutine(Routine? routine) { if (routine != null) EngineRuntime.Current.Routines.Stop(routine); }

    public void StopAllRoutines() => EngineRuntime.Current.Routines.StopAll(this);

    internal sealed class EnumeratorAdapter(System.Collections.IEnumerator inner) : IEnumerator<object?>
    {
        public object? Current => inner.Current;
        public bool MoveNext() => inner.MoveNext();
        public void Reset() => inner.Reset();
        public void Dispose() { (inner as IDisposable)?.Dispose(); }
    }
}

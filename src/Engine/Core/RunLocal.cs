namespace Knockabout.Engine;

/// <summary>
/// A value every engine run has a copy of its own: the state behind a static entry point (a cache, a table,
/// a setting, a single instance). Declare it once, as a static readonly field; <see cref="Value"/> reads and
/// writes the current run's copy, made on first use from the initial value (or the factory) and dropped with
/// the run. Reading it costs a thread-field read and an array index; nothing is allocated after the first use.
/// </summary>
public sealed class RunLocal<T>
{
    private readonly int _slot = EngineRuntime.NewSlot();
    private readonly Func<T>? _create;
    private readonly T _initial;
    private readonly Func<EngineRuntime, object> _makeBox;

    /// <summary>Each run's copy starts as <paramref name="initial"/> (default: the type's default).</summary>
    public RunLocal(T initial = default!)
    {
        _initial = initial;
        _makeBox = MakeBox;
    }

    /// <summary>Each run's copy is made by <paramref name="create"/> on first use, with that run current.</summary>
    public RunLocal(Func<T> create)
    {
        _create = create;
        _initial = default!;
        _makeBox = MakeBox;
    }

    /// <summary>The current run's copy; throws when no run is current.</summary>
    public T Value
    {
        get => Holder(EngineRuntime.Current).Value;
        set => Holder(EngineRuntime.Current).Value = value;
    }

    /// <summary>The current run's copy, or the type's default when no run is current.</summary>
    public T? ValueOrDefault => EngineRuntime.CurrentOrNull is { } run ? Holder(run).Value : default;

    /// <summary>The copy of a given run.</summary>
    public T Of(EngineRuntime run) => Holder(run).Value;

    private Box Holder(EngineRuntime run)
    {
        var slots = run.Slots;
        if ((uint)_slot < (uint)slots.Length && slots[_slot] is Box box) return box;
        return (Box)run.FillSlot(_slot, _makeBox);
    }

    private object MakeBox(EngineRuntime run)
    {
        if (_create == null) return new Box { Value = _initial };
        using (run.Enter()) return new Box { Value = _create() };
    }

    private sealed class Box
    {
        public T Value = default!;
    }
}

public sealed partial class EngineRuntime
{
    private static int _slotsMade;
    private readonly object _slotGate = new();

    // Room for every slot the process has made so far and some: a run rarely grows its table in play.
    private object?[] _slots = new object?[Math.Max(64, Volatile.Read(ref _slotsMade) * 2)];

    /// <summary>The run's copies of every <see cref="RunLocal{T}"/>, by slot (grown as slots are first used).</summary>
    internal object?[] Slots => Volatile.Read(ref _slots);

    internal static int NewSlot() => Interlocked.Increment(ref _slotsMade) - 1;

    /// <summary>Makes the copy of a slot once, under a lock: a run may be read from a worker thread too.</summary>
    internal object FillSlot(int slot, Func<EngineRuntime, object> make)
    {
        lock (_slotGate)
        {
            var slots = Slots;
            if (slot < slots.Length && slots[slot] is { } made) return made;
            var value = make(this);
            slots = Slots; // making it may have filled other slots
            if (slot >= slots.Length)
            {
                var grown = new object?[Math.Max(slot + 1, slots.Length * 2)];
                Array.Copy(slots, grown, slots.Length);
                slots = grown;
            }
            Volatile.Write(ref slots[slot], value);
            Volatile.Write(ref _slots, slots);
            return value;
        }
    }
}

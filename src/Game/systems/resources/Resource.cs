using Knockabout.Engine;
using Oakrune.Systems.Debugging;

namespace Oakrune.Systems.Resources;

/// <summary>A whole-number quantity the player owns; every concrete subclass is one kind of resource.</summary>
public abstract class Resource
{
    /// <summary>Called with the new count after every accepted change.</summary>
    public event Action<int>? OnResourceCountChanged;

    /// <summary>Loads the saved count (once, at start-up).</summary>
    public abstract void GetSavedValue();

    public abstract int GetCurrentValue();

    public abstract void Add(int count);

    public abstract void Take(int count);

    public abstract void Set(int count);

    public void Clear() => Set(0);

    protected void RaiseCountChanged(int count) => OnResourceCountChanged?.Invoke(count);

    internal void AddListener(Action<int> callback) => OnResourceCountChanged += callback;

    /// <summary>Removes the most recently added occurrence of <paramref name="callback"/>.</summary>
    internal void RemoveListener(Action<int> callback) => OnResourceCountChanged -= callback;

    public override string ToString() => GetType().FullName ?? GetType().Name;
}

/// <summary>A resource whose count lives in the key-value store under <see cref="PrefsKey"/>.</summary>
public abstract class PrefsResource : Resource
{
    private int _currentValue;

    public abstract string PrefsKey { get; }

    public abstract int DefaultValue { get; }

    /// <summary>The count. Writing is the one place a count changes: negative values are ignored.</summary>
    public int CurrentValue
    {
        get => _currentValue;
        set
        {
            if (value < 0) return;
            _currentValue = value;
            RaiseCountChanged(value);
            KeyValueStore.SetInt(PrefsKey, _currentValue);
        }
    }

    /// <summary>
    /// The saved count, or the default on a first start (and the default is written). A stored value that is no
    /// count (12.5, 3000000000, 1e400, or below 0) is refused: it stays in the copy of the file kept aside, the
    /// count starts at the default in memory, and the key stays out of the live file until the count changes.
    /// </summary>
    public override void GetSavedValue()
    {
        var read = KeyValueStore.ReadInt(PrefsKey, out int saved);
        if (read == StoredValue.Read && saved < 0)
        {
            KeyValueStore.Refuse(PrefsKey, "is below 0, and a count never is");
            read = StoredValue.Refused;
        }
        switch (read)
        {
            case StoredValue.Read: CurrentValue = saved; break;
            case StoredValue.Missing: CurrentValue = DefaultValue; break;
            default:
                _currentValue = Math.Max(0, DefaultValue);
                RaiseCountChanged(_currentValue);
                break;
        }
    }

    public override int GetCurrentValue() => _currentValue;

    public override void Add(int count)
    {
        if (count < 0)
        {
            DebugSystem.LogError("[ResourceSystem] [" + PrefsKey + "] - Была попытка передать в метод Add отрицательное значение, используйте метод Take для уменьшения ресурса.");
            return;
        }
        CurrentValue = unchecked(_currentValue + count);
    }

    public override void Take(int count)
    {
        if (count < 0)
        {
            DebugSystem.LogError("[ResourceSystem] [" + PrefsKey + "] - Была попытка передать в метод Take отрицательное значение, используйте метод Add для добавления ресурса.");
            return;
        }
        CurrentValue = unchecked(_currentValue - count);
        CurrentValue = Math.Clamp(_currentValue, 0, _currentValue);
    }

    public override void Set(int count) => CurrentValue = Math.Max(count, 0);
}

/// <summary>Experience points.</summary>
public sealed class XP : PrefsResource
{
    public override string PrefsKey => "Resource_XP";
    public override int DefaultValue => 0;
}

/// <summary>The player's progress level.</summary>
public sealed class ProgressLevel : PrefsResource
{
    public override string PrefsKey => "Resource_ProgressLevel";
    public override int DefaultValue => 0;
}

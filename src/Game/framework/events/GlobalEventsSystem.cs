using Knockabout.Engine;
using Oakrune.Systems.Debugging;

namespace Oakrune.Systems.GlobalEvents;

/// <summary>
/// Process-wide switchboard of argument-free events: subscribe, unsubscribe and raise by
/// <see cref="GlobalEventType"/>. Raising calls the callbacks at once, in subscription order.
/// </summary>
[DisallowMultiple]
public sealed class GlobalEventsSystem : OakruneSystem<GlobalEventsSystem>
{
    private static readonly GlobalEventType[] AllTypes = Enum.GetValues<GlobalEventType>();

    private readonly Dictionary<GlobalEventType, List<Action>> _events = new();
    private readonly List<Action[]> _deliveryPool = new();

    public override async Task InitializeAsync()
    {
        // The table is filled on a worker thread and taken over by the main thread at the next frame.
        // The worker fills a table of its own: the live one is only ever touched on the main thread.
        var work = Task.Run(static () =>
        {
            var table = new Dictionary<GlobalEventType, List<Action>>(AllTypes.Length);
            foreach (var type in AllTypes)
                table[type] = new List<Action> { static () => { } };
            return table;
        });
        await EngineTask.NextFrame();
        if (!work.IsCompleted) work.Wait();
        foreach (var entry in work.GetAwaiter().GetResult()) _events[entry.Key] = entry.Value;
        await base.InitializeAsync();
    }

    public void Subscribe(GlobalEventType type, Action callback)
    {
        if (DebugSystem.EnableOakruneMessages) DebugSystem.Log(string.Format("GlobalEventsSystem - Subscribe ({0})", type));
        var list = Entry(type);
        list.Add(callback);
        ReserveSnapshots(list.Count);
    }

    public void Unsubscribe(GlobalEventType type, Action callback)
    {
        if (DebugSystem.EnableOakruneMessages) DebugSystem.Log(string.Format("GlobalEventsSystem - Unsubscribe ({0})", type));
        var list = Entry(type);
        int i = list.LastIndexOf(callback);
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>Subscribes a callback that receives the event type, to every event type; these cannot be removed one by one.</summary>
    public void SubscribeToAll(Action<GlobalEventType> callback)
    {
        if (DebugSystem.EnableOakruneMessages) DebugSystem.Log("GlobalEventsSystem - Subscribe to all");
        foreach (var type in AllTypes)
        {
            var t = type;
            var list = Entry(t);
            list.Add(() => callback(t));
            ReserveSnapshots(list.Count);
        }
    }

    /// <summary>Raises the event. A failing callback ends this delivery; its failure reaches the caller.</summary>
    public void Invoke(GlobalEventType type)
    {
        if (DebugSystem.EnableOakruneMessages) DebugSystem.Log(string.Format("GlobalEventsSystem - Invoke Global Event ({0})", type));
        var list = Entry(type);
        int n = list.Count;
        if (n == 0) return;
        // Deliver to a snapshot, so callbacks may subscribe and unsubscribe while it runs.
        var snapshot = RentSnapshot(n);
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++) snapshot[i]();
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            _deliveryPool.Add(snapshot);
        }
    }

    /// <summary>Empties every event's list; the entries stay.</summary>
    public void ClearAllEvents()
    {
        foreach (var list in _events.Values) list.Clear();
    }

    protected override void OnDestroy() => ClearAllEvents();

    private List<Action> Entry(GlobalEventType type)
    {
        if (_events.TryGetValue(type, out var list)) return list;
        throw new KeyNotFoundException(string.Format(
            "GlobalEventsSystem - The event {0} has no entry: the system has not been initialized.", type));
    }

    private int _snapshotsReserved;

    /// <summary>
    /// Snapshots for deliveries to <paramref name="count"/> callbacks made now, where callbacks subscribe (while
    /// things are made), not at the first delivery in play: two, for an event raised from inside another's callback.
    /// </summary>
    private void ReserveSnapshots(int count)
    {
        if (count <= _snapshotsReserved) return;
        _snapshotsReserved = Math.Max(count, _snapshotsReserved * 2);
        _deliveryPool.Add(new Action[_snapshotsReserved]);
        _deliveryPool.Add(new Action[_snapshotsReserved]);
    }

    private Action[] RentSnapshot(int n)
    {
        for (int i = _deliveryPool.Count - 1; i >= 0; i--)
        {
            var a = _deliveryPool[i];
            if (a.Length >= n) { _deliveryPool.RemoveAt(i); return a; }
        }
        return new Action[Math.Max(n, 4)];
    }
}

using Knockabout.Engine;
using Knockabout.Engine.UI;
using Oakrune.Systems.GlobalEvents;

/// <summary>Calls what designers bound to <see cref="response"/> each time a global event is raised (a hint hides on ControlStart).</summary>
public sealed class GlobalEventResponse : Behaviour
{
    [DesignerField] private GlobalEventType eventType = GlobalEventType.None;
    public UiEvent response = new();

    private Action? _callback;

    public GlobalEventType EventType { get => eventType; set => eventType = value; }

    protected override void OnStart()
    {
        if (!GlobalEventsSystem.Instance.IsPresent() || eventType == GlobalEventType.None) return;
        _callback = Respond;
        GlobalEventsSystem.Instance.Subscribe(eventType, _callback);
    }

    protected override void OnDestroy()
    {
        if (_callback != null && GlobalEventsSystem.Instance.IsPresent()) GlobalEventsSystem.Instance.Unsubscribe(eventType, _callback);
    }

    private void Respond()
    {
        if (IsActiveAndEnabled) response.Invoke();
    }
}

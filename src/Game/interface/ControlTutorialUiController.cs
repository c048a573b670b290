using Knockabout.Engine;
using Knockabout.Engine.Input;
using Oakrune.Systems.GlobalEvents;

/// <summary>
/// Part of the control tutorial: announces the player's first press on the screen with the global event
/// ControlStart, once. What reacts to it (the hint hiding) is wired through the global events.
/// </summary>
public sealed class ControlTutorialUiController : Behaviour
{
    private static readonly Func<bool> PressedThisFrame = () => InputDevices.Pointer.WasPressedThisFrame;

    protected override void OnCreate() => WaitForFirstPress().Forget();

    private async Task WaitForFirstPress()
    {
        try
        {
            await EngineTask.WaitUntil(PressedThisFrame, Owner.DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return; // the tutorial went before any press
        }
        if (GlobalEventsSystem.Instance.IsPresent()) GlobalEventsSystem.Instance.Invoke(GlobalEventType.ControlStart);
    }
}

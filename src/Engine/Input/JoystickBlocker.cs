namespace Knockabout.Engine.Input;

/// <summary>
/// On a screen that comes over the game (an end screen, a menu): while it is shown, the on-screen joystick is
/// let go and takes no press, so a drag held when the screen appears neither steers behind it nor draws its
/// ring over it.
/// </summary>
public sealed class JoystickBlocker : Behaviour
{
    protected internal override void OnEnable() => InputDevices.Joystick.Block(this);

    protected internal override void OnDisable()
    {
        if (EngineRuntime.IsRunning) InputDevices.Joystick.Unblock(this);
    }
}

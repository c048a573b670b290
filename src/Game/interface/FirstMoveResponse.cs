using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

/// <summary>
/// Calls what designers bound to <see cref="response"/> once, the first time the player steers with any device:
/// a drag on the screen, the movement keys or a gamepad's stick (the control hint hides then).
/// </summary>
public sealed class FirstMoveResponse : Behaviour
{
    public UiEvent response = new();

    private bool _done;

    public bool Done => _done;

    protected override void OnUpdate()
    {
        if (_done || InputDevices.Joystick.Direction == System.Numerics.Vector2.Zero) return;
        _done = true;
        response.Invoke();
    }
}

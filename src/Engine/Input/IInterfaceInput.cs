using System.Numerics;

namespace Knockabout.Engine.Input;

/// <summary>
/// What the interface tells input about the screen, so a press on a button does not also start the on-screen
/// joystick and typing into a text field does not steer. The UI system registers itself as this engine
/// service when it is made; without one, nothing is over an interface.
/// </summary>
public interface IInterfaceInput
{
    /// <summary>Whether a press at this screen point lands on an interface control.</summary>
    bool IsOverUi(Vector2 screenPosition);
    /// <summary>Whether a text field has the keyboard.</summary>
    bool HasTextFocus { get; }
    /// <summary>
    /// Whether the pointer press that is held landed on something of the interface that is still shown (a
    /// button, a panel). A press on a screen that has gone since (the loading screen) is no longer held by it.
    /// </summary>
    bool PressHeldByUi { get; }
}

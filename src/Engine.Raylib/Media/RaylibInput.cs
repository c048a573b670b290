using System.Numerics;
using Knockabout.Engine.Input;
using Raylib_cs;
using GamepadButton = Knockabout.Engine.Input.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace Knockabout.Engine.Raylib.Media;

/// <summary>Keyboard, mouse or first touch, and the first gamepad, read from the window each frame.</summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly KeyboardKey[] Map = BuildMap();

    private static KeyboardKey[] BuildMap()
    {
        var m = new KeyboardKey[(int)Key.Count];
        for (int i = 0; i < 26; i++) m[(int)Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[(int)Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[(int)Key.F1 + i] = KeyboardKey.F1 + i;
        m[(int)Key.Space] = KeyboardKey.Space; m[(int)Key.Enter] = KeyboardKey.Enter; m[(int)Key.Escape] = KeyboardKey.Escape;
        m[(int)Key.Backspace] = KeyboardKey.Backspace; m[(int)Key.Tab] = KeyboardKey.Tab; m[(int)Key.Delete] = KeyboardKey.Delete;
        m[(int)Key.Insert] = KeyboardKey.Insert; m[(int)Key.Home] = KeyboardKey.Home; m[(int)Key.End] = KeyboardKey.End;
        m[(int)Key.PageUp] = KeyboardKey.PageUp; m[(int)Key.PageDown] = KeyboardKey.PageDown;
        m[(int)Key.Left] = KeyboardKey.Left; m[(int)Key.Right] = KeyboardKey.Right; m[(int)Key.Up] = KeyboardKey.Up; m[(int)Key.Down] = KeyboardKey.Down;
        m[(int)Key.LeftShift] = KeyboardKey.LeftShift; m[(int)Key.RightShift] = KeyboardKey.RightShift;
        m[(int)Key.LeftControl] = KeyboardKey.LeftControl; m[(int)Key.RightControl] = KeyboardKey.RightControl;
        m[(int)Key.LeftAlt] = KeyboardKey.LeftAlt; m[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        m[(int)Key.Minus] = KeyboardKey.Minus; m[(int)Key.Equals] = KeyboardKey.Equal; m[(int)Key.Comma] = KeyboardKey.Comma;
        m[(int)Key.Period] = KeyboardKey.Period; m[(int)Key.Slash] = KeyboardKey.Slash; m[(int)Key.Semicolon] = KeyboardKey.Semicolon;
        m[(int)Key.Apostrophe] = KeyboardKey.Apostrophe; m[(int)Key.LeftBracket] = KeyboardKey.LeftBracket;
        m[(int)Key.RightBracket] = KeyboardKey.RightBracket; m[(int)Key.Backslash] = KeyboardKey.Backslash; m[(int)Key.Grave] = KeyboardKey.Grave;
        m[(int)Key.KeypadEnter] = KeyboardKey.KpEnter;
        return m;
    }

    private static readonly (GamepadButton ours, Raylib_cs.GamepadButton theirs)[] Buttons =
    [
        (GamepadButton.South, Raylib_cs.GamepadButton.RightFaceDown), (GamepadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.West, Raylib_cs.GamepadButton.RightFaceLeft), (GamepadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1), (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (GamepadButton.LeftTrigger, Raylib_cs.GamepadButton.LeftTrigger2), (GamepadButton.RightTrigger, Raylib_cs.GamepadButton.RightTrigger2),
        (GamepadButton.Select, Raylib_cs.GamepadButton.MiddleLeft), (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.LeftStickPress, Raylib_cs.GamepadButton.LeftThumb), (GamepadButton.RightStickPress, Raylib_cs.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp), (GamepadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft), (GamepadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    ];

    public void Poll(RawInputState s)
    {
        for (int i = 1; i < (int)Key.Count; i++)
        {
            var k = Map[i];
            if (k == KeyboardKey.Null) continue;
            s.Keys[i] = RL.IsKeyDown(k);
            s.KeyRepeats[i] = RL.IsKeyPressedRepeat(k);
        }
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
        {
            if (ch < 0x10000) s.Typed.Append((char)ch);
            else s.Typed.Append(char.ConvertFromUtf32(ch));
        }
        if (RL.GetTouchPointCount() > 0)
        {
            s.PointerPosition = RL.GetTouchPosition(0);
            s.PointerDown = true;
        }
        else
        {
            s.PointerPosition = RL.GetMousePosition();
            s.PointerDown = RL.IsMouseButtonDown(MouseButton.Left);
        }
        s.Scroll = RL.GetMouseWheelMove();
        s.GamepadConnected = RL.IsGamepadAvailable(0);
        if (s.GamepadConnected)
        {
            s.LeftStick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            s.RightStick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            foreach (var (ours, theirs) in Buttons) s.GamepadButtons[(int)ours] = RL.IsGamepadButtonDown(0, theirs);
        }
        else
        {
            s.LeftStick = s.RightStick = Vector2.Zero;
            Array.Clear(s.GamepadButtons);
        }
    }
}

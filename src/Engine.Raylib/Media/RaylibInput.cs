/*
 * Translates raylib's key, mouse, touch and gamepad state into the engine's RawInputState, one
 * Poll per frame. Two static tables built at type load convert key codes in both directions, and a
 * third pairs the gamepad buttons. Keys and the left mouse button pass through press queues that
 * outlive the frame: Poll reports to a queue, advances it once, then reads the result, and that
 * order must hold. Typed text, touch, scroll and gamepad values are copied straight from raylib.
 */
using System.Numerics;
using Knockabout.Engine.Input;
using Raylib_cs;
using GamepadButton = Knockabout.Engine.Input.GamepadButton;
using RL = Raylib_cs.Raylib;

namespace Knockabout.Engine.Raylib.Media;

/// <summary>
/// Keyboard, mouse or first touch, and the first gamepad, read from the window each frame. Every key and
/// left-button press the window reports counts, however short: one pressed and released between two frames
/// is down in one frame and up in the next (the window library alone would keep only its level, up).
/// </summary>
internal sealed class RaylibInput : IInputBackend
{
    /// <summary>
    /// Indexed by the engine's Key. It must stay declared above Back: static fields initialise in
    /// textual order, and BuildBack reads this array.
    /// </summary>
    private static readonly KeyboardKey[] Map = BuildMap();
    private static readonly Key[] Back = BuildBack();

    private readonly PressQueue _keys = new((int)Key.Count);
    /// <summary>
    /// A single slot, index 0, for the left button.
    /// </summary>
    private readonly PressQueue _mouse = new(1);

    public RaylibInput()
    {
        // The queue handed over here is the one Poll reads, so button events can reach it between
        // polls. When installing fails, the level that Poll reports is its only source.
        if (!WindowMouseEvents.TryInstall(_mouse, (int)MouseButton.Left))
            Log.Info("Mouse buttons are read once a frame: a click shorter than a frame may be missed.");
    }

    private static Key[] BuildBack()
    {
        // Indexed by raylib key code; codes of 512 and up are left out here, and Poll checks the
        // bounds before looking one up.
        var back = new Key[512];
        for (int i = 1; i < Map.Length; i++)
            if (Map[i] != KeyboardKey.Null && (int)Map[i] < back.Length) back[(int)Map[i]] = (Key)i;
        return back;
    }

    private static KeyboardKey[] BuildMap()
    {
        // Entries not assigned below stay 0, which is KeyboardKey.Null, and both BuildBack and
        // Poll skip those.
        var m = new KeyboardKey[(int)Key.Count];
        // These three loops need letters, digits and function keys to be consecutive in both
        // enums: with i = 2, Key.A + 2 is paired with KeyboardKey.C.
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

    /// <summary>
    /// raylib names the face buttons by position, so the lower one of the right cluster is South.
    /// Its Trigger1 buttons are the shoulders and its Trigger2 buttons the triggers.
    /// </summary>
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
        // The window's queue of key presses holds those that were let go again before this poll.
        for (int k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            if (k > 0 && k < Back.Length && Back[k] != Key.None) _keys.ReportPress((int)Back[k]);
        for (int i = 1; i < (int)Key.Count; i++)
        {
            var k = Map[i];
            if (k == KeyboardKey.Null) continue;
            // The level is reported after the queued presses above; it is also how a release
            // reaches the queue.
            _keys.Report(i, RL.IsKeyDown(k));
            s.KeyRepeats[i] = RL.IsKeyPressedRepeat(k);
        }
        // Runs once per poll, after all key reports and before IsDown is read, so a short press
        // gets a frame of its own.
        _keys.Advance();
        for (int i = 1; i < (int)Key.Count; i++) s.Keys[i] = _keys.IsDown(i);
        for (int ch = RL.GetCharPressed(); ch != 0; ch = RL.GetCharPressed())
        {
            // A code point below 0x10000 fits one UTF-16 char; a larger one, such as 0x1F600, is
            // appended as a surrogate pair (D83D DE00).
            if (ch < 0x10000) s.Typed.Append((char)ch);
            else s.Typed.Append(char.ConvertFromUtf32(ch));
        }
        // Touch takes precedence over the mouse: while a finger is down, the mouse queue is
        // neither reported to nor advanced.
        if (RL.GetTouchPointCount() > 0)
        {
            s.PointerPosition = RL.GetTouchPosition(0);
            s.PointerDown = true;
        }
        else
        {
            var at = RL.GetMousePosition();
            // The level at the poll: nothing new after the window's button events (it is where they ended), and
            // all there is without them.
            _mouse.Report(0, RL.IsMouseButtonDown(MouseButton.Left), at);
            _mouse.Advance();
            s.PointerDown = _mouse.IsDown(0);
            // A press or release is seen where it happened; the pointer's travel since then shows in the next frame.
            s.PointerPosition = _mouse.ChangedThisFrame(0) ? _mouse.ChangedAt(0) : at;
        }
        s.Scroll = RL.GetMouseWheelMove();
        s.GamepadConnected = RL.IsGamepadAvailable(0);
        if (s.GamepadConnected)
        {
            // raylib's stick Y grows downward, so it is negated: a stick pushed fully up reads -1
            // and is stored as 1.
            s.LeftStick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -RL.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            s.RightStick = new Vector2(RL.GetGamepadAxisMovement(0, GamepadAxis.RightX), -RL.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            foreach (var (ours, theirs) in Buttons) s.GamepadButtons[(int)ours] = RL.IsGamepadButtonDown(0, theirs);
        }
        else
        {
            // Without a gamepad the values are reset, so a stick or button held at the moment of
            // disconnection does not stay held in the state.
            s.LeftStick = s.RightStick = Vector2.Zero;
            Array.Clear(s.GamepadButtons);
        }
    }
}

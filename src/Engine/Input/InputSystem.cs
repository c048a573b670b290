using System.Numerics;

namespace Knockabout.Engine.Input;

/// <summary>
/// Polls the input backend at the start of every frame, updates the devices, drives the on-screen
/// joystick and picks the active device. Without a platform backend it installs <see cref="ScriptedInput"/>.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    private readonly RawInputState _raw = new();
    private IInputBackend? _backend;
    private Vector2 _pressedAt;

    public override int Priority => -1000;

    public Keyboard Keyboard { get; } = new();
    public Pointer Pointer { get; } = new();
    public Gamepad Gamepad { get; } = new();
    public OnScreenJoystick Joystick { get; } = new();
    public InputDevice? Active { get; private set; }
    public IReadOnlyList<InputDevice> All { get; }

    /// <summary>Raised when the active device changes (old, new).</summary>
    public event Action<InputDevice?, InputDevice>? ActiveChanged;

    /// <summary>True while the pointer press that is held began over the interface.</summary>
    public bool PressStartedOverUi { get; private set; }

    public InputSystem()
    {
        All = new InputDevice[] { Keyboard, Pointer, Gamepad, Joystick };
        Active = Joystick;
    }

    public override void EarlyUpdate()
    {
        var rt = EngineRuntime.Current;
        // Looked up again each frame, so a backend registered later takes over at the next one.
        _backend = rt.GetService<IInputBackend>() ?? ScriptedInput.Current;
        int frame = rt.Time.FrameCount;
        // ScriptedInput appends its typed text, so without this clear last frame's characters
        // would come back.
        _raw.ClearFrameEvents();
        _backend.Poll(_raw);
        Keyboard.Apply(_raw);
        Pointer.Apply(_raw);
        Gamepad.Apply(_raw);
        UpdateJoystick(frame);
    }

    private void UpdateJoystick(int frame)
    {
        var ui = EngineRuntime.Current.GetService<IInterfaceInput>();
        bool uiHasFocus = ui != null && ui.HasTextFocus;
        bool blocked = Joystick.IsBlocked;
        if (Pointer.WasPressedThisFrame)
        {
            _pressedAt = Pointer.Position;
            PressStartedOverUi = ui != null && ui.IsOverUi(Pointer.Position);
            if (!PressStartedOverUi && !blocked) Joystick.Begin(Pointer.Position);
            else MarkActive(Pointer, frame);
        }
        else if (!Joystick.IsHeld && !blocked && Pointer.IsDown && TakesHeldPointer(ui))
        {
            // A finger that was already down when the stick became free to take (it pressed on the loading screen,
            // or on the game before a screen came over it) steers as it is held: from where it pressed, to where it is.
            PressStartedOverUi = false;
            Joystick.Begin(_pressedAt);
        }
        if (Joystick.IsHeld)
        {
            if (blocked || !Pointer.IsDown) Joystick.End();
            else Joystick.Drag(Pointer.Position);
        }
        if (Pointer.WasReleasedThisFrame && PressStartedOverUi) { MarkActive(Pointer, frame); PressStartedOverUi = false; }
        if (Pointer.Scroll != 0) MarkActive(Pointer, frame);
        if (blocked)
        {
            Joystick.SetFromAxes(Vector2.Zero);
            if (Keyboard.AnyKeyPressedThisFrame) MarkActive(Keyboard, frame);
            else if (Gamepad.AnyButtonPressedThisFrame) MarkActive(Gamepad, frame);
            return;
        }

        bool driven = Joystick.IsHeld;
        if (!Joystick.IsHeld && Joystick.KeysAndGamepadDrive)
        {
            var axes = Vector2.Zero;
            if (!uiHasFocus)
            {
                var kb = Keyboard;
                if (kb.IsDown(Key.D) || kb.IsDown(Key.Right)) axes.X += 1f;
                if (kb.IsDown(Key.A) || kb.IsDown(Key.Left)) axes.X -= 1f;
                if (kb.IsDown(Key.W) || kb.IsDown(Key.Up)) axes.Y += 1f;
                if (kb.IsDown(Key.S) || kb.IsDown(Key.Down)) axes.Y -= 1f;
                float l = axes.Length();
                if (l > 1f) axes /= l;
            }
            if (axes == Vector2.Zero) axes = OnScreenJoystick.ApplyDeadZone(Gamepad.LeftStick, Math.Max(Joystick.DeadZone, 0.2f));
            Joystick.SetFromAxes(axes);
            driven = axes != Vector2.Zero;
        }
        if (driven) MarkActive(Joystick, frame);
        else if (Keyboard.PressedOtherThanMovement() || (uiHasFocus && Keyboard.AnyKeyPressedThisFrame)) MarkActive(Keyboard, frame);
        else if (Gamepad.AnyButtonPressedThisFrame) MarkActive(Gamepad, frame);
    }

    /// <summary>Whether a held pointer is free for the stick: nothing of the interface holds its press or lies under it.</summary>
    private bool TakesHeldPointer(IInterfaceInput? ui)
    {
        if (ui == null) return true;
        if (PressStartedOverUi && ui.PressHeldByUi) return false;
        return !ui.IsOverUi(Pointer.Position);
    }

    private void MarkActive(InputDevice d, int frame)
    {
        d.LastInputFrame = frame;
        if (Active == d) return;
        var old = Active;
        // Set before the event is raised, so handlers that read Active see the new device.
        Active = d;
        ActiveChanged?.Invoke(old, d);
    }
}

/// <summary>The input devices of the running engine.</summary>
public static class InputDevices
{
    public static InputSystem System => EngineRuntime.Current.GetSystem<InputSystem>();

    /// <summary>The device that last produced input (the on-screen joystick until something else does).</summary>
    public static InputDevice? Active => System.Active;
    public static Keyboard Keyboard => System.Keyboard;
    public static Pointer Pointer => System.Pointer;
    public static Gamepad Gamepad => System.Gamepad;
    public static OnScreenJoystick Joystick => System.Joystick;
    public static IReadOnlyList<InputDevice> All => System.All;
}

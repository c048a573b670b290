using System.Numerics;

namespace Knockabout.Engine.Input;

/// <summary>An input device. <see cref="InputDevices.Active"/> is the one that last produced input.</summary>
public abstract class InputDevice
{
    public abstract string Name { get; }
    /// <summary>Frame in which the device last produced input (-1 never).</summary>
    public int LastInputFrame { get; internal set; } = -1;
    public override string ToString() => Name;
}

/// <summary>The keyboard: keys held and keys pressed or released this frame, and typed text.</summary>
public sealed class Keyboard : InputDevice
{
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _prev = new bool[(int)Key.Count];
    private readonly bool[] _repeat = new bool[(int)Key.Count];
    private string _typed = "";

    public override string Name => "Keyboard";

    public bool IsDown(Key key) => _down[(int)key];
    public bool WasPressedThisFrame(Key key) => _down[(int)key] && !_prev[(int)key];
    public bool WasReleasedThisFrame(Key key) => !_down[(int)key] && _prev[(int)key];
    /// <summary>Pressed now, or repeated by the platform while held (for text editing).</summary>
    public bool WasPressedOrRepeated(Key key) => WasPressedThisFrame(key) || _repeat[(int)key];
    /// <summary>Text typed this frame.</summary>
    public string TypedThisFrame => _typed;

    public bool AnyKeyPressedThisFrame { get; private set; }

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/>: whoever asks later in the frame sees it held but not
    /// pressed (nor repeated). A control that acts on a key calls it so the key does not act twice.
    /// </summary>
    public void Consume(Key key)
    {
        int k = (int)key;
        if (k <= 0 || k >= _down.Length) return;
        if (_down[k]) _prev[k] = true;
        _repeat[k] = false;
    }

    internal void Apply(RawInputState s)
    {
        Array.Copy(_down, _prev, _down.Length);
        Array.Copy(s.Keys, _down, _down.Length);
        Array.Copy(s.KeyRepeats, _repeat, _repeat.Length);
        _typed = s.Typed.Length == 0 ? "" : s.Typed.ToString();
        bool any = false;
        for (int i = 1; i < _down.Length; i++) if (_down[i] && !_prev[i]) { any = true; break; }
        AnyKeyPressedThisFrame = any || _typed.Length > 0;
    }

    internal bool PressedOtherThanMovement()
    {
        for (int i = 1; i < _down.Length; i++)
        {
            if (!_down[i] || _prev[i]) continue;
            var k = (Key)i;
            if (k is Key.W or Key.A or Key.S or Key.D or Key.Up or Key.Down or Key.Left or Key.Right) continue;
            return true;
        }
        return _typed.Length > 0;
    }
}

/// <summary>The primary pointer: the mouse on desktop, the first touch on a phone.</summary>
public sealed class Pointer : InputDevice
{
    private bool _prevDown;

    public override string Name => "Pointer";

    /// <summary>Screen pixels, origin top left.</summary>
    public Vector2 Position { get; private set; }
    public Vector2 Delta { get; private set; }
    public bool IsDown { get; private set; }
    /// <summary>The primary button (left mouse button, a new touch) went down this frame.</summary>
    public bool WasPressedThisFrame => IsDown && !_prevDown;
    public bool WasReleasedThisFrame => !IsDown && _prevDown;
    public float Scroll { get; private set; }

    internal void Apply(RawInputState s)
    {
        _prevDown = IsDown;
        Delta = s.PointerPosition - Position;
        Position = s.PointerPosition;
        IsDown = s.PointerDown;
        Scroll = s.Scroll;
    }
}

/// <summary>A gamepad: two sticks and buttons.</summary>
public sealed class Gamepad : InputDevice
{
    private readonly bool[] _down = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prev = new bool[(int)GamepadButton.Count];

    public override string Name => "Gamepad";
    public bool IsConnected { get; private set; }
    public Vector2 LeftStick { get; private set; }
    public Vector2 RightStick { get; private set; }
    public bool IsDown(GamepadButton b) => _down[(int)b];
    public bool WasPressedThisFrame(GamepadButton b) => _down[(int)b] && !_prev[(int)b];

    internal bool AnyButtonPressedThisFrame
    {
        get
        {
            for (int i = 0; i < _down.Length; i++) if (_down[i] && !_prev[i]) return true;
            return false;
        }
    }

    internal void Apply(RawInputState s)
    {
        Array.Copy(_down, _prev, _down.Length);
        IsConnected = s.GamepadConnected;
        if (IsConnected) Array.Copy(s.GamepadButtons, _down, _down.Length); else Array.Clear(_down);
        LeftStick = IsConnected ? ClampUnit(s.LeftStick) : Vector2.Zero;
        RightStick = IsConnected ? ClampUnit(s.RightStick) : Vector2.Zero;
    }

    internal static Vector2 ClampUnit(Vector2 v)
    {
        float l = v.Length();
        return l > 1f ? v / l : v;
    }
}

/// <summary>
/// The on-screen touch joystick: a floating stick that appears where the pointer presses outside the
/// interface and follows the drag. <see cref="Direction"/> is up-positive, of length at most 1, zero
/// inside the dead zone and rescaled beyond it. On desktop WASD, the arrow keys and a gamepad's left stick
/// drive it too.
/// </summary>
public sealed class OnScreenJoystick : InputDevice
{
    public override string Name => "OnScreenJoystick";

    /// <summary>Radius of the stick's travel in reference pixels (1080 x 1920 screen).</summary>
    public float Radius { get; set; } = 150f;
    /// <summary>Fraction of the travel that counts as centred.</summary>
    public float DeadZone { get; set; } = 0.1f;
    /// <summary>Whether the keyboard and a gamepad stick also drive the joystick.</summary>
    public bool KeysAndGamepadDrive { get; set; } = true;

    public Vector2 Direction { get; private set; }

    private readonly List<object> _blockers = new(4);

    /// <summary>
    /// While anything blocks the stick (a screen over the game), it is let go, nothing drives it, and a press
    /// does not take it; once nothing does, a finger still held where the interface leaves free takes it again.
    /// </summary>
    public bool IsBlocked => _blockers.Count > 0;

    public void Block(object by)
    {
        if (!_blockers.Contains(by)) _blockers.Add(by);
    }

    public void Unblock(object by) => _blockers.Remove(by);

    /// <summary>A touch or mouse press holds the stick (it is drawn only then).</summary>
    public bool IsHeld { get; private set; }
    /// <summary>Where the press landed, screen pixels.</summary>
    public Vector2 Origin { get; private set; }
    /// <summary>Where the knob is drawn, screen pixels (within <see cref="RadiusPixels"/> of the origin).</summary>
    public Vector2 KnobPosition { get; private set; }
    public float RadiusPixels => Radius * ReferenceScale;

    internal static float ReferenceScale => MathF.Sqrt(Screen.Width / 1080f * (Screen.Height / 1920f));

    /// <summary>Applies the dead zone: zero inside, rescaled to 0..1 outside, length clamped to 1.</summary>
    public static Vector2 ApplyDeadZone(Vector2 raw, float deadZone)
    {
        float len = raw.Length();
        if (len <= deadZone || len < 1e-6f) return Vector2.Zero;
        float clamped = Math.Min(len, 1f);
        float scaled = deadZone >= 1f ? 0f : (clamped - deadZone) / (1f - deadZone);
        return raw / len * scaled;
    }

    internal void Begin(Vector2 at)
    {
        IsHeld = true;
        Origin = at;
        KnobPosition = at;
        Direction = Vector2.Zero;
    }

    internal void Drag(Vector2 at)
    {
        float r = Math.Max(1f, RadiusPixels);
        var offset = at - Origin;
        float len = offset.Length();
        if (len > r) offset *= r / len;
        KnobPosition = Origin + offset;
        Direction = ApplyDeadZone(new Vector2(offset.X, -offset.Y) / r, DeadZone);
    }

    internal void End()
    {
        IsHeld = false;
        Direction = Vector2.Zero;
    }

    internal void SetFromAxes(Vector2 axes) => Direction = axes;
}

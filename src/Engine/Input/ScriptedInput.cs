using System.Numerics;
using System.Text;

namespace Knockabout.Engine.Input;

/// <summary>
/// Input from code, frame by frame, for tests and headless runs. Changes take effect at the next frame's
/// poll. Taps and clicks press in one frame and release in the next.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly List<Key> _releaseNext = new();
    private readonly StringBuilder _typed = new();
    private Vector2 _pointer;
    private bool _pointerDown, _releasePointerNext;
    private float _scroll;
    private bool _padConnected;
    private Vector2 _leftStick, _rightStick;
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];

    /// <summary>The scripted input of the running engine, installed on first use (replacing no other backend).</summary>
    public static ScriptedInput Current
    {
        get
        {
            var rt = EngineRuntime.Current;
            rt.GetSystem<InputSystem>(); // polls from the next frame on
            if (rt.GetService<IInputBackend>() is ScriptedInput s) return s;
            var n = new ScriptedInput();
            rt.SetService<IInputBackend>(n);
            return n;
        }
    }

    public void Press(Key key) => _keys[(int)key] = true;
    public void Release(Key key) => _keys[(int)key] = false;
    /// <summary>Down for one frame.</summary>
    public void Tap(Key key) { _keys[(int)key] = true; _releaseNext.Add(key); }
    public void ReleaseAllKeys() => Array.Clear(_keys);
    public void Type(string text) => _typed.Append(text);

    public void MovePointer(Vector2 screen) => _pointer = screen;
    public void MovePointer(float x, float y) => _pointer = new Vector2(x, y);
    public void PointerDown() { _pointerDown = true; _releasePointerNext = false; }
    public void PointerDown(Vector2 screen) { _pointer = screen; PointerDown(); }
    public void PointerUp() => _pointerDown = false;
    /// <summary>Presses at <paramref name="screen"/> this frame and releases there the next.</summary>
    public void Click(Vector2 screen) { _pointer = screen; _pointerDown = true; _releasePointerNext = true; }
    public void Scroll(float amount) => _scroll += amount;

    public void SetGamepad(bool connected) => _padConnected = connected;
    public void SetLeftStick(Vector2 v) { _padConnected = true; _leftStick = v; }
    public void SetRightStick(Vector2 v) { _padConnected = true; _rightStick = v; }
    public void PressButton(GamepadButton b) { _padConnected = true; _pad[(int)b] = true; }
    public void ReleaseButton(GamepadButton b) => _pad[(int)b] = false;

    void IInputBackend.Poll(RawInputState state)
    {
        Array.Copy(_keys, state.Keys, _keys.Length);
        foreach (var k in _releaseNext) _keys[(int)k] = false;
        _releaseNext.Clear();
        state.Typed.Append(_typed);
        _typed.Clear();
        state.PointerPosition = _pointer;
        state.PointerDown = _pointerDown;
        if (_releasePointerNext) { _pointerDown = false; _releasePointerNext = false; }
        state.Scroll = _scroll;
        _scroll = 0;
        state.GamepadConnected = _padConnected;
        state.LeftStick = _leftStick;
        state.RightStick = _rightStick;
        Array.Copy(_pad, state.GamepadButtons, _pad.Length);
    }
}

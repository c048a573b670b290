using System.Numerics;
using System.Text;

namespace Knockabout.Engine.Input;

/// <summary>The raw input of one frame as a platform reports it; the devices derive edges from it.</summary>
public sealed class RawInputState
{
    public readonly bool[] Keys = new bool[(int)Key.Count];
    /// <summary>Keys the platform repeats while held (text editing).</summary>
    public readonly bool[] KeyRepeats = new bool[(int)Key.Count];
    /// <summary>Characters typed this frame.</summary>
    public readonly StringBuilder Typed = new();
    /// <summary>Primary pointer (mouse or first touch) in screen pixels, origin top left.</summary>
    public Vector2 PointerPosition;
    public bool PointerDown;
    public float Scroll;
    public bool GamepadConnected;
    public Vector2 LeftStick, RightStick;
    public readonly bool[] GamepadButtons = new bool[(int)GamepadButton.Count];

    public void ClearFrameEvents()
    {
        Typed.Clear();
        Scroll = 0;
        Array.Clear(KeyRepeats);
    }
}

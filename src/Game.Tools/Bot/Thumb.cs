using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Tools;

/// <summary>
/// A thumb on the touch screen: lands on a free spot of the lower screen and drags from there to steer the
/// on-screen joystick, lifts to let it go, and taps interface buttons (down in one frame, up in the next).
/// Everything it does reaches the game as pointer input.
/// </summary>
internal sealed class Thumb
{
    private enum Phase { Up, Landing, Steering, Tapping }

    private Phase _phase;
    private Vector2 _origin;
    private Vector2 _at;
    private bool _down;

    public bool IsDown => _down;

    /// <summary>Steers the joystick towards <paramref name="world"/> (a direction on the ground, engine axes); zero lets it go.</summary>
    public void Steer(Vector3 world)
    {
        var d = new Vector2(world.X, world.Z);
        float len = d.Length();
        if (len < 1e-4f) { Lift(); return; }
        d /= len;
        switch (_phase)
        {
            case Phase.Up:
            case Phase.Tapping:
                if (_down) { Lift(); return; } // a finger that tapped comes up before it lands again
                _origin = FreeSpot();
                _at = _origin;
                _down = true;
                _phase = Phase.Landing;
                return;
            default:
                // Screen +Y is down and the joystick's up is the world's forward (-Z): a world step (x, z) is a drag of (x, z).
                float r = InputDevices.Joystick.RadiusPixels;
                _at = _origin + d * (r * 1.05f);
                _phase = Phase.Steering;
                return;
        }
    }

    /// <summary>Takes the finger off the screen (the joystick goes back to the centre).</summary>
    public void Lift()
    {
        _down = false;
        _phase = Phase.Up;
    }

    /// <summary>
    /// Taps <paramref name="screen"/>: down there in one frame, up on the same spot in the next (a button that
    /// pulses meanwhile is still under the finger). True once the tap is complete.
    /// </summary>
    public bool Tap(Vector2 screen)
    {
        if (_phase == Phase.Tapping && _down) { _down = false; return true; }
        if (_phase != Phase.Tapping && _down) { Lift(); return false; } // the stick is let go first
        _phase = Phase.Tapping;
        _at = screen;
        _down = true;
        return false;
    }

    public void Apply(RawInputState s)
    {
        s.PointerPosition = _at;
        s.PointerDown = _down;
    }

    /// <summary>The lower middle of the screen, or the nearest spot there that the interface leaves free.</summary>
    private static Vector2 FreeSpot()
    {
        float w = Screen.Width, h = Screen.Height;
        ReadOnlySpan<float> xs = [0.5f, 0.35f, 0.65f, 0.2f, 0.8f];
        ReadOnlySpan<float> ys = [0.74f, 0.66f, 0.82f, 0.58f];
        bool haveUi = UiSystem.TryGet(out var ui);
        foreach (var fy in ys)
            foreach (var fx in xs)
            {
                var p = new Vector2(w * fx, h * fy);
                if (!haveUi || !ui!.IsOverUi(p)) return p;
            }
        return new Vector2(w * 0.5f, h * 0.74f);
    }
}

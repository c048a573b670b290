/*
 * Tests how scripted pointer, key and gamepad input reaches the engine's input devices. Each test
 * opens an EngineHost, changes ScriptedInput.Current, and steps the host so that the devices take
 * up the change before they are read. Pointer drags, steering keys and the left stick all drive
 * one shared joystick, while InputDevices.Active tells which device acted last. The last two tests
 * add a canvas, to check that interface elements claim touches and that the joystick's picture
 * follows the press.
 */
using System.Numerics;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.Input;

public class InputTests
{
    // Headless screen 540 x 960: the reference scale is 0.5, so the 150-unit travel is 75 pixels.
    private const float R = 75f;
    /// <summary>
    /// Leaves room for the longest drags used here: 3 * R downwards ends at y 825 of 960, and 300
    /// to the right ends at x 500 of 540.
    /// </summary>
    private static readonly Vector2 Press = new(200, 600);

    [Theory]
    [InlineData(R, 0f, 1f, 0f)]            // full right
    [InlineData(0f, -R, 0f, 1f)]           // screen up is +Y
    [InlineData(0f, 3 * R, 0f, -1f)]       // past the rim: clamped to length 1
    [InlineData(R * 0.05f, 0f, 0f, 0f)]    // inside the dead zone
    [InlineData(R * 0.55f, 0f, 0.5f, 0f)]  // rescaled beyond the dead zone: (0.55 - 0.1) / 0.9
    public void Pointer_drag_gives_direction_with_dead_zone(float dx, float dy, float x, float y)
    {
        using var host = new EngineHost();
        var input = ScriptedInput.Current;
        var stick = InputDevices.Joystick;
        // The press gets a step of its own, so the origin is fixed at this point before the
        // pointer moves. The direction is then measured from there.
        input.PointerDown(Press);
        host.Step();
        Assert.True(stick.IsHeld);
        Assert.Equal(Press, stick.Origin);
        input.MovePointer(Press + new Vector2(dx, dy));
        host.Step();
        Assert.Equal(x, stick.Direction.X, 3);
        Assert.Equal(y, stick.Direction.Y, 3);
        // The small excess allows for rounding when a drag past the rim is clamped to length 1.
        Assert.True(stick.Direction.Length() <= 1.0001f);
        Assert.Same(stick, InputDevices.Active);
        input.PointerUp();
        host.Step();
        Assert.False(stick.IsHeld);
        Assert.Equal(Vector2.Zero, stick.Direction);
    }

    [Theory]
    [InlineData(new[] { Key.W }, 0f, 1f)]
    [InlineData(new[] { Key.Left }, -1f, 0f)]
    [InlineData(new[] { Key.D, Key.S }, 0.7071f, -0.7071f)]   // diagonals are not longer than 1
    [InlineData(new[] { Key.A, Key.D }, 0f, 0f)]              // opposite keys cancel
    public void Keys_drive_the_joystick_and_raw_keys_stay_readable(Key[] keys, float x, float y)
    {
        using var host = new EngineHost();
        var input = ScriptedInput.Current;
        // All keys go down before the one step, so they are combined in the same frame. D and S
        // give (1, -1), which is scaled by 1 / sqrt 2 to about (0.7071, -0.7071).
        foreach (var k in keys) input.Press(k);
        host.Step();
        var d = InputDevices.Joystick.Direction;
        Assert.Equal(x, d.X, 3);
        Assert.Equal(y, d.Y, 3);
        // The keyboard reports the key itself, even when A and D cancel and the joystick direction
        // is zero.
        Assert.True(InputDevices.Keyboard.IsDown(keys[0]));
        Assert.True(InputDevices.Keyboard.WasPressedThisFrame(keys[0]));
        // The key is still held here; only the pressed-this-frame flag must end after one step.
        host.Step();
        Assert.False(InputDevices.Keyboard.WasPressedThisFrame(keys[0]));
        foreach (var k in keys) input.Release(k);
        host.Step();
        Assert.Equal(Vector2.Zero, InputDevices.Joystick.Direction);
    }

    [Fact]
    public void Gamepad_stick_drives_the_joystick_beyond_its_dead_zone()
    {
        using var host = new EngineHost();
        var input = ScriptedInput.Current;
        // This tilt is about 0.141 long and must still count as rest.
        input.SetLeftStick(new Vector2(0.1f, 0.1f));
        host.Step();
        Assert.Equal(Vector2.Zero, InputDevices.Joystick.Direction);
        // Stick up is already +Y, unlike the pointer, whose y grows down the screen.
        input.SetLeftStick(new Vector2(0f, 1f));
        host.Step();
        Assert.Equal(1f, InputDevices.Joystick.Direction.Y, 3);
    }

    [Fact]
    public void Active_device_is_the_one_that_last_produced_input()
    {
        using var host = new EngineHost();
        var input = ScriptedInput.Current;
        var changes = new List<string>();
        // Records each switch in order, so the final comparison also catches a switch that
        // happened between the single checks.
        InputDevices.System.ActiveChanged += (_, d) => changes.Add(d.Name);
        // A step without input must not report a change: the expected list starts with the
        // keyboard.
        host.Step();

        input.Tap(Key.R);                       // a test-aid key
        host.Step();
        Assert.Same(InputDevices.Keyboard, InputDevices.Active);

        input.Press(Key.W);                     // steering
        host.Step();
        Assert.Same(InputDevices.Joystick, InputDevices.Active);
        input.Release(Key.W);
        host.Step(2);
        Assert.Same(InputDevices.Joystick, InputDevices.Active); // stays until another device acts

        input.MovePointer(10, 10);              // moving the mouse alone is not input
        host.Step();
        Assert.Same(InputDevices.Joystick, InputDevices.Active);

        input.PressButton(GamepadButton.South);
        host.Step();
        Assert.Same(InputDevices.Gamepad, InputDevices.Active);

        input.PointerDown(Press);               // a touch outside the interface steers
        host.Step();
        Assert.Same(InputDevices.Joystick, InputDevices.Active);
        // The joystick appears twice because it took over twice, first by key and then by touch.
        // Releasing W and moving the mouse added no entry.
        Assert.Equal(["Keyboard", "OnScreenJoystick", "Gamepad", "OnScreenJoystick"], changes);
    }

    [Fact]
    public void Touch_on_the_interface_goes_to_the_pointer_not_the_joystick()
    {
        using var host = new EngineHost();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(canvas.Transform, false);
        // At the scale of 0.5 the panel covers 540 x 200 pixels, the full width of the screen.
        panel.AddComponent<Image>().RectTransform.sizeDelta = new Vector2(1080, 400);
        host.Step();
        var input = ScriptedInput.Current;
        // This is the middle of the 540 x 960 screen, on the panel. The later move to y 900 leaves
        // it with the pointer still down, so the place of the press decides who owns the drag.
        input.PointerDown(new Vector2(270, 480));
        host.Step();
        Assert.False(InputDevices.Joystick.IsHeld);
        Assert.Same(InputDevices.Pointer, InputDevices.Active);
        Assert.True(InputDevices.Pointer.WasPressedThisFrame);
        input.MovePointer(270, 900);            // dragging off the panel does not start steering
        host.Step();
        Assert.False(InputDevices.Joystick.IsHeld);
        Assert.Equal(Vector2.Zero, InputDevices.Joystick.Direction);
    }

    [Fact]
    public void Joystick_view_shows_the_ring_where_the_press_landed()
    {
        using var host = new EngineHost();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var view = new SceneObject("Joystick");
        view.Transform.SetParent(canvas.Transform, false);
        view.AddComponent<RectTransform>();
        var ring = new SceneObject("Ring");
        ring.Transform.SetParent(view.Transform, false);
        var ringImage = ring.AddComponent<Image>();
        // Ring and knob must not catch touches. Otherwise a press on them would go to the pointer,
        // as with the panel in the test above, and would not steer.
        ringImage.raycastTarget = false;
        var knob = new SceneObject("Knob");
        knob.Transform.SetParent(view.Transform, false);
        var knobImage = knob.AddComponent<Image>();
        knobImage.raycastTarget = false;
        var jv = view.AddComponent<JoystickView>();
        jv.ring = ringImage;
        jv.knob = knobImage;
        host.Step();
        // Without a press the ring stays hidden.
        Assert.False(ring.ActiveSelf);
        var input = ScriptedInput.Current;
        input.PointerDown(Press);
        host.Step();
        // 300 pixels is four times the travel of 75, so the knob has to stop at x 275 instead of
        // following the pointer to 500.
        input.MovePointer(Press + new Vector2(300, 0));
        host.Step(2);
        Assert.True(ring.ActiveSelf);
        Assert.Equal(Press.X, ringImage.RectTransform.Rect.Center.X, 1);
        Assert.Equal(Press.Y, ringImage.RectTransform.Rect.Center.Y, 1);
        // The ring is 150 pixels wide, twice the travel, so its rim marks where the direction
        // reaches full length.
        Assert.Equal(2 * R, ringImage.RectTransform.Rect.Width, 1);
        Assert.Equal(Press.X + R, knobImage.RectTransform.Rect.Center.X, 1); // held at the rim
    }
}

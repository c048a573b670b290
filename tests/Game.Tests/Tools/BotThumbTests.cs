using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Tools;

namespace Knockabout.Game.Tests.Tools;

/// <summary>The bot's thumb: a drag on the screen that makes the on-screen joystick point the way the bot means on the ground.</summary>
public sealed class BotThumbTests
{
    private sealed class ThumbInput(Thumb thumb) : IInputBackend
    {
        public Vector3 Want;
        public void Poll(RawInputState state)
        {
            thumb.Steer(Want);
            thumb.Apply(state);
        }
    }

    public static TheoryData<float, float> Directions => new()
    {
        { 0, -1 },   // world forward: up the screen
        { 1, 0 },    // right
        { -1, 0 },
        { 0, 1 },    // towards the camera
        { 0.6f, -0.8f },
        { -0.28f, 0.96f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void The_joystick_points_where_the_bot_steers(float x, float z)
    {
        using var host = new EngineHost();
        var thumb = new Thumb();
        var input = new ThumbInput(thumb) { Want = new Vector3(x, 0, z) };
        host.Runtime.SetService<IInputBackend>(input);
        host.Runtime.GetSystem<InputSystem>();
        host.Step(3); // lands, then drags

        var joystick = InputDevices.Joystick;
        Assert.Same(joystick, InputDevices.Active);
        Assert.True(joystick.IsHeld);
        // The player reads the joystick as (X, 0, -Y) on the ground.
        var ground = new Vector3(joystick.Direction.X, 0, -joystick.Direction.Y);
        Assert.True(Vector3.Distance(ground, new Vector3(x, 0, z)) < 1e-3f, $"steered ({x}, {z}), the joystick gives {ground}");

        input.Want = Vector3.Zero; // letting go centres the stick
        host.Step();
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.False(joystick.IsHeld);
    }

    [Fact]
    public void A_tap_presses_and_releases_on_the_spot_after_the_stick_is_let_go()
    {
        using var host = new EngineHost();
        var thumb = new Thumb();
        var states = new List<(Vector2, bool)>();
        var spot = new Vector2(300, 400);
        bool steering = true, tapped = false;
        var backend = new Backend(s =>
        {
            if (steering) thumb.Steer(Vector3.UnitX);
            else if (!tapped) tapped = thumb.Tap(spot);
            thumb.Apply(s);
            states.Add((s.PointerPosition, s.PointerDown));
        });
        host.Runtime.SetService<IInputBackend>(backend);
        host.Runtime.GetSystem<InputSystem>();
        host.Step(3);
        steering = false;
        host.Step(4);
        Assert.True(tapped);
        // Steering held the pointer down; the tap first lifts it, then goes down on the spot and up there.
        Assert.Equal([(true), true, true, false, true, false], states.Take(6).Select(s => s.Item2).ToArray());
        Assert.Equal(spot, states[4].Item1);
        Assert.Equal(spot, states[5].Item1);
    }

    private sealed class Backend(Action<RawInputState> poll) : IInputBackend
    {
        public void Poll(RawInputState state) => poll(state);
    }
}

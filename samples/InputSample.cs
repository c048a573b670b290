using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Samples;

// Input: the devices (keyboard, pointer, gamepad) and the on-screen joystick, which a drag on the screen, the
// WASD or arrow keys and a gamepad stick all drive. The ball rolls the way the joystick points; the caption
// names the active device and its reading.
internal static class InputSample
{
    public static readonly Sample Entry = new("InputSample",
        "The active device and the on-screen joystick, driven by a drag, the WASD or arrow keys or a gamepad stick",
        "drag anywhere, or WASD / arrows, or a gamepad stick", Build);

    private static void Build()
    {
        SampleStage.Open("", new Vector3(0, 12, 9), Vector3.Zero);
        var ball = SampleStage.Block("Ball", new Vector3(0, 0.5f, 0), Vector3.One, "#6FA8E8", mesh: "sphere");
        ball.AddComponent<Roll>().Caption = SceneObject.Find("Text")!.GetComponent<Text>()!;
    }

    private sealed class Roll : Behaviour
    {
        public Text Caption = null!;
        private Vector2 _shown = new(float.NaN);
        private string _device = "";

        protected override void OnUpdate()
        {
            var stick = InputDevices.Joystick.Direction;
            var p = Transform.Position + new Vector3(stick.X, 0, -stick.Y) * 6 * Time.DeltaTime;
            Transform.Position = Vector3.Clamp(p, new Vector3(-10, 0.5f, -10), new Vector3(10, 0.5f, 10));
            string device = InputDevices.Active?.Name ?? "none";
            if (stick == _shown && device == _device) return; // the text is made again only when it changes
            _shown = stick;
            _device = device;
            Caption.text = $"Input: {device}\njoystick ({stick.X:0.00}, {stick.Y:0.00})\ndrag, WASD / arrows, or a stick";
        }
    }
}

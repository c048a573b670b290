using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;

namespace Knockabout.Samples;

// Data: object templates read from data files (content/templates/samples/): a tower template made of three
// instances of a block template, each with overrides of its own, placed four times. The loader reads each file
// once; the copies share nothing after that. Space knocks the towers over.
internal static class DataSample
{
    public static readonly Sample Entry = new("DataSample",
        "Object templates from data files: a tower of three block instances with overrides, placed four times",
        "Space gives every block a shove", Build);

    private static void Build()
    {
        SampleStage.Open("Data: templates and overrides\nSpace: a shove", new Vector3(0, 6, 12), new Vector3(0, 1.5f, 0));
        var tower = ContentDatabase.Current!.LoadTemplate("templates/samples/Tower");
        for (int i = 0; i < 4; i++) SceneObject.Instantiate(tower, new Vector3(i * 4 - 6, 0, 0), Quaternion.Identity);
        new SceneObject("Shover").AddComponent<Shover>();
    }

    private sealed class Shover : Behaviour
    {
        protected override void OnUpdate()
        {
            if (!InputDevices.Keyboard.WasPressedThisFrame(Key.Space)) return;
            foreach (var body in SceneObject.FindObjectsOfType<Knockabout.Engine.Physics.Rigidbody>())
                body.AddForce(new Vector3(0, 2, -6), Knockabout.Engine.Physics.ForceMode.Impulse);
        }
    }
}

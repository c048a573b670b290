using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;

namespace Knockabout.Samples;

// Animation: a humanoid body from content/templates/characters whose animator plays the humanoid controller
// (walking, running), and its pose blender that hands the skeleton to the ragdoll ("fallen") and takes it back
// ("default") on the space key.
internal static class AnimationSample
{
    public static readonly Sample Entry = new("AnimationSample",
        "An animator driven through its controller's parameters, and a pose blender handing the body to its ragdoll and back",
        "Space knocks the body down or stands it up; R switches walking and running", Build);

    private static void Build()
    {
        SampleStage.Open("Animation: animator and pose blender\nSpace: fall / stand   R: walk / run", new Vector3(0, 2.6f, 5), new Vector3(0, 1, 0));
        var body = SceneObject.Instantiate(ContentDatabase.Current!.LoadTemplate("templates/characters/PlayerBody"), Vector3.Zero, MathUtil.FromEuler(0, 160, 0));
        body.AddComponent<Driver>();
    }

    private sealed class Driver : Behaviour
    {
        private bool _running;

        protected override void OnStart() => GetComponent<Animator>()!.SetBool("Walk", true);

        protected override void OnUpdate()
        {
            var keys = InputDevices.Keyboard;
            var blender = GetComponent<PoseBlender>()!;
            if (keys.WasPressedThisFrame(Key.Space))
                blender.BeginTransition(blender.CurrentStateName == "fallen" ? PoseBlender.DefaultStateName : "fallen");
            if (keys.WasPressedThisFrame(Key.R))
            {
                _running = !_running;
                GetComponent<Animator>()!.SetBool("Run", _running);
            }
        }
    }
}

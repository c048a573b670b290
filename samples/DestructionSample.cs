using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Destruction;
using Knockabout.Engine.Physics;

namespace Knockabout.Samples;

// Destruction: a crate's mesh cut into convex fragments that fly off as bodies of their own and fade away. A new
// crate drops in and breaks every two seconds; the pieces of one size are cut once and reused.
internal static class DestructionSample
{
    public static readonly Sample Entry = new("DestructionSample",
        "A mesh broken into convex fragment bodies that scatter and fade; the cut pieces are reused",
        "none: a crate breaks every two seconds", Build);

    private static void Build()
    {
        SampleStage.Open("Destruction: fragments", new Vector3(0, 5, 9), new Vector3(0, 1, 0));
        new SceneObject("Breaker").AddComponent<Breaker>();
    }

    private sealed class Breaker : Behaviour
    {
        private int _made;

        protected override void OnStart() => StartRoutine(Run());

        private IEnumerator<object?> Run()
        {
            var wait = new WaitSeconds(1f);
            while (true)
            {
                var crate = SampleStage.Block($"Crate {++_made}", new Vector3(0, 4, 0), new Vector3(1.6f), "#C8925A");
                crate.AddComponent<BoxCollider>();
                crate.AddComponent<Rigidbody>().mass = 4;
                crate.AddComponent<Destructible>().FragmentCount = 12;
                yield return wait;
                crate.GetComponent<Destructible>()!.Demolish(crate.Transform.Position + new Vector3(0.3f, 0.8f, 0.3f));
                yield return wait;
            }
        }
    }
}

/*
 * Sets up six capsule agents that roam a walled slab without input. Build places the slab and
 * walls with their colliders first, adds the navigation surface after them, and only then makes
 * the agents. Each agent carries a Wander, which polls its NavMeshAgent every frame and hands it a
 * new random destination when the last one is as good as reached.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Samples;

// Navigation: a navigation mesh baked from the colliders below its surface (a floor and walls), agents that
// find their paths around the walls and keep apart, and the mesh's outline as debug lines.
internal static class NavigationSample
{
    public static readonly Sample Entry = new("NavigationSample",
        "A navigation mesh baked from colliders, and agents finding their paths around walls to points they pick",
        "F3 hides or shows the mesh's outline", Build);

    private static void Build()
    {
        // With floor 0 the stage adds no floor of its own. The slab made next takes its place:
        // centred at -0.5 and 1 high, its top lies at height 0.
        SampleStage.Open("Navigation: mesh and agents\nF3: the mesh", new Vector3(0, 18, 12), new Vector3(0, 0, 1), floor: 0);
        var level = SampleStage.Block("Level", new Vector3(0, -0.5f, 0), new Vector3(24, 1, 24), "#EFE3C8", isStatic: true);
        level.AddComponent<BoxCollider>();
        foreach (var (at, size) in new[] { (new Vector3(-4, 1, -3), new Vector3(10, 2, 0.6f)), (new Vector3(4, 1, 4), new Vector3(10, 2, 0.6f)) })
        {
            var wall = SampleStage.Block("Wall", at, size, "#B9A27E", isStatic: true);
            wall.Transform.SetParent(level.Transform);
            wall.AddComponent<BoxCollider>();
        }
        level.AddComponent<NavMeshSurface>();
        for (int i = 0; i < 6; i++)
        {
            var unit = SampleStage.Block($"Agent {i + 1}", new Vector3(i * 1.5f - 4, 0.9f, -8), new Vector3(0.8f, 0.9f, 0.8f), "#E8513F", mesh: "capsule");
            unit.AddComponent<NavMeshAgent>().Speed = 3 + i * 0.3f;
            // Seed is read in OnStart, so it has to be set here, right after the component is
            // added. A seed of its own gives each agent a different row of goals.
            unit.AddComponent<Wander>().Seed = i + 1;
        }
        DebugDraw.Enabled = true;
    }

    private sealed class Wander : Behaviour
    {
        public int Seed;
        private Random _random = null!;

        protected override void OnStart() => _random = new Random(Seed);

        protected override void OnUpdate()
        {
            var agent = GetComponent<NavMeshAgent>()!;
            // Waits while a path is being worked out or more than 0.5 of it is left. An agent with
            // no path at all falls through and gets a goal too, which is how the first one is set.
            if (agent.PathPending || agent.HasPath && agent.RemainingDistance > 0.5f) return;
            // The upper bound of Next is exclusive, so goals are whole numbers from -10 to 10,
            // inside the slab's edges at 12.
            agent.SetDestination(new Vector3(_random.Next(-10, 11), 0, _random.Next(-10, 11)));
        }
    }
}

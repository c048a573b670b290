/*
 * Writes a small scene as JSON into a temporary project folder, loads it through the engine host
 * and compares the components with the values in the text. It also checks that the settings have
 * their effect: a mesh exists, the rock marked as an obstacle is left out of it and the agent
 * stands on it. Each run has a folder of its own and removes it at the end.
 */
using System.Numerics;
using Knockabout.Engine.Navigation;

namespace Knockabout.Engine.Tests.Navigation;

public class NavSceneFileTests
{
    [Fact]
    public void Surface_modifier_and_agent_take_their_designer_values_from_a_scene_file()
    {
        string root = Path.Combine(Path.GetTempPath(), "knockabout-navscene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "Arena.json"), """
        {
          "objects": [
            { "name": "Level", "components": [
                { "$type": "Knockabout.Engine.Navigation.NavMeshSurface", "cellSize": 0.25, "agentRadius": 0.4, "collectObjects": "Children" } ],
              "children": [
                { "name": "Floor", "position": [10, -0.5, 10], "components": [
                    { "$type": "Knockabout.Engine.Physics.BoxCollider", "size": [20, 1, 20] } ] },
                { "name": "Rock", "position": [10, 0.1, 10], "components": [
                    { "$type": "Knockabout.Engine.Physics.BoxCollider", "size": [2, 0.2, 2] },
                    { "$type": "Knockabout.Engine.Navigation.NavMeshModifier", "mode": "NotWalkable" } ] }
              ] },
            { "name": "Unit", "position": [3, 0, 3], "components": [
                { "$type": "Knockabout.Engine.Navigation.NavMeshAgent", "speed": 5, "stoppingDistance": 0.5, "angularSpeed": 360, "separation": false } ] }
          ]
        }
        """);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it was opened on.
            using var host = new EngineHost(root);
            SceneManager.LoadScene("Arena");
            // The mesh and the agent's place on it are looked at only after the scene has run.
            host.Step(2);
            var surface = SceneObject.FindObjectOfType<NavMeshSurface>()!;
            Assert.Equal(0.25f, surface.CellSize);
            Assert.Equal(0.4f, surface.AgentRadius);
            Assert.NotNull(NavMesh.Current);
            // The rock is centred at 0.1 and 0.2 high, so this point is on its top face.
            Assert.False(NavMesh.IsOnMesh(new Vector3(10, 0.2f, 10)), "the rock is marked as an obstacle");
            var agent = SceneObject.FindObjectOfType<NavMeshAgent>()!;
            Assert.Equal(5f, agent.Speed);
            Assert.Equal(0.5f, agent.StoppingDistance);
            Assert.Equal(360f, agent.AngularSpeed);
            Assert.False(agent.Separation);
            Assert.True(agent.IsOnNavMesh);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

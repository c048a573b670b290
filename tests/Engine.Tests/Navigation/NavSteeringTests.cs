using System.Numerics;
using Knockabout.Engine.Navigation;

namespace Knockabout.Engine.Tests.Navigation;

/// <summary>
/// Joystick steering the way the game drives an agent every physics step: probe ahead with a trace, take
/// the blocking edge's normal out of the step (twice at most), then set the velocity outright.
/// </summary>
internal sealed class ProbeSteering : Behaviour
{
    public NavMeshAgent Agent = null!;
    public Vector3 Direction;
    public int Stops;

    protected internal override void OnFixedStep()
    {
        float s = Agent.Speed * Time.FixedDeltaTime;
        var step = new Vector3(Direction.X * s, 0, Direction.Z * s);
        if (step.LengthSquared() < 1e-10f) return;
        for (int probe = 0; probe < 2; probe++)
        {
            var target = Transform.Position + step + Vector3.Normalize(step) * Agent.StoppingDistance;
            if (!Agent.Raycast(target, out var hit)) break;
            step -= Vector3.Dot(step, hit.Normal) * hit.Normal;
            if (probe == 1 || step.LengthSquared() < 1e-10f)
            {
                Agent.Velocity = Vector3.Zero;
                Stops++;
                return;
            }
        }
        Agent.Velocity = step / Time.FixedDeltaTime;
    }
}

public class NavSteeringTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-50f)]
    public void Steering_into_a_wall_at_an_angle_slides_along_it(float wallDegrees)
    {
        using var host = new EngineHost();
        var level = new SceneObject("Level");
        var c = new Vector3(15, 1, 15);
        var turn = Matrix4x4.CreateRotationY(wallDegrees * MathF.PI / 180f);
        level.AddComponent<TestGeometry>().Fill = g =>
        {
            g.AddQuad(0, 0, 30, 30, 0);
            g.AddBox(c, new Vector3(1, 2, 20), Matrix4x4.CreateTranslation(-c) * turn * Matrix4x4.CreateTranslation(c), NavArea.NotWalkable);
        };
        level.AddComponent<NavMeshSurface>();
        host.Step();

        var wallNormal = Vector3.TransformNormal(-Vector3.UnitX, turn); // the face toward the start
        var along = Vector3.TransformNormal(Vector3.UnitZ, turn);
        var start = c - Vector3.UnitY + wallNormal * 2.5f - along * 5;
        var unit = new SceneObject("Unit");
        unit.Transform.Position = start;
        var agent = unit.AddComponent<NavMeshAgent>();
        agent.Speed = 4;
        agent.StoppingDistance = 0.3f;
        var steer = unit.AddComponent<ProbeSteering>();
        steer.Agent = agent;
        steer.Direction = Vector3.Normalize(-wallNormal + along); // 45 degrees into the wall
        host.RunFor(2f);

        var p = unit.Transform.Position;
        float distanceFromFace = Vector3.Dot(p - (c - Vector3.UnitY), wallNormal) - 0.5f;
        Assert.InRange(distanceFromFace, 0.45f, 1.3f);
        // Sliding at about speed x cos 45 for most of the two seconds.
        float slid = Vector3.Dot(p - start, along);
        Assert.True(slid > 3.5f, $"slid {slid:0.00} m, stopped {steer.Stops} times");
    }
}

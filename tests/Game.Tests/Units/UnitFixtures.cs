using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Navigation;

namespace Knockabout.Game.Tests.Units;

/// <summary>Walkable geometry given in code, for levels built inside a test.</summary>
internal sealed class CodeGeometry : Behaviour, INavGeometrySource
{
    public Action<NavGeometry>? Fill;
    public void CollectNavGeometry(NavGeometry geometry) => Fill?.Invoke(geometry);
}

/// <summary>Steers a nav agent every fixed step, the way the player's input does.</summary>
internal sealed class FixedStepSteering : Behaviour
{
    public NavAgent? Agent;
    public Vector3 Move;
    public Vector3 Turn;
    protected override void OnFixedStep()
    {
        if (Move != Vector3.Zero) Agent!.MoveInDirection(Move);
        if (Turn != Vector3.Zero) Agent!.TurnInDirection(Turn);
    }
}

internal static class UnitFixtures
{
    /// <summary>
    /// A 20 x 20 floor (walkable from 0.5 to 19.5 once eroded by the agent radius) with a wall across
    /// x = 10 from z = 4 to 16, and a platform at x = 33 that nothing connects to. Baked on the first frame.
    /// </summary>
    public static void BuildLevel(EngineHost host)
    {
        var level = new SceneObject("Level");
        level.AddComponent<CodeGeometry>().Fill = g =>
        {
            g.AddQuad(0, 0, 20, 20, 0);
            g.AddBox(new Vector3(10, 1, 10), new Vector3(1, 2, 12), NavArea.NotWalkable);
            g.AddBox(new Vector3(33, 2.75f, 3), new Vector3(6, 0.5f, 6));
        };
        level.AddComponent<NavMeshSurface>();
        host.Step();
    }

    /// <summary>A unit with an engine agent and a <see cref="NavAgent"/>, facing -Z, at <paramref name="position"/>.</summary>
    public static NavAgent Unit(Vector3 position, string name = "Unit")
    {
        var unit = new SceneObject(name);
        unit.Transform.Position = position;
        unit.AddComponent<NavMeshAgent>();
        return unit.AddComponent<NavAgent>();
    }

    /// <summary>Sets a designer field the way the content loader does.</summary>
    public static void Set(object component, string field, object? value) => World.WorldFixture.Set(component, field, value);

    public static T Get<T>(object component, string field) => World.WorldFixture.Get<T>(component, field);

    /// <summary>Adds a component to an object that is switched off, lets <paramref name="setup"/> set its fields, then switches it on (so it is created with them).</summary>
    public static T AddConfigured<T>(SceneObject obj, Action<T> setup) where T : Component, new()
    {
        bool was = obj.ActiveSelf;
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        setup(c);
        obj.SetActive(was);
        return c;
    }
}

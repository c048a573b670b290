using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Navigation;
using Knockabout.Engine.Physics;

namespace Knockabout.Game.Tests.Ai;

/// <summary>A flat physical floor with a navigation surface, the real enemy and boss templates placed on it, and stand-ins for the player.</summary>
internal static class AiArena
{
    /// <summary>A floor centred on the origin (30 x 30 by default), baked on the first frame.</summary>
    public static SceneObject Floor(EngineHost host, float size = 30f)
    {
        var level = new SceneObject("Level");
        var ground = new SceneObject("Ground");
        ground.Transform.SetParent(level.Transform);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        level.AddComponent<NavMeshSurface>();
        host.Step();
        return level;
    }

    /// <summary>The real template ("Enemy" or "Boss") at <paramref name="at"/>, with every trigger its channel carries written down.</summary>
    public static Unit Spawn(string template, Vector3 at, float yaw = 0f)
    {
        var container = SceneObject.Instantiate(ContentDatabase.Current!.LoadTemplate("templates/characters/" + template), at, MathUtil.FromEuler(0, yaw, 0));
        var unit = new Unit(container);
        unit.Root.GetComponent<AiTriggers>()!.onTrigger += unit.Raised.Add;
        return unit;
    }

    /// <summary>A stand-in for the player's living body: a kinematic capsule on "Player" with the player marker.</summary>
    public static SceneObject PlayerBody(Vector3 at, string name = "Player")
    {
        var p = new SceneObject(name) { Layer = PhysicsLayers.NameToLayer("Player") };
        p.Transform.Position = at;
        p.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = p.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        p.AddComponent<Player>();
        return p;
    }

    public static SceneObject Crate(Vector3 at)
    {
        var crate = new SceneObject("Crate");
        crate.Transform.Position = at;
        crate.AddComponent<Rigidbody>().mass = 2f;
        crate.AddComponent<BoxCollider>().size = new Vector3(0.6f);
        crate.AddComponent<DynamicObject>();
        return crate;
    }

    /// <summary>Sends a resting crate at <paramref name="velocity"/> (woken, as by the touch that picked it up).</summary>
    public static void Throw(SceneObject crate, Vector3 velocity)
    {
        var body = crate.GetComponent<Rigidbody>()!;
        body.isKinematic = false;
        body.Velocity = velocity;
    }
}

/// <summary>A placed enemy or boss: its container, the root that carries the AI, and the triggers raised on its channel.</summary>
internal sealed class Unit(SceneObject container)
{
    public readonly SceneObject Container = container;
    public readonly SceneObject Root = container.Transform.Find("Body")!.Owner;
    public readonly List<AiTriggerType> Raised = new();

    public AiGraph Graph => Root.GetComponent<AiGraph>()!;
    public NavAgent Nav => Root.GetComponent<NavAgent>()!;
    public NavMeshAgent Agent => Root.GetComponent<NavMeshAgent>()!;
    public Animator Anim => Root.GetComponent<Animator>()!;
    public PoseBlender Blender => Root.GetComponent<PoseBlender>()!;
    public CapsuleCollider Capsule => Root.GetComponent<CapsuleCollider>()!;
    public T State<T>() where T : AiState => Root.GetComponent<T>()!;
    public string Current => Graph.CurrentState?.GetType().Name ?? "none";
}

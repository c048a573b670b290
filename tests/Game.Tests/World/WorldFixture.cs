using System.Numerics;
using System.Reflection;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.World;

/// <summary>Small scenes for the world and player tests: ground, bodies, a stand-in enemy and its fall.</summary>
internal static class WorldFixture
{
    /// <summary>Sets a designer field the way the content loader does.</summary>
    public static void Set(object component, string field, object? value)
    {
        for (var t = component.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f == null) continue;
            f.SetValue(component, value);
            return;
        }
        throw new MissingFieldException(component.GetType().Name, field);
    }

    public static T Get<T>(object component, string field)
    {
        for (var t = component.GetType(); t != null; t = t.BaseType)
        {
            var f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null) return (T)f.GetValue(component)!;
        }
        throw new MissingFieldException(component.GetType().Name, field);
    }

    public static int Layer(string name) => PhysicsLayers.NameToLayer(name);

    public static SceneObject Ground(float size = 40f)
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return g;
    }

    public static SceneObject Box(string name, Vector3 position, float mass = 1f, bool kinematic = false, float size = 0.6f, string layer = "Default")
    {
        var o = new SceneObject(name) { Layer = Layer(layer) };
        o.Transform.Position = position;
        var rb = o.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        o.AddComponent<BoxCollider>().size = new Vector3(size);
        return o;
    }

    /// <summary>
    /// An ordinary enemy's body without its AI: a container holding the real enemy body (animated skeleton and
    /// ragdoll), a kinematic living capsule on "Enemy", <see cref="Enemy"/> and <see cref="EnemyCollisionHandler"/>
    /// listing the ragdoll's bones; its fall hands the body to the ragdoll, as the AI's fall-down state does.
    /// </summary>
    public sealed class StandInEnemy
    {
        public required SceneObject Container, Root;
        public required EnemyCollisionHandler Handler;
        public required PoseBlender Blender;
        public required CapsuleCollider Capsule;
        public int Falls;
        /// <summary>Momentum of the ragdoll at the moment of the fall, before the push acts.</summary>
        public Vector3 MomentumAtFall;

        public Vector3 Momentum()
        {
            var p = Vector3.Zero;
            for (int i = 0; i < Blender.BoneCount; i++) p += Blender.RagdollBody(i).mass * Blender.RagdollBody(i).Velocity;
            return p;
        }
    }

    public static StandInEnemy Enemy(Vector3 position, string body = "EnemyBody", bool boss = false)
    {
        var container = new SceneObject("Enemy");
        container.AddComponent<EnemyContainer>();
        var template = ContentDatabase.Current!.LoadTemplate("templates/characters/" + body);
        var root = SceneObject.Instantiate(template, position, MathUtil.FromEuler(0, 180, 0), container.Transform);
        root.Layer = Layer("Enemy");
        root.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        root.AddComponent<Enemy>();
        if (boss) root.AddComponent<Boss>();
        var handler = root.AddComponent<EnemyCollisionHandler>();
        var blender = root.GetComponent<PoseBlender>()!;
        var bones = new SceneObject[blender.BoneCount];
        for (int i = 0; i < bones.Length; i++) bones[i] = blender.RagdollBody(i).Owner;
        Set(handler, "_bones", bones);
        var enemy = new StandInEnemy { Container = container, Root = root, Handler = handler, Blender = blender, Capsule = capsule };
        handler.EnemyFallDown += () =>
        {
            enemy.Falls++;
            enemy.MomentumAtFall = enemy.Momentum();
            blender.BeginTransition(PoseBlender.FallenStateName);
        };
        return enemy;
    }

    public static EngineHost Host() => new(TestSupport.RepoContent);

    /// <summary>A flat walkable square (top at y 0) with a navigation surface baked at start; pieces go under <see cref="Arena.Root"/>.</summary>
    public static SceneObject Arena(float size = 20f)
    {
        var root = new SceneObject("Arena");
        root.AddComponent<Knockabout.Engine.Navigation.NavMeshSurface>();
        var ground = new SceneObject("Ground");
        ground.Transform.SetParent(root.Transform);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(size, 1, size);
        return root;
    }

    /// <summary>A copy of a template from the repository's content, placed and turned (degrees about up).</summary>
    public static SceneObject Place(string template, Vector3 position, float heading = 0f, SceneObject? parent = null)
    {
        var t = ContentDatabase.Current!.LoadTemplate(template);
        return SceneObject.Instantiate(t, position, MathUtil.FromEuler(0, heading, 0), parent?.Transform);
    }
}

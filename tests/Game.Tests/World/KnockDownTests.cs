using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using static Knockabout.Game.Tests.World.WorldFixture;

namespace Knockabout.Game.Tests.World;

/// <summary>Bodies fly when hit: the push given to an animated bone survives its hand-over to the ragdoll.</summary>
public class KnockDownTests
{
    /// <summary>Raises the fall of a handler whose bones are given, as the AI's fall-down state reacts to it.</summary>
    private static (EnemyCollisionHandler handler, SceneObject crate) LoneBoneEnemy(EngineHost host, Rigidbody bone)
    {
        var root = new SceneObject("Enemy") { Layer = Layer("Enemy") };
        root.Transform.Position = new Vector3(0, 1, 0);
        root.AddComponent<Rigidbody>().isKinematic = true;
        root.AddComponent<CapsuleCollider>().radius = 0.4f;
        root.AddComponent<Enemy>();
        var handler = root.AddComponent<EnemyCollisionHandler>();
        Set(handler, "_bones", new[] { bone.Owner });
        handler.EnemyFallDown += () => bone.isKinematic = false;
        var crate = Box("Crate", new Vector3(-1.2f, 1, 0), mass: 2f);
        crate.GetComponent<Rigidbody>()!.useGravity = false;
        crate.AddComponent<DynamicObject>();
        host.Step();
        return (handler, crate);
    }

    [Fact]
    public void A_thrown_item_knocks_a_lone_animated_bone_away_at_impulse_over_mass()
    {
        using var host = Host();
        var bone = Box("Bone", new Vector3(0.3f, 1, 0), mass: 6f, kinematic: true, size: 0.2f, layer: "EnemyRagdoll").GetComponent<Rigidbody>()!;
        bone.useGravity = false;
        bone.drag = bone.angularDrag = 0;
        var (handler, crate) = LoneBoneEnemy(host, bone);
        var crateBody = crate.GetComponent<Rigidbody>()!;
        crateBody.isKinematic = false; // woken, as by the touch that picked it up
        crateBody.Velocity = new Vector3(8, 0, 0);
        Assert.True(host.StepUntil(() => !bone.isKinematic, 1f), "the item never knocked the enemy down");
        Assert.Same(bone.Owner, handler.NearestBone);
        Vector3 from = crateBody.Position, to = bone.Position;
        var expected = Vector3.Normalize(to - from) * 900f / 6f;
        Scene3D(host);
        Assert.True(Vector3.Distance(expected, bone.Velocity) < 1f, $"bone velocity {bone.Velocity}, expected {expected}");
    }

    [Fact]
    public void A_knocked_down_ragdoll_gains_the_impulse_away_from_the_item_and_flies()
    {
        using var host = Host();
        Ground();
        var enemy = Enemy(new Vector3(0, 0, 0));
        var crate = Box("Crate", new Vector3(-1.5f, 1.1f, 0), mass: 2f);
        crate.AddComponent<DynamicObject>();
        host.Step(3);
        var crateBody = crate.GetComponent<Rigidbody>()!;
        crateBody.isKinematic = false;
        crateBody.Velocity = new Vector3(8, 0, 0);
        Assert.True(host.StepUntil(() => enemy.Falls > 0, 1f), "the item never knocked the enemy down");
        Assert.False(enemy.Capsule.Enabled);
        var hit = enemy.Handler.NearestBone!.GetComponent<Rigidbody>()!;
        var away = Vector3.Normalize(hit.Position - crateBody.Position);
        Scene3D(host);

        // The joints share the push among the bones; the body as a whole gains it (gravity aside).
        var gained = enemy.Momentum() - enemy.MomentumAtFall;
        var expected = away * 900f;
        Assert.True(MathF.Abs(gained.X - expected.X) < 0.15f * 900f, $"momentum gained {gained}, push {expected}");
        Assert.True(Vector3.Dot(hit.Velocity, away) > 900f / 48f, $"hit bone velocity {hit.Velocity}");

        host.RunFor(1f);
        var pelvis = enemy.Blender.RagdollBody(0).Position;
        Assert.True(pelvis.X > 4f, $"the body flew {pelvis.X} m along the hit");
        Assert.Equal(1, enemy.Falls);
    }

    private static void Scene3D(EngineHost host)
    {
        long target = host.Runtime.Time.FixedStepCount + 1;
        while (host.Runtime.Time.FixedStepCount < target) host.Step();
    }
}

/*
 * Loads the repository's content into a host and checks the collision layers by name, then the
 * layers that real ragdoll bones end up on. The first test reads the layer table alone, while the
 * second instantiates the character bodies and walks their bones. Both build the host before they
 * look up a layer.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.Content;

/// <summary>The game's physics layers, as content/project/physics.json sets them up.</summary>
public class PhysicsLayersTests
{
    [Fact]
    public void The_shipped_layers_keep_the_ragdolls_apart_from_their_living_bodies_and_the_radars_on_their_targets()
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        // Turns a missing layer into a failure that names it; otherwise a negative index would go
        // on into the shifts and mask lookups below.
        int L(string name)
        {
            int layer = PhysicsLayers.NameToLayer(name);
            Assert.True(layer >= 0, $"no layer \"{name}\"");
            return layer;
        }
        foreach (var (body, ragdoll) in new[] { ("Player", "PlayerRagdoll"), ("Enemy", "EnemyRagdoll"), ("Enemy", "BossRagdoll") })
            Assert.True(PhysicsLayers.GetIgnoreCollision(L(body), L(ragdoll)), $"{body} / {ragdoll}");
        // The layers that units look for as targets sit in 7..15, the radars see only those targets there.
        foreach (var n in new[] { "Player", "Enemy", "PlayerRagdoll", "EnemyRagdoll", "BossRagdoll" })
            Assert.InRange(L(n), 7, 15);
        // The mask is cut to layers 0 to 15, so what a radar collides with above those is left
        // open. Equality with a single bit means one target layer and nothing else: were Player
        // layer 7, the value would be 1 << 7 = 128.
        Assert.Equal(1 << L("Player"), PhysicsLayers.GetCollisionMask(L("EnemyRadar")) & 0xFFFF);
        Assert.Equal(1 << L("Enemy"), PhysicsLayers.GetCollisionMask(L("PlayerRadar")) & 0xFFFF);
        // The results are dropped on purpose, as the assertion inside L is the check.
        foreach (var n in new[] { "Default", "Ground", "Obstacle", "Items", "Trigger" }) L(n);
        // The engine's reserved layers keep their numbers in the game's file.
        Assert.Equal((0, 1, 2, 4, 5), (L("Default"), L("TransparentFX"), L("IgnoreRaycast"), L("Water"), L("UI")));
    }

    [Theory]
    [InlineData("Player", "PlayerRagdoll")]
    [InlineData("Enemy", "EnemyRagdoll")]
    [InlineData("Boss", "BossRagdoll")]
    public void Each_body_keeps_its_ragdoll_bones_on_its_ragdoll_layer(string kind, string layer)
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        var template = ContentDatabase.Current!.LoadTemplate($"templates/characters/{kind}Body");
        var blender = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<PoseBlender>()!;
        host.Step();
        // Without this, a body with no bones would skip the loop and pass unchecked.
        Assert.True(blender.BoneCount > 0);
        for (int i = 0; i < blender.BoneCount; i++)
            Assert.Equal(PhysicsLayers.NameToLayer(layer), blender.RagdollBody(i).Owner.Layer);
    }
}

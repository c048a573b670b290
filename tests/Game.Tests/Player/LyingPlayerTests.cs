using System.Numerics;
using Knockabout.Game.Tests.Framework;
using static Knockabout.Game.Tests.World.WorldFixture;

namespace Knockabout.Game.Tests.Players;

public class LyingPlayerTests
{
    // A unit walking on over a lying player, straight across its hips or just beside them: the living body and
    // the animated bones of a walker are kinematic, and used to carry the ragdoll along (the boss took it 8 m).
    [Theory]
    [InlineData("Enemy", 0f)]
    [InlineData("Enemy", 0.3f)]
    [InlineData("Boss", 0f)]
    [InlineData("Boss", 0.3f)]
    public void A_unit_walking_into_a_lying_player_does_not_carry_it_along(string unit, float beside)
    {
        using var host = Host();
        TestSupport.UseDebugSettings();
        var rig = new PlayerRig(host, arenaSize: 30f);
        rig.KnockDown();
        host.RunFor(3f);
        var hips = rig.Blender.RagdollBody(0);
        var lying = hips.Position;

        var walker = Place("templates/characters/" + unit, new Vector3(lying.X + beside, 0, lying.Z - 5f), 0, rig.Arena);
        host.Step(2);
        foreach (var graph in walker.GetComponentsInChildren<AiGraph>()) graph.Enabled = false; // it walks where it is sent
        var body = walker.GetComponentInChildren<EnemyCollisionHandler>()!;
        var nav = body.GetComponent<NavAgent>()!;
        var beyond = new Vector3(lying.X + beside, 0, lying.Z + 8f);
        float farthest = 0f;
        for (int i = 0; i < 20; i++)
        {
            nav.MoveToPositionAsync(beyond);
            host.RunFor(0.5f);
            var d = hips.Position - lying;
            farthest = Math.Max(farthest, new Vector2(d.X, d.Z).Length());
        }
        Assert.True(body.Transform.Position.Z > lying.Z + 3f, $"the {unit} did not walk past the player (it is at {body.Transform.Position})");
        Assert.True(farthest < 1f, $"the lying player was carried {farthest:F2} m");
    }
}

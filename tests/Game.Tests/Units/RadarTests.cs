/*
 * Checks which objects a target radar holds, in what order and until when, and when the spotted
 * zone raises its event. Radar builds a trigger sphere at the origin, Body parks a physics body
 * far off, and Log writes arrivals and departures as + or - and the name. Collision tests move a
 * body through its transform and then step the host so that physics can notice the contact, while
 * others call TryAddTarget and TryRemoveTarget directly.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;

namespace Knockabout.Game.Tests.Units;

public class RadarTests
{
    private static TargetsRadar Radar(float radius, string layer = "EnemyRadar")
    {
        var obj = new SceneObject("Radar") { Layer = PhysicsLayers.NameToLayer(layer) };
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = radius;
        return obj.AddComponent<TargetsRadar>();
    }

    /// <summary>A kinematic body far away with <paramref name="parts"/> child colliders, like a ragdoll.</summary>
    private static SceneObject Body(string name, int parts, string layer = "Player")
    {
        var root = new SceneObject(name) { Layer = PhysicsLayers.NameToLayer(layer) };
        // The largest zone built here reaches 10 units from the origin, so at x = 100 a body is
        // outside and enters only when a test moves it.
        root.Transform.Position = new Vector3(100, 0, 0);
        // Only the root gets a Rigidbody, so all the part colliders belong to this one body:
        // several colliders, one target.
        root.AddComponent<Rigidbody>().isKinematic = true;
        for (int i = 0; i < parts; i++)
        {
            var part = new SceneObject($"{name} part {i}") { Layer = root.Layer };
            part.Transform.SetParent(root.Transform, keepWorld: false);
            part.Transform.LocalPosition = new Vector3(0, 0.3f * i, 0);
            part.AddComponent<SphereCollider>().radius = 0.2f;
        }
        return root;
    }

    private static List<string> Log(TargetsRadar radar)
    {
        var log = new List<string>();
        radar.OnTargetEnter += t => log.Add("+" + t.Name);
        radar.OnTargetExit += t => log.Add("-" + t.Name);
        return log;
    }

    [Fact]
    public void A_compound_body_counts_once_and_leaves_with_its_first_leaving_collider()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var radar = Radar(2f);
        var log = Log(radar);
        var ragdoll = Body("Ragdoll", 4);
        host.Step(2);
        ragdoll.Transform.Position = new Vector3(1, 0, 0);
        host.Step(3);
        Assert.Equal(["+Ragdoll"], log);
        Assert.Equal([ragdoll], radar.TargetsInRadius);

        // The part centres are now at heights 1.6, 1.9, 2.2 and 2.5, which is 1.89, 2.15, 2.42 and
        // 2.69 from the radar's centre. A part touches up to 2 + 0.2 = 2.2, so the two upper ones
        // leave while the two lower ones still overlap, and that is enough to drop the whole body.
        ragdoll.Transform.Position = new Vector3(1, 2.2f - 0.6f, 0); // the lowest parts leave, the others stay
        host.Step(3);
        Assert.Equal(["+Ragdoll", "-Ragdoll"], log);
        Assert.False(radar.HasAnyTarget());
    }

    [Fact]
    public void Nearest_target_goes_to_the_earliest_arrival_on_equal_distances()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var radar = Radar(5f);
        Assert.Null(radar.GetNearestTarget());
        Assert.False(radar.HasAnyTarget());

        var a = Body("A", 1);
        var b = Body("B", 1);
        var c = Body("C", 1);
        host.Step(2);
        // Three steps after each move keep the arrivals apart, so the order is b, a, c although a
        // was created first. Both a and b are 2 units away, and the earlier arrival wins the tie.
        foreach (var (body, position) in new[] { (b, new Vector3(0, 0, 2)), (a, new Vector3(2, 0, 0)), (c, new Vector3(3, 0, 0)) })
        {
            body.Transform.Position = position;
            host.Step(3);
        }
        Assert.Equal([b, a, c], radar.TargetsInRadius);
        Assert.Same(b, radar.GetNearestTarget());
        // No step follows this move, so the answer has to come from positions read at the call:
        // 1.9 now beats b's 2.
        a.Transform.Position = new Vector3(1.9f, 0, 0);
        Assert.Same(a, radar.GetNearestTarget());
        Assert.True(radar.HasTarget(c));
        Assert.False(radar.HasTarget(radar.Owner));
        Assert.False(radar.HasTarget(null));
    }

    [Fact]
    public void Adding_and_removing_ignore_none_duplicates_and_absentees()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var radar = Radar(1f);
        var log = Log(radar);
        var x = new SceneObject("X");
        radar.TryAddTarget(x);
        radar.TryAddTarget(x);
        radar.TryAddTarget(null);
        var gone = new SceneObject("Gone");
        SceneObject.DestroyImmediate(gone);
        radar.TryAddTarget(gone); // a destroyed object counts as none
        radar.TryRemoveTarget(new SceneObject("Y"));
        radar.TryRemoveTarget(null);
        radar.TryRemoveTarget(x);
        radar.TryRemoveTarget(x);
        Assert.Equal(["+X", "-X"], log);
        Assert.Empty(radar.TargetsInRadius);
    }

    [Fact]
    public void A_target_destroyed_or_switched_off_inside_is_skipped_at_once_and_let_go_before_the_next_frame()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var radar = Radar(10f);
        var log = Log(radar);
        var near = new SceneObject("Near");
        var off = new SceneObject("Off");
        var far = new SceneObject("Far");
        near.Transform.Position = new Vector3(1, 0, 0);
        off.Transform.Position = new Vector3(2, 0, 0);
        far.Transform.Position = new Vector3(3, 0, 0);
        radar.TryAddTarget(near);
        radar.TryAddTarget(off);
        radar.TryAddTarget(far);

        // With no step in between, the queries themselves must pass over the destroyed and the
        // inactive object, leaving Far at distance 3 as the nearest.
        SceneObject.DestroyImmediate(near);
        off.SetActive(false);
        Assert.Same(far, radar.GetNearestTarget());
        Assert.False(radar.HasTarget(off));
        // The step drops both from the list and raises their exit events, in the order they were
        // added.
        host.Step();
        Assert.Equal([far], radar.TargetsInRadius);
        Assert.Equal(["+Near", "+Off", "+Far", "-Near", "-Off"], log);

        SceneObject.DestroyImmediate(far);
        Assert.False(radar.HasAnyTarget());
        Assert.Null(radar.GetNearestTarget());
    }

    [Theory]
    [InlineData(new[] { 3, 8, 9 }, (1 << 8) | (1 << 9))]
    [InlineData(new[] { 7, 15 }, (1 << 7) | (1 << 15))]
    [InlineData(new[] { 0, 6, 16, 31 }, 0)]   // only layers 7 to 15 ever count
    [InlineData(new int[0], 0)]
    public void Layer_mask_holds_the_layers_7_to_15_the_radar_collides_with(int[] collidesWith, int expected)
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var radar = Radar(1f, "EnemyRadar");
        int own = radar.Owner.Layer;
        // Rewrites the whole row of the collision matrix for the radar's layer, so nothing set by
        // the loaded content remains. With 3, 8 and 9 left colliding, 3 lies below the counted
        // range and the mask is 256 + 512 = 768.
        for (int layer = 0; layer < PhysicsLayers.Count; layer++)
            PhysicsLayers.SetIgnoreCollision(own, layer, !collidesWith.Contains(layer));
        Assert.Equal(expected, radar.GetTargetsLayerMask());
    }

    [Fact]
    public void The_shipped_radar_layers_see_the_opponents_body_layer()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        Assert.Equal(PhysicsLayers.GetMask("Player"), Radar(1f, "EnemyRadar").GetTargetsLayerMask());
        Assert.Equal(PhysicsLayers.GetMask("Enemy"), Radar(1f, "PlayerRadar").GetTargetsLayerMask());
    }

    [Fact]
    public void Spotted_zone_reports_every_entering_player_collider_and_the_living_player()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var obj = new SceneObject("Zone");
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(4, 4, 4);
        var zone = obj.AddComponent<SpottedZone>();
        Assert.Same(zone, SpottedZone.Instance);
        int spotted = 0;
        Action count = () => spotted++;
        zone.PlayerSpotted += count;

        var ragdoll = Body("PlayerRagdoll", 5, SpottedZone.PlayerRagdollLayer);
        var stranger = Body("Enemy", 3, "Enemy");
        host.Step(2);
        ragdoll.Transform.Position = Vector3.Zero;
        stranger.Transform.Position = new Vector3(0.5f, 0, 0);
        host.Step(3);
        // Unlike the radar, the zone counts colliders and not bodies: the ragdoll's five parts
        // raise the event five times. The stranger's three colliders, also inside, add nothing
        // because they are on the Enemy layer.
        Assert.Equal(5, spotted);

        ragdoll.Transform.Position = new Vector3(100, 0, 0);
        host.Step(3);
        Assert.Equal(5, spotted); // leaving reports nothing

        // Zero parts give a root without colliders, so the single sphere added next brings exactly
        // one report, taking the count from 5 to 6.
        var living = Body("Player", 0);
        living.AddComponent<SphereCollider>();
        living.AddComponent<Player>();
        host.Step(2);
        living.Transform.Position = Vector3.Zero;
        host.Step(3);
        Assert.Equal(6, spotted);
        zone.PlayerSpotted -= count;
        ragdoll.Transform.Position = Vector3.Zero;
        host.Step(3);
        Assert.Equal(6, spotted);
    }
}

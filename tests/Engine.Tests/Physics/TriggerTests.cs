/*
 * Checks when triggers report enter, stay and exit, which pairs they ignore, and that they cost no
 * allocations or stored pairs. A HitLog on an object records events as "kind:name", where the name
 * is that of the other object: "enter", "tstay" and "exit" come from triggers, "begin" and "end"
 * from solid contacts. Tests place bodies at known distances, advance the host, then count
 * entries. Where a count depends on physics steps they use Scene3D.FixedSteps, and otherwise they
 * run whole frames with Step or RunFor.
 */
using System.Numerics;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

[Collection(RunsAlone.Name)] // counts the bytes its thread allocates
public class TriggerTests
{
    [Fact]
    public void Ragdoll_falling_into_a_trigger_gives_one_enter_per_collider()
    {
        // The zone fills y from -2 to 0 directly above the ground, so the doll comes to rest
        // inside it and no exit may appear.
        using var host = new EngineHost();
        Scene3D.Ground(top: -2f);
        var zone = Scene3D.TriggerBox("Zone", new Vector3(0, -1, 0), new Vector3(6, 2, 6));
        var zoneLog = zone.AddComponent<HitLog>();
        var (_, bones) = Scene3D.Ragdoll("Doll", new Vector3(0, 1, 0));
        var boneLogs = bones.Select(b => b.AddComponent<HitLog>()).ToArray();

        host.RunFor(2f);

        // The total and the count per bone are both needed: the total rules out extra events from
        // something else, the loop rules out one bone entering twice while another is missed.
        Assert.Equal(11, zoneLog.Count("enter"));
        foreach (var b in bones) Assert.Equal(1, zoneLog.Count("enter", b.Name));
        Assert.All(boneLogs, l => Assert.Equal(1, l.Count("enter", "Zone")));
        Assert.Equal(0, zoneLog.Count("exit"));
        // Eleven colliders giving more than 11 stays means that at least one of them was reported
        // again on a later step.
        Assert.True(zoneLog.Count("tstay") > 11);
    }

    [Fact]
    public void A_static_trigger_meets_a_kinematic_body_moved_by_its_transform()
    {
        using var host = new EngineHost();
        var zone = Scene3D.TriggerBox("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        var zoneLog = zone.AddComponent<HitLog>();
        var mover = Scene3D.Box("Mover", new Vector3(-4, 0, 0), kinematic: true);
        var moverLog = mover.AddComponent<HitLog>();
        // A static collider inside the zone: two static colliders never report.
        var wall = new SceneObject("Wall");
        // The wall has a collider but no Rigidbody, which makes it static like the zone.
        wall.AddComponent<BoxCollider>();

        // The mover goes from x = -4 to 4 in 80 moves of 0.1. With half sizes of 0.5 and 1 it
        // overlaps the zone while its centre is between -1.5 and 1.5, about 30 moves, so it passes
        // right through and must enter and exit once.
        for (int i = 0; i < 80; i++)
        {
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            host.Step();
        }

        Assert.Equal(["enter:Mover"], zoneLog.Events.Where(e => e.StartsWith("enter")));
        Assert.Equal(1, zoneLog.Count("exit", "Mover"));
        Assert.True(zoneLog.Count("tstay", "Mover") > 5);
        Assert.Equal(1, moverLog.Count("enter", "Zone"));
        Assert.Equal(1, moverLog.Count("exit", "Zone"));
        Assert.Equal(0, zoneLog.Count("enter", "Wall"));
        // Meeting a trigger must not also be reported as a solid contact.
        Assert.Equal(0, zoneLog.Count("begin"));
    }

    [Theory]
    [InlineData(CapsuleAxis.Y)]
    [InlineData(CapsuleAxis.X)]
    public void A_trigger_off_the_centre_of_a_compound_body_resized_often_follows_its_size_without_allocating(CapsuleAxis axis)
    {
        using var host = new EngineHost();
        // A unit: a kinematic body with an off-centre capsule and, on a child, a sphere trigger that grows and shrinks.
        var unit = new SceneObject("Unit");
        unit.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = unit.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 0.9f, 0);
        capsule.axis = axis;
        var radarObject = new SceneObject("Radar");
        radarObject.Transform.SetParent(unit.Transform, keepWorld: false);
        radarObject.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
        var radar = radarObject.AddComponent<SphereCollider>();
        radar.isTrigger = true;
        radar.radius = 1f;
        var log = radarObject.AddComponent<HitLog>();
        var target = Scene3D.Box("Target", new Vector3(1.6f, 0.9f, 0), kinematic: true);
        // Scaled to 0.2, the target spans x from 1.5 to 1.7. Its near face is therefore 1.5 from
        // the radar's centre: out of reach at radius 1, within reach at 1.6.
        target.Transform.LocalScale = new Vector3(0.2f);

        host.Step(3);
        Assert.Equal(0, log.Count("enter", "Target"));
        // Three rounds of growing and shrinking must give three enters and three exits, one pair a
        // round, although neither object moves.
        for (int round = 0; round < 3; round++)
        {
            radar.radius = 1.6f;
            host.Step(2);
            radar.radius = 1f;
            host.Step(2);
        }
        Assert.Equal(3, log.Count("enter", "Target"));
        Assert.Equal(3, log.Count("exit", "Target"));
        // The capsule shares the body with the resized trigger. Resizing one shape must not shift
        // the other, so the centre of its bounds still has to match its own offset of 0.9 above
        // the unit.
        Assert.True(Vector3.Distance(unit.Transform.TransformPoint(capsule.center), capsule.Bounds.Center) < 1e-3f, "the capsule stays in place");

        log.Events.Clear();
        // Both calls on the list come before the counter is read, so a new backing array is not
        // charged to the measured loop.
        log.Events.Capacity = 64;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 10; round++)
        {
            // Alternating the radius makes every round a real change of size, and both values stay
            // below the 1.5 needed to reach the target, so no event text is created either.
            radar.radius = round % 2 == 0 ? 1.2f : 1.1f; // resized, the target never inside
            host.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(log.Events);
    }

    // A box trigger square to the world takes what lies within its bounds at once; a turned one still tests the
    // shape itself, so a ball in a corner of its bounds but outside the box is not inside.
    [Theory]
    [InlineData(0f, 0f, true)]      // square, the ball in the middle
    [InlineData(0f, 1.6f, true)]    // square, the ball near a corner, still inside
    [InlineData(45f, 1.6f, false)]  // turned, the same spot lies outside the box though inside its bounds
    [InlineData(45f, 0f, true)]     // turned, the ball in the middle
    public void A_box_trigger_holds_what_lies_in_the_box_itself(float turnDegrees, float corner, bool inside)
    {
        using var host = new EngineHost();
        var zone = Scene3D.TriggerBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        // At 45 degrees the spot (1.6, 1.6) lies 1.6 * 1.414 = 2.26 along one of the box's own
        // axes, past its half size of 2 even with the ball's 0.1 added. The world bounds grow to
        // about 2.83 a side, so a test of bounds alone would wrongly take the ball in.
        zone.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnDegrees * MathF.PI / 180f);
        var log = zone.AddComponent<HitLog>();
        var ball = Scene3D.Sphere("Ball", new Vector3(corner, 0, corner), radius: 0.1f);
        // Kinematic, so the ball stays exactly where the case puts it instead of falling during
        // the steps.
        ball.GetComponent<Rigidbody>()!.isKinematic = true;
        Scene3D.FixedSteps(host, 2);
        Assert.Equal(inside ? 1 : 0, log.Count("enter", "Ball"));
    }

    [Fact]
    public void A_sleeping_body_inside_a_trigger_keeps_staying_and_a_disabled_trigger_reports_exit()
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        var box = Scene3D.Box("Box", new Vector3(0, 0.55f, 0));
        var zone = Scene3D.TriggerBox("Zone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3));
        var zoneLog = zone.AddComponent<HitLog>();
        var boxLog = box.AddComponent<HitLog>();
        var rb = box.GetComponent<Rigidbody>()!;
        Assert.True(host.StepUntil(() => rb.IsSleeping, 10f));
        // Events from before the body fell asleep are dropped, so the 20 stays below belong to the
        // 20 steps that follow: one a step, sleeping or not.
        zoneLog.Events.Clear();
        Scene3D.FixedSteps(host, 20);
        Assert.Equal(20, zoneLog.Count("tstay", "Box"));
        Assert.Equal(0, zoneLog.Count("exit"));

        zone.GetComponent<BoxCollider>()!.Enabled = false;
        Scene3D.FixedSteps(host, 2);
        Assert.Equal(1, zoneLog.Count("exit", "Box"));
        // Both sides hear of the exit, though just the zone's collider was disabled, and the box
        // gets it as a trigger exit and not as the end of a contact.
        Assert.Equal(1, boxLog.Count("exit", "Zone"));
        Assert.Equal(0, boxLog.Count("end", "Zone"));
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void A_body_taken_away_inside_a_trigger_reports_exit(string how)
    {
        using var host = new EngineHost();
        var zone = Scene3D.TriggerBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var log = zone.AddComponent<HitLog>();
        var ball = Scene3D.Sphere("Ball", Vector3.Zero);
        ball.GetComponent<Rigidbody>()!.useGravity = false;
        Scene3D.FixedSteps(host, 3);
        Assert.Equal(1, log.Count("enter", "Ball"));
        // The default branch serves "destroy object", so a new case text without its own branch
        // would silently destroy the ball as well.
        switch (how)
        {
            case "disable collider": ball.GetComponent<SphereCollider>()!.Enabled = false; break;
            case "deactivate object": ball.SetActive(false); break;
            default: SceneObject.Destroy(ball); break;
        }
        host.Step();
        Scene3D.FixedSteps(host, 2);
        Assert.Equal(1, log.Count("exit", "Ball"));
        // Counts stays from the first exit onwards. With no exit at all this would skip everything
        // and pass, so the check above it has to hold first.
        Assert.Equal(0, log.Events.SkipWhile(e => e != "exit:Ball").Count(e => e == "tstay:Ball"));
    }

    [Fact]
    public void Trigger_pushes_nothing_and_honours_the_layer_matrix()
    {
        using var host = new EngineHost();
        // In these layers "Sensor" ignores every layer but "Body", which is what separates P from
        // the other sphere below.
        TestLayers.Use();
        int player = PhysicsLayers.NameToLayer("Body");
        int radar = PhysicsLayers.NameToLayer("Sensor");
        var zone = Scene3D.Sphere("Radar", new Vector3(0, 0, 0), radius: 3f, body: false, trigger: true);
        zone.Layer = radar;
        var zoneLog = zone.AddComponent<HitLog>();
        var p = Scene3D.Sphere("P", new Vector3(0, 0, 0)); p.Layer = player;
        // The name "Other" is the object's alone; it is not on the layer of that name. It lies
        // well inside the radar's radius of 3, so distance cannot explain a missing enter.
        var other = Scene3D.Sphere("Other", new Vector3(1, 0, 0)); // Default layer: not seen by the sensor
        p.GetComponent<Rigidbody>()!.useGravity = false;
        other.GetComponent<Rigidbody>()!.useGravity = false;

        Scene3D.FixedSteps(host, 3);

        Assert.Equal(1, zoneLog.Count("enter", "P"));
        Assert.Equal(0, zoneLog.Count("enter", "Other"));
        // P starts at the radar's centre, so a solid sphere there would have pushed it away.
        Assert.Equal(0f, p.Transform.Position.X, 3);
    }

    [Fact]
    public void A_trigger_over_a_crowd_leaves_the_library_no_pairs_to_look_at_each_step()
    {
        // A radar's pairs with every body in its reach, kept by the library, would be looked at every step: a
        // crowd of units each with a radar over the others made the step's cost grow with the square of the crowd.
        using var host = new EngineHost();
        TestLayers.Use();
        for (int i = 0; i < 12; i++)
        {
            // Integer division makes a grid of four columns and three rows: i = 7 gives column 3,
            // row 1, at (3.6, 0, 1.2). A spacing of 1.2 against a radius of 0.3 keeps the spheres
            // from touching.
            var b = Scene3D.Sphere("B" + i, new Vector3(i % 4 * 1.2f, 0, i / 4 * 1.2f), radius: 0.3f);
            b.GetComponent<Rigidbody>()!.useGravity = false;
        }
        Scene3D.FixedSteps(host, 2);
        var tree = PhysicsWorld.Instance.World.DynamicTree;
        // The count is taken after two steps and compared with itself later, so pairs the crowd
        // already has do not matter, just those the radar would add.
        int before = tree.HashSetInfo.Count;
        // Radius 6 around (2, 0, 1) covers the whole grid, whose farthest centre is about 2.4
        // away.
        var radar = Scene3D.Sphere("Radar", new Vector3(2, 0, 1), radius: 6f, body: false, trigger: true);
        radar.Layer = TestLayers.Sensor;
        var log = radar.AddComponent<HitLog>();
        Scene3D.FixedSteps(host, 2);
        Assert.Equal(before, tree.HashSetInfo.Count);
        Assert.Equal(0, log.Count("enter")); // the sensor sees only bodies on "Body"
    }

    [Fact]
    public void A_trigger_made_solid_touches_what_lies_inside_it_though_nothing_moves()
    {
        using var host = new EngineHost();
        var ball = Scene3D.Sphere("Ball", new Vector3(0, 2f, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.useGravity = false; // floats where it is, awake
        var log = ball.AddComponent<HitLog>();
        // The zone's half size of 0.4 fits within the ball's radius of 0.5 at the same centre, so
        // the two overlap from the start and no movement is needed to bring them together.
        var zone = Scene3D.TriggerBox("Zone", new Vector3(0, 2f, 0), new Vector3(0.8f, 0.8f, 0.8f));
        Scene3D.FixedSteps(host, 3);
        Assert.Equal(0, log.Count("begin", "Zone"));
        // The pair was passed over as solid contact until now. The switch itself has to make the
        // engine look at it again, since neither object moves.
        zone.GetComponent<BoxCollider>()!.isTrigger = false;
        Scene3D.FixedSteps(host, 2);
        Assert.Equal(1, log.Count("begin", "Zone"));
    }

    [Fact]
    public void Resizing_a_sphere_trigger_takes_effect_at_the_next_step()
    {
        using var host = new EngineHost();
        var zone = Scene3D.Sphere("Zone", Vector3.Zero, radius: 1f, body: false, trigger: true);
        var log = zone.AddComponent<HitLog>();
        // The nearest point of B is 3 - 0.5 = 2.5 from the zone's centre: outside radius 1, inside
        // radius 4.
        var b = Scene3D.Sphere("B", new Vector3(3, 0, 0), radius: 0.5f);
        b.GetComponent<Rigidbody>()!.useGravity = false;
        Scene3D.FixedSteps(host, 2);
        Assert.Equal(0, log.Count("enter"));
        zone.GetComponent<SphereCollider>()!.radius = 4f;
        // A single fixed step follows each change of radius, so an update that came one step late
        // would fail here.
        Scene3D.FixedSteps(host, 1);
        Assert.Equal(1, log.Count("enter", "B"));
        zone.GetComponent<SphereCollider>()!.radius = 1f;
        Scene3D.FixedSteps(host, 1);
        Assert.Equal(1, log.Count("exit", "B"));
    }
}

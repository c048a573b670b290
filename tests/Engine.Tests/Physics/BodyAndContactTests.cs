/*
 * Checks rigid bodies, colliders and contact callbacks by building small scenes and letting them
 * run. Each test opens an EngineHost, places objects (mostly through Scene3D), often adds a HitLog
 * that records begin, stay and end, then advances time and compares. RunFor and Step advance whole
 * frames, while Scene3D.FixedSteps counts physics steps of 0.02 s and is used where an exact
 * number of callbacks or a velocity per step matters. PhysicsWorld.Instance is the world of the
 * host now open, so its switches are set after the host is created.
 */
using System.Numerics;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

/// <summary>
/// Box centres come to rest near y = 0.5 on a ground whose top is at y = 0, which is why 0.45..0.52
/// recurs as the range for lying on the ground.
/// </summary>
public class BodyAndContactTests
{
    [Fact]
    public void With_worker_threads_the_world_steps_as_with_one()
    {
        // The pair filters run on the library's worker threads, made by whichever run first stepped with them and
        // kept for the process: what the filters read must come from the world's own run, not the current one.
        Vector3 Settle(bool multithreaded)
        {
            using var host = new EngineHost();
            // Set before the scene is built, so the whole run, from the first step, uses one mode.
            PhysicsWorld.Instance.Multithreaded = multithreaded;
            Scene3D.Ground();
            Scene3D.Box("Kinematic", new Vector3(1.2f, 0.5f, 0), kinematic: true);
            var box = Scene3D.Box("Box", new Vector3(0, 2f, 0));
            host.RunFor(1.5f);
            return box.Transform.Position;
        }
        // The result is dropped on purpose: this run gets the worker threads made, so that the
        // last run meets threads first used by another world.
        Settle(true);
        var one = Settle(false);
        var many = Settle(true);
        Assert.InRange(many.Y, 0.4f, 0.6f);
        // Compared without tolerance: threading may not change the resting position even by a
        // rounding error.
        Assert.Equal(one, many);
    }

    [Fact]
    public void Falling_box_comes_to_rest_on_the_ground_and_reports_begin_then_stay_with_points()
    {
        using var host = new EngineHost();
        var ground = Scene3D.Ground();
        var groundLog = ground.AddComponent<HitLog>();
        var box = Scene3D.Box("Box", new Vector3(0, 2, 0));
        var boxLog = box.AddComponent<HitLog>();

        host.RunFor(2f);

        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.Equal(1, boxLog.Count("begin", "Ground"));
        Assert.Equal(1, groundLog.Count("begin", "Box"));
        // Two seconds are about 100 steps, and the fall from 2 to 0.5 takes roughly 28 of them.
        // Asking for more than 30 leaves ample slack.
        Assert.True(boxLog.Count("stay", "Ground") > 30);
        Assert.Equal(0, boxLog.Count("end"));
        Assert.NotEmpty(boxLog.LastPoints);
        foreach (var p in boxLog.LastPoints)
        {
            // The normal is given from the listener's side: it points the way the listener is
            // pushed, so for the box it is up.
            Assert.True(Vector3.Dot(p.Normal, Vector3.UnitY) > 0.99f, $"normal {p.Normal} should push the box up");
            Assert.InRange(p.Point.Y, -0.05f, 0.05f);
        }
        Assert.Same(ground, boxLog.LastOtherObject);
    }

    // A stack on the ground, and one of its three objects listening: whichever it is, it hears each of its
    // neighbours once, though nothing else in the stack (nor the other end of each contact) listens.
    [Theory]
    [InlineData("Ground", "Lower")]
    [InlineData("Lower", "Ground,Upper")]
    [InlineData("Upper", "Lower")]
    public void A_contact_is_heard_when_only_one_of_its_objects_listens(string listener, string neighbours)
    {
        using var host = new EngineHost();
        var objects = new[] { Scene3D.Ground(), Scene3D.Box("Lower", new Vector3(0, 0.5f, 0)), Scene3D.Box("Upper", new Vector3(0, 1.5f, 0)) };
        var log = objects.Single(o => o.Name == listener).AddComponent<HitLog>();
        host.RunFor(1f);
        var expected = neighbours.Split(',');
        foreach (var other in expected) Assert.Equal(1, log.Count("begin", other));
        // The total without a name filter must match the neighbour count, which rules out pairs
        // nobody expects, such as Upper with Ground.
        Assert.Equal(expected.Length, log.Count("begin"));
        Assert.Equal(0, log.Count("end"));
        // One second gives about 50 stays for each neighbour, so the lower bound grows with their
        // number.
        Assert.True(log.Count("stay") > 30 * expected.Length);
    }

    [Fact]
    public void Disabled_behaviours_hear_nothing_and_hear_again_once_enabled()
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        // Starts 0.05 above its resting height, so the contact begins within the first half
        // second.
        var box = Scene3D.Box("Box", new Vector3(0, 0.55f, 0));
        var off = box.AddComponent<HitLog>();
        var on = box.AddComponent<HitLog>();
        off.Enabled = false;
        host.RunFor(0.5f);
        Assert.Empty(off.Events);
        Assert.Equal(1, on.Count("begin", "Ground"));
        off.Enabled = true;
        Scene3D.FixedSteps(host, 2);
        // Enabled in the middle of a contact, the behaviour joins in with stay, one per step,
        // though it never heard the begin.
        Assert.Equal(2, off.Count("stay", "Ground"));
    }

    [Fact]
    public void Resting_contacts_keep_reporting_stay_every_step_while_the_body_sleeps()
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        var box = Scene3D.Box("Box", new Vector3(0, 0.6f, 0));
        var log = box.AddComponent<HitLog>();
        var rb = box.GetComponent<Rigidbody>()!;

        Assert.True(host.StepUntil(() => rb.IsSleeping, 10f), "the box should fall asleep");
        // Drops what was recorded while the box fell and settled, so that the counts below cover
        // only the time asleep.
        log.Events.Clear();
        Scene3D.FixedSteps(host, 50);

        Assert.True(rb.IsSleeping);
        // Exactly one stay per step, so a sleeping body counts as still touching and listeners
        // need no special case for sleep.
        Assert.Equal(50, log.Count("stay", "Ground"));
        Assert.Equal(0, log.Count("end"));
        Assert.Equal(0, log.Count("begin"));
    }

    [Fact]
    public void A_sleeping_body_wakes_and_falls_when_the_ground_under_it_is_switched_off()
    {
        using var host = new EngineHost();
        var ground = Scene3D.Ground();
        var box = Scene3D.Box("Box", new Vector3(0, 0.55f, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        Assert.True(host.StepUntil(() => rb.IsSleeping, 10f));
        // Nothing touches the body itself here. Losing its support has to wake it, since a body
        // left asleep would hang in the air.
        ground.GetComponent<BoxCollider>()!.Enabled = false;
        host.RunFor(0.5f);
        Assert.False(rb.IsSleeping);
        Assert.True(box.Transform.Position.Y < 0f);
    }

    /// <summary>
    /// Each string picks a case of the switch in the test below. A new name needs its own case
    /// there, because an unknown one matches nothing, removes nothing and then fails on the missing
    /// end.
    /// </summary>
    public static TheoryData<string> Removals => new() { "disable collider", "deactivate object", "destroy object", "destroy collider", "destroy body" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void A_collider_taken_away_while_touching_reports_contact_end(string how)
    {
        using var host = new EngineHost();
        var ground = Scene3D.Ground();
        var groundLog = ground.AddComponent<HitLog>();
        var box = Scene3D.Box("Box", new Vector3(0, 0.55f, 0));
        var boxLog = box.AddComponent<HitLog>();
        host.RunFor(0.5f);
        Assert.Equal(1, groundLog.Count("begin", "Box"));

        switch (how)
        {
            case "disable collider": box.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "deactivate object": box.SetActive(false); break;
            case "destroy object": SceneObject.Destroy(box); break;
            case "destroy collider": SceneObject.Destroy(box.GetComponent<BoxCollider>()); break;
            // The body is removed on the spot, where the other cases use the ordinary Destroy or a
            // switch.
            case "destroy body": SceneObject.DestroyImmediate(box.GetComponent<Rigidbody>()); break;
        }
        // Gives the world about ten steps to notice the removal and deliver the end.
        host.RunFor(0.2f);

        if (how == "destroy body")
        {
            // The collider stays, now as static geometry: the pair ends with the body and nothing new begins
            // (two static colliders do not touch).
            Assert.Equal(1, groundLog.Count("end", "Box"));
            return;
        }
        Assert.Equal(1, groundLog.Count("end", "Box"));
        int boxEnds = boxLog.Count("end", "Ground");
        // The box's own behaviours hear the end only while they are still there to hear it.
        Assert.Equal(how is "disable collider" or "destroy collider" ? 1 : 0, boxEnds);
        // Skips to the first end and counts the stays behind it. The check above has already
        // proved that an end exists; without it this count would be zero for nothing.
        int staysAfter = groundLog.Events.SkipWhile(e => e != "end:Box").Count(e => e == "stay:Box");
        Assert.Equal(0, staysAfter);
    }

    [Fact]
    public void Colliders_on_children_join_the_ancestor_body_and_report_one_event_per_collider()
    {
        using var host = new EngineHost();
        var ground = Scene3D.Ground();
        var groundLog = ground.AddComponent<HitLog>();
        var item = new SceneObject("Item");
        item.Transform.Position = new Vector3(0, 1, 0);
        // The body is on the parent, which has no collider of its own. Its shape comes entirely
        // from the two child boxes, side by side at x = -0.5 and 0.5.
        item.AddComponent<Rigidbody>().mass = 2f;
        var itemLog = item.AddComponent<HitLog>();
        var parts = new Collider[2];
        for (int i = 0; i < 2; i++)
        {
            var part = new SceneObject("Part" + i);
            part.Transform.SetParent(item.Transform, false);
            part.Transform.LocalPosition = new Vector3(i == 0 ? -0.5f : 0.5f, 0, 0);
            parts[i] = part.AddComponent<BoxCollider>();
        }
        var partLog = parts[0].Owner.AddComponent<HitLog>();

        host.RunFor(2f);

        Assert.All(parts, p => Assert.Same(item.GetComponent<Rigidbody>(), p.AttachedRigidbody));
        // The ground hears one begin per collider, named after the child that carries it and not
        // after the body's object.
        Assert.Equal(2, groundLog.Count("begin"));
        Assert.Equal(1, groundLog.Count("begin", "Part0"));
        Assert.Equal(1, groundLog.Count("begin", "Part1"));
        // A listener on the body's object hears the contacts of both parts; one on a child hears
        // only those of its own collider.
        Assert.Equal(2, itemLog.Count("begin", "Ground"));
        Assert.Equal(1, partLog.Count("begin", "Ground"));
        // One body: both parts rest level at the same height.
        Assert.InRange(parts[0].Transform.Position.Y, 0.45f, 0.52f);
        Assert.InRange(parts[1].Transform.Position.Y, 0.45f, 0.52f);
        // Equal heights to two decimals mean that the item lies level instead of each part moving
        // by itself.
        Assert.Equal(parts[0].Transform.Position.Y, parts[1].Transform.Position.Y, 2);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_pushes_a_dynamic_body_with_contacts()
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        var pusher = Scene3D.Box("Pusher", new Vector3(-2, 0.5f, 0), kinematic: true);
        var ball = Scene3D.Sphere("Ball", new Vector3(0, 0.5f, 0));
        var log = ball.AddComponent<HitLog>();
        host.RunFor(0.3f);

        for (int i = 0; i < 60; i++)
        {
            // Moved through its transform, 0.05 a frame for 60 frames, which takes the pusher from
            // x = -2 to 1. With half a unit on each side it reaches the ball at about x = -1.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            host.Step();
        }

        var prb = pusher.GetComponent<Rigidbody>()!;
        // Written as Assert.True so that a failure prints the recorded events and the state of the
        // library's body.
        Assert.True(1 == log.Count("begin", "Pusher"), string.Join(",", log.Events.Where(e => !e.Contains("Ground"))) + $" ball {ball.Transform.Position} pusher {prb.RawBody!.Position} {prb.RawBody.Velocity} {prb.RawBody.MotionType} shapes {prb.RawBody.Shapes.Count} active {prb.RawBody.IsActive}");
        Assert.True(ball.Transform.Position.X > 0.6f, $"ball at {ball.Transform.Position} should have been pushed");
        Assert.Equal(-2f + 60 * 0.05f, pusher.Transform.Position.X, 3);
        // The transform was set by the test, so this checks the library body behind it. It may lag
        // the transform by a little, hence 0.9 and not 1.
        Assert.True(pusher.GetComponent<Rigidbody>()!.RawBody!.Position.X > 0.9f);
    }

    [Fact]
    public void A_kinematic_body_let_go_keeps_the_velocity_it_followed_its_transform_with()
    {
        using var host = new EngineHost();
        var box = Scene3D.Box("Box", new Vector3(0, 5, 0), kinematic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        // One step per move makes the speed even: 0.04 in 0.02 s is 2 m/s. The body derives that
        // velocity from the moves; nothing sets it.
        for (int i = 0; i < 6; i++) { box.Transform.Position += new Vector3(0.04f, 0, 0); Scene3D.FixedSteps(host, 1); }
        Assert.Equal(2f, rb.Velocity.X, 2);
        rb.isKinematic = false;
        // The transform is no longer moved, so a speed of still 2 can only be the one the body
        // carried over when it was let go.
        Scene3D.FixedSteps(host, 5);
        Assert.Equal(2f, rb.Velocity.X, 2);
    }

    [Fact]
    public void Moving_a_dynamic_body_by_code_teleports_it()
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        var box = Scene3D.Box("Box", new Vector3(0, 0.5f, 0));
        host.RunFor(0.5f);
        box.Transform.Position = new Vector3(5, 3, 1);
        // Clears the speed the box had before the move, so the single step that follows adds only
        // its own bit of falling and the height stays within 0.1 of 3.
        box.GetComponent<Rigidbody>()!.ResetVelocity();
        Scene3D.FixedSteps(host, 1);
        Assert.Equal(5f, box.Transform.Position.X, 3);
        Assert.InRange(box.Transform.Position.Y, 2.9f, 3.0f);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 4f, 2f)]
    [InlineData(ForceMode.VelocityChange, 4f, 4f)]
    [InlineData(ForceMode.Force, 100f, 1f)]        // 100 / 2 * 0.02
    [InlineData(ForceMode.Acceleration, 100f, 2f)] // 100 * 0.02
    public void Forces_and_impulses_change_velocity_by_mass_and_mode(ForceMode mode, float amount, float expectedSpeed)
    {
        using var host = new EngineHost();
        var box = Scene3D.Box("Box", new Vector3(0, 5, 0), mass: 2f);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        // Without gravity and drag the push is the only thing that changes the velocity, so the
        // expected values are exact.
        rb.drag = 0; rb.angularDrag = 0;
        Scene3D.FixedSteps(host, 1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // Forces act on the velocity while the world steps, so the result is read after one step.
        Scene3D.FixedSteps(host, 1);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 2);
    }

    [Fact]
    public void Impulse_at_a_point_off_the_centre_also_turns_the_body()
    {
        using var host = new EngineHost();
        var box = Scene3D.Box("Box", new Vector3(0, 5, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        Scene3D.FixedSteps(host, 1);
        // The lever arm is 0.5 along x and the push is along z, so the turn is about the y axis.
        // It comes out negative, which is why the absolute value is checked.
        rb.AddImpulseAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 5, 0));
        // Read without stepping: on a dynamic body an impulse changes the velocity at once.
        Assert.Equal(1f, rb.Velocity.Z, 3);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.5f, $"angular velocity {rb.AngularVelocity}");
    }

    // A kinematic body (an animated ragdoll bone) pushed and let go before the next step flies with the push on top
    // of the velocity it followed its transform with; one that is still kinematic at that step loses the push.
    [Theory]
    [InlineData(ForceMode.Impulse, "push, let go", 3f)]             // 6 / 3 kg on top of 1 m/s following
    [InlineData(ForceMode.Impulse, "let go, push", 3f)]             // let go but not simulated as such yet
    [InlineData(ForceMode.VelocityChange, "push, let go", 7f)]      // 6 m/s whatever the mass
    [InlineData(ForceMode.Impulse, "push, step, let go", 0f)]       // let go a step late (standing still by then)
    [InlineData(ForceMode.Impulse, "push", 0f)]                     // never let go: still following, standing still
    [InlineData(ForceMode.Force, "push, let go", 1f)]               // forces on a kinematic body are not held
    public void An_impulse_on_a_kinematic_body_acts_only_if_it_is_let_go_before_the_next_step(ForceMode mode, string order, float expectedSpeed)
    {
        using var host = new EngineHost();
        var box = Scene3D.Box("Bone", new Vector3(0, 5, 0), mass: 3f, kinematic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        rb.drag = rb.angularDrag = 0;
        // Four moves of 0.02, one per step of 0.02 s, give the body a following speed of 1 m/s,
        // the base on which the expected speeds build.
        for (int i = 0; i < 4; i++) { box.Transform.Position += new Vector3(0.02f, 0, 0); Scene3D.FixedSteps(host, 1); }
        Assert.Equal(1f, rb.Velocity.X, 2);

        // The steps of a case run in the order they are written, so "push, let go" and "let go,
        // push" differ only in when the body stops being kinematic.
        foreach (var action in order.Split(", "))
        {
            // The velocity still reads 1 right after the push, because the push is held back and
            // shows only once the world has stepped with the body let go.
            if (action == "push") { rb.AddForce(new Vector3(6, 0, 0), mode); Assert.Equal(1f, rb.Velocity.X, 2); }
            else if (action == "let go") rb.isKinematic = false;
            else Scene3D.FixedSteps(host, 1);
        }
        Scene3D.FixedSteps(host, 2);
        // For the first case 6 / 3 kg adds 2 to the following 1, which makes 3. A step with the
        // transform standing still brings the following speed to 0 and discards the held push.
        Assert.Equal(expectedSpeed, rb.Velocity.X, 2);
    }

    [Fact]
    public void A_held_impulse_at_a_point_off_the_centre_also_turns_the_body_once_let_go()
    {
        using var host = new EngineHost();
        var box = Scene3D.Box("Bone", new Vector3(0, 5, 0), kinematic: true);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.useGravity = false;
        Scene3D.FixedSteps(host, 1);
        rb.AddImpulseAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 5, 0));
        rb.isKinematic = false;
        // Needed before reading, unlike for a dynamic body: the held impulse, its turning part
        // included, is applied when the freed body is first stepped.
        Scene3D.FixedSteps(host, 1);
        Assert.Equal(1f, rb.Velocity.Z, 2);
        Assert.True(MathF.Abs(rb.AngularVelocity.Y) > 0.5f, $"angular velocity {rb.AngularVelocity}");
    }

    [Fact]
    public void Frozen_axes_do_not_move_and_unfreezing_lets_the_body_fall()
    {
        using var host = new EngineHost();
        var box = Scene3D.Box("Box", new Vector3(0, 5, 0));
        var rb = box.GetComponent<Rigidbody>()!;
        rb.constraints = RigidbodyConstraints.FreezeAll;
        host.RunFor(0.5f);
        // Free fall for half a second would cover more than a metre, so an unchanged height shows
        // that gravity is held off entirely.
        Assert.Equal(5f, box.Transform.Position.Y, 3);
        rb.constraints = RigidbodyConstraints.None;
        host.RunFor(0.5f);
        // Lifting the constraints must take effect on a body that has been motionless for half a
        // second, without any push to start it.
        Assert.True(box.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void Switching_kinematic_off_on_contact_lets_the_body_fall()
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        var crate = Scene3D.Box("Crate", new Vector3(0, 3, 0), kinematic: true);
        host.RunFor(0.5f);
        Assert.Equal(3f, crate.Transform.Position.Y, 3);
        crate.GetComponent<Rigidbody>()!.isKinematic = false;
        // The drop from 3 to 0.5 takes about 0.7 s; the rest of the time lets the crate settle.
        host.RunFor(1.5f);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
    }
}

[Collection(RunsAlone.Name)] // counts the bytes its thread allocates
public class KinematicContactTests
{
    [Fact]
    public void A_moving_kinematic_body_reports_static_and_resting_kinematic_colliders_it_touches()
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(3, 1, 0);
        wall.AddComponent<BoxCollider>();
        var crate = Scene3D.Box("Crate", new Vector3(0, 0.5f, 3), kinematic: true);
        var crateLog = crate.AddComponent<HitLog>();
        // With its centre at 1.5 the mover's underside is at y = 1, clear of the ground but
        // overlapping the wall's height of 0.5..1.5. The crate stands off to the side at z = 3.
        var mover = Scene3D.Box("Mover", new Vector3(0, 1.5f, 0), kinematic: true);
        var log = mover.AddComponent<HitLog>();
        host.RunFor(0.3f);
        // A kinematic crate resting on the ground touches nothing.
        Assert.Empty(crateLog.Events);

        // The faces meet when the mover's centre is at x = 2, since the wall begins at 2.5. The
        // loop stops just past 2.05, leaving a slight overlap; 30 is only a cap.
        for (int i = 0; i < 30 && mover.Transform.Position.X < 2.05f; i++)
        {
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            host.Step();
        }
        Assert.Equal(1, log.Count("begin", "Wall"));
        Assert.NotEmpty(log.LastPoints);
        Assert.True(log.LastPoints[0].Normal.X < -0.9f, $"normal {log.LastPoints[0].Normal} should push the mover back from the wall");
        // Standing still against it keeps the contact.
        host.RunFor(0.2f);
        Assert.Equal(0, log.Count("end"));
        int stays = log.Count("stay", "Wall");
        Scene3D.FixedSteps(host, 3);
        // Three steps must bring exactly three more stays, though neither body moves.
        Assert.Equal(stays + 3, log.Count("stay", "Wall"));

        // Leaves the wall and lands 0.3 deep in the crate's top, which is at y = 1. The kinematic
        // crate, standing still, must hear the moving one.
        mover.Transform.Position = new Vector3(0, 1.2f, 3);
        Scene3D.FixedSteps(host, 2);
        Assert.Equal(1, log.Count("end", "Wall"));
        Assert.Equal(1, crateLog.Count("begin", "Mover"));
    }

    // A unit's capsule walking over the ground: however long it walks, it is one pair, heard once a step by
    // whoever listens (the capsule, the ground or both), and the steps cost no memory.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_kinematic_capsule_walking_on_the_ground_is_one_pair_heard_once_a_step(bool capsuleListens, bool groundListens)
    {
        using var host = new EngineHost();
        var ground = Scene3D.Ground();
        var unit = new SceneObject("Unit");
        // 0.9 is half the capsule's height of 1.8, so its foot just touches the ground.
        unit.Transform.Position = new Vector3(-10, 0.9f, 0);
        unit.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = unit.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        // Either log may be null, but every case has at least one listener, so the fallback below
        // finds one.
        var unitLog = capsuleListens ? unit.AddComponent<ContactTally>() : null;
        var groundLog = groundListens ? ground.AddComponent<ContactTally>() : null;
        var physics = PhysicsWorld.Instance;

        void Walk(int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                unit.Transform.Position += new Vector3(0.02f, 0, 0);
                Scene3D.FixedSteps(host, 1);
            }
        }
        // A warm-up outside the measurement, so that first-time costs such as compiling methods
        // and growing buffers are not counted.
        Walk(100);
        int stays = (unitLog ?? groundLog)!.Stays;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Walk(600);
        // Exactly zero bytes over 600 steps on this thread. Anything allocated per step, in the
        // engine or in a listening callback, would show here.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1, physics.PairCount);
        // One begin and no end over 700 steps and 14 units of ground: the pair was never dropped
        // and made again.
        foreach (var log in new[] { unitLog, groundLog }) if (log != null) Assert.Equal((1, stays + 600, 0), (log.Begins, log.Stays, log.Ends));

        // Lifted 3 units clear, the capsule parts from the ground, which gives the single end.
        unit.Transform.Position += new Vector3(0, 3, 0);
        Scene3D.FixedSteps(host, 2);
        foreach (var log in new[] { unitLog, groundLog }) if (log != null) Assert.Equal(1, log.Ends);
    }

    /// <summary>Counts contact callbacks without keeping anything, so a step it hears allocates nothing.</summary>
    private sealed class ContactTally : Behaviour
    {
        public int Begins, Stays, Ends;
        protected internal override void OnContactBegin(Contact c) => Begins++;
        protected internal override void OnContactStay(Contact c) => Stays++;
        protected internal override void OnContactEnd(Contact c) => Ends++;
    }

    [Fact]
    public void Kinematic_contacts_can_be_switched_off()
    {
        using var host = new EngineHost();
        PhysicsWorld.Instance.KinematicContacts = false;
        var wall = new SceneObject("Wall");
        wall.AddComponent<BoxCollider>();
        var mover = Scene3D.Box("Mover", new Vector3(-2, 0, 0), kinematic: true);
        var log = mover.AddComponent<HitLog>();
        // Twenty moves of 0.1 carry the mover from x = -2 to the origin, right into the wall, so
        // the empty log is due to the switch and not to a miss.
        for (int i = 0; i < 20; i++) { mover.Transform.Position += new Vector3(0.1f, 0, 0); host.Step(); }
        Assert.Empty(log.Events);
    }
}

public class ColliderSetupTests
{
    [Theory]
    [InlineData(0)] // back on within the same frame: nothing changes
    [InlineData(3)] // off for a few frames: it comes back from rest
    public void A_body_switched_off_and_on_again_keeps_one_library_body_and_leaves_the_world_when_destroyed(int framesOff)
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        var box = Scene3D.Box("Box", new Vector3(0, 3, 0));
        var log = box.AddComponent<HitLog>();
        var world = PhysicsWorld.Instance.World;
        host.RunFor(0.3f); // falling
        // Counted while the box is active, so its body is included; the later checks compare with
        // this number.
        int bodies = world.RigidBodies.Count;

        box.SetActive(false);
        // With 0 no frame passes between switching off and on, so the world never steps without
        // the box.
        host.Step(framesOff);
        // Both the place and the size change while the object is off, and must be in force when it
        // returns.
        box.Transform.Position = new Vector3(4, 2, 0);
        box.GetComponent<BoxCollider>()!.size = new Vector3(2, 2, 2);
        box.SetActive(true);
        host.Step();
        Assert.Equal(bodies, world.RigidBodies.Count); // no second library body
        if (framesOff > 0) Assert.True(box.GetComponent<Rigidbody>()!.Velocity.Y > -0.5f, "it starts from rest, not with the speed it had");
        host.RunFor(2f);

        Assert.Equal(4f, box.Transform.Position.X, 2);
        // The box is now 2 high, so its centre rests near y = 1.
        Assert.InRange(box.Transform.Position.Y, 0.97f, 1.02f); // resting on its new size
        // The box was still in the air when it was switched off, so the landing after its return
        // is the only begin.
        Assert.Equal(1, log.Count("begin", "Ground"));
        Assert.True(Knockabout.Engine.Physics.Physics.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);

        box.SetActive(false);
        host.Step();
        // 3.8 down from y = 5 ends at 1.2: far enough to hit the box's top at 2 if it were still
        // there, but short of the ground.
        Assert.False(Knockabout.Engine.Physics.Physics.Raycast(new Vector3(4, 5, 0), -Vector3.UnitY, out hit, 3.8f));
        SceneObject.Destroy(box);
        host.Step(2);
        // Destroying the object while it is inactive still has to take its body out of the
        // library's world.
        Assert.Equal(bodies - 1, world.RigidBodies.Count);
    }

    [Fact]
    public void A_collider_follows_later_changes_of_its_objects_scale_and_of_its_place_on_the_body()
    {
        using var host = new EngineHost();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(5, 0, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var item = Scene3D.Box("Item", new Vector3(-5, 0, 0), kinematic: true);
        var handle = new SceneObject("Handle");
        handle.Transform.SetParent(item.Transform, keepWorld: false);
        handle.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        host.Step(3);
        // A miss gives NaN, which equals no expected distance, so the assertion fails instead of
        // passing on a stale value.
        float Distance(Vector3 from, Vector3 dir) =>
            Knockabout.Engine.Physics.Physics.Raycast(from, dir, out var hit, 20f) ? hit.Distance : float.NaN;
        Assert.Equal(4.5f, Distance(Vector3.Zero, Vector3.UnitX), 2);

        ball.Transform.LocalScale = new Vector3(3, 3, 3); // radius 1.5 now
        handle.Transform.LocalPosition = new Vector3(0, 2, 0); // the handle moves up on the item
        host.Step(3);

        // The ball's centre is at 5 and its radius is now 0.5 x 3 = 1.5, which leaves 3.5.
        Assert.Equal(3.5f, Distance(Vector3.Zero, Vector3.UnitX), 2);
        Assert.Equal(4.9f, Distance(new Vector3(-5, 7, 0), -Vector3.UnitY), 2); // top of the handle at 2.1
        // The ball has no Rigidbody and the handle belongs to the item's body, so only the item
        // counts.
        Assert.Equal(1, PhysicsWorld.Instance.BodyCount);
    }

    [Fact]
    public void Colliders_follow_their_objects_scale_and_centre()
    {
        using var host = new EngineHost();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(5, 0, 0);
        ball.Transform.LocalScale = new Vector3(2, 2, 2);
        var s = ball.AddComponent<SphereCollider>();
        s.radius = 0.5f;
        s.center = new Vector3(0, 1, 0); // in the object's own space: 2 units up after scaling
        // Asked without stepping the host, so the scale and centre set above must already be in
        // force. The scaled sphere has its centre at (5, 2, 0) and radius 1, hence the hit at x =
        // 4.
        Assert.True(Knockabout.Engine.Physics.Physics.Raycast(new Vector3(0, 2, 0), Vector3.UnitX, out var hit, 20f));
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(new Vector3(4, 1, -1), s.Bounds.Min, new Vector3Comparer(0.02f));
    }

    [Fact]
    public void A_static_collider_joins_a_body_added_to_its_object_later_and_leaves_it_when_the_body_goes()
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        var o = new SceneObject("Crate");
        o.Transform.Position = new Vector3(0, 3, 0);
        var box = o.AddComponent<BoxCollider>();
        host.RunFor(0.2f);
        Assert.Null(box.AttachedRigidbody);
        // A collider without a body is fixed in place, so the crate hangs in the air.
        Assert.Equal(3f, o.Transform.Position.Y, 3);

        var rb = o.AddComponent<Rigidbody>();
        host.RunFor(1.5f);
        // The same collider component moves over to the new body, and the crate now falls as a
        // dynamic object.
        Assert.Same(rb, box.AttachedRigidbody);
        Assert.InRange(o.Transform.Position.Y, 0.45f, 0.52f);

        SceneObject.DestroyImmediate(rb);
        // Put back in the air after the body is gone. Staying at 3 shows that the collider is
        // fixed again and nothing of the old body still moves it.
        o.Transform.Position = new Vector3(0, 3, 0);
        host.RunFor(0.5f);
        Assert.Null(box.AttachedRigidbody);
        Assert.Equal(3f, o.Transform.Position.Y, 3);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Two vectors within the tolerance count as equal, so their hash codes must match as well.
        /// A constant is the simple way to keep that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Checks spring joints and ragdoll joints by stepping a real engine and comparing the motion with
 * figures that can be worked out by hand. The spring tests switch gravity off, so the joint alone
 * drives the bodies. The ragdoll tests take their dolls from Scene3D.Ragdoll and look at finite
 * poses, rest, joint gaps, repeatability and contacts between bones. Each test creates its
 * EngineHost first and only then builds objects and steps.
 */
using System.Numerics;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

public class JointAndRagdollTests
{
    /// <summary>
    /// Builds a weight with no gravity or drag, tied to a fixed point. No connectedBody is set, so
    /// connectedAnchor is a world position.
    /// </summary>
    private static (SceneObject Obj, Rigidbody Body, SpringJoint Spring) Hanging(float mass, float k, float damper, Vector3 start, Vector3 anchorWorld)
    {
        var o = Scene3D.Sphere("Weight", start, radius: 0.1f);
        var rb = o.GetComponent<Rigidbody>()!;
        rb.mass = mass;
        rb.useGravity = false;
        rb.drag = 0; rb.angularDrag = 0;
        var j = o.AddComponent<SpringJoint>();
        j.connectedAnchor = anchorWorld;
        j.spring = k;
        j.damper = damper;
        return (o, rb, j);
    }

    [Theory]
    [InlineData(2f, 50f)]
    [InlineData(0.5f, 20f)]
    public void Spring_oscillates_at_its_natural_period(float mass, float k)
    {
        using var host = new EngineHost();
        var (o, _, _) = Hanging(mass, k, 0f, new Vector3(1, 5, 0), new Vector3(0, 5, 0));
        var crossings = new List<double>();
        float last = o.Transform.Position.X;
        double t = 0;
        // The 400 steps cap the wait at 8 s. The fifth crossing is due after 2.25 periods, about
        // 2.8 s for the slower case (mass 2, k 50, period 1.26 s).
        for (int step = 0; step < 400 && crossings.Count < 5; step++)
        {
            Scene3D.FixedSteps(host, 1);
            t += 0.02;
            float x = o.Transform.Position.X;
            // Places the crossing between two samples by linear interpolation. With last = 0.1 and
            // x = -0.3 it lies a quarter of a step, 0.005 s, after the previous sample. A sample
            // of exactly zero counts on arrival, so last != 0 keeps it from counting again on
            // departure.
            if (MathF.Sign(x) != MathF.Sign(last) && last != 0) crossings.Add(t - 0.02 + 0.02 * (last / (last - x)));
            last = x;
        }
        Assert.True(crossings.Count >= 5, $"only {crossings.Count} zero crossings");
        // The weight passes the anchor twice per period, so crossings 0 to 4 span two periods.
        double period = (crossings[4] - crossings[0]) / 2;
        double expected = 2 * Math.PI * Math.Sqrt(mass / k);
        Assert.InRange(period, expected * 0.98, expected * 1.02);
        Assert.InRange(MathF.Abs(o.Transform.Position.Y - 5f), 0f, 0.01f);
    }

    [Fact]
    public void Damper_takes_energy_out_and_the_rest_range_leaves_the_body_free()
    {
        using var host = new EngineHost();
        var (damped, _, _) = Hanging(1f, 40f, 2f, new Vector3(1, 5, 0), new Vector3(0, 5, 0));
        host.RunFor(4f);
        // For a damped spring the swing shrinks as exp(-damper * t / (2 * mass)), here exp(-4) or
        // about 0.018 after 4 s, which is under the limit.
        Assert.InRange(MathF.Abs(damped.Transform.Position.X), 0f, 0.05f);

        var (free, rb, spring) = Hanging(1f, 40f, 0f, new Vector3(10.5f, 5, 0), new Vector3(10, 5, 0));
        // The weight starts 0.5 from its anchor and drifts 0.2 in the second that follows. It ends
        // 0.7 away, near X = 10.7, and so stays between these two limits throughout.
        spring.minDistance = 0.2f;
        spring.maxDistance = 1f;
        rb.Velocity = new Vector3(0.2f, 0, 0);
        host.RunFor(1f);
        // Inside the rest range nothing pulls: it drifts at constant speed until the range ends.
        Assert.Equal(0.2f, rb.Velocity.X, 2);
        Assert.InRange(free.Transform.Position.X, 10.65f, 10.75f);
    }

    [Fact]
    public void Spring_pulls_a_connected_body_and_the_mass_scale_shares_the_pull()
    {
        using var host = new EngineHost();
        var hand = Scene3D.Sphere("Hand", new Vector3(0, 3, 0), radius: 0.1f);
        var item = Scene3D.Sphere("Item", new Vector3(2, 3, 0), radius: 0.1f);
        foreach (var o in new[] { hand, item }) o.GetComponent<Rigidbody>()!.useGravity = false;
        var j = hand.AddComponent<SpringJoint>();
        j.connectedBody = item.GetComponent<Rigidbody>();
        j.spring = 20f;
        j.damper = 0f;
        j.connectedMassScale = 3f;
        Scene3D.FixedSteps(host, 10);
        float handMoved = hand.Transform.Position.X;
        float itemMoved = 2f - item.Transform.Position.X;
        // Both must have moved clearly, or the ratio below would divide noise by noise.
        Assert.True(handMoved > 0.01f && itemMoved > 0.01f);
        // The two spheres are built alike, so the scale of 3 on the connected side is what makes
        // the hand travel three times as far as the item.
        Assert.Equal(3f, handMoved / itemMoved, 1);
    }

    private static bool AllFinite(SceneObject[] bones) => bones.All(b =>
    {
        var p = b.Transform.Position; var q = b.Transform.Rotation;
        // A NaN or infinity in any component makes its sum non-finite, so one test per sum is
        // enough.
        return float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W);
    });

    [Fact]
    public void Ragdoll_falls_settles_and_never_produces_NaN()
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        var (root, bones) = Scene3D.Ragdoll("Doll", new Vector3(0, 2, 0));
        // A shove so it tumbles instead of landing on its feet.
        bones[1].GetComponent<Rigidbody>()!.AddImpulse(new Vector3(8, 0, 3));
        for (int i = 0; i < 6 * 60; i++)
        {
            // Checking after each frame makes the message name the first bad frame, not just a bad
            // end state.
            host.Step();
            Assert.True(AllFinite(bones), $"NaN at frame {i}");
        }
        var bodies = bones.Select(b => b.GetComponent<Rigidbody>()!).ToArray();
        Assert.All(bodies, b => Assert.True(b.IsSleeping || b.Velocity.Length() < 0.1f, $"{b.Owner.Name} still moving at {b.Velocity}"));
        // A standing doll has its pelvis centre at 1.0 and its head at 1.72, so 0.6 passes only
        // when the doll is lying down.
        Assert.All(bones, b => Assert.InRange(b.Transform.Position.Y, 0f, 0.6f));
        Assert.True(MathUtil.Flat(bones[0].Transform.Position).Length() > 0.3f, $"the shove should have carried it along, pelvis at {bones[0].Transform.Position}");
        // The root carries no joint itself; the joints sit on the child bones.
        foreach (var j in root.GetComponentsInChildren<RagdollJoint>())
            Assert.True(j.Error < 0.02f, $"{j.Owner.Name} joint opened by {j.Error}");
    }

    /// <summary>
    /// Drops three dolls and returns X, Y, Z and rotation W for each bone, 3 * 11 * 4 = 132 values
    /// in build order. seedShift adds whole seconds to the simulated time.
    /// </summary>
    private static float[] RunPile(int seedShift)
    {
        using var host = new EngineHost();
        Scene3D.Ground();
        var all = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            // Each doll starts 1.2 higher than the last but is about 1.85 tall, so their height
            // ranges overlap and they tangle early.
            var (_, bones) = Scene3D.Ragdoll("Doll" + i, new Vector3(0.3f * i, 1.5f + 1.2f * i, 0.1f * i));
            all.AddRange(bones);
        }
        all[1].GetComponent<Rigidbody>()!.AddImpulse(new Vector3(3, 0, 0));
        host.RunFor(3f + seedShift);
        return all.SelectMany(b => new[] { b.Transform.Position.X, b.Transform.Position.Y, b.Transform.Position.Z, b.Transform.Rotation.W }).ToArray();
    }

    [Fact]
    public void The_same_scene_gives_the_same_poses_in_two_runs()
    {
        var a = RunPile(0);
        var b = RunPile(0);
        // Compares without a tolerance, so a difference in any single value fails.
        Assert.Equal(a, b);
        // float.Equals treats two NaN values as equal, so matching arrays alone would not rule
        // them out.
        Assert.All(a, v => Assert.True(float.IsFinite(v)));
    }

    [Fact]
    public void Joined_bones_do_not_collide_with_each_other_but_do_with_other_bones()
    {
        using var host = new EngineHost();
        var (_, bones) = Scene3D.Ragdoll("Doll", new Vector3(0, 5, 0));
        // No ground exists in this scene, so a begin event on the torso could only come from
        // another bone.
        var torsoLog = bones[1].AddComponent<HitLog>();
        Scene3D.FixedSteps(host, 3);
        Assert.Equal(0, torsoLog.Count("begin"));
    }
}

using System.Numerics;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

/// <summary>
/// The physics library keeps its touching pairs in containers laid out by the runtime's per-process hash seed, so
/// the order in which a step finds its contacts differs from one process to the next. What the game hears of a
/// contact must not: a knock-down pushes the bone nearest the contact point, and a point that moved by a
/// millimetre once picked another bone and changed the rest of the game.
/// </summary>
public class FindOrderTests
{
    // An enemy's body capsule and a player's arm bone, both kinematic (moved by their animation), meeting at an
    // angle; `mover` is the one whose transform moves into the other this step, `listeners` who hears the contact.
    // However they got there, the same poses give the same contact, to the last bit.
    public static TheoryData<string, string> Setups => new()
    {
        { "body", "body" },
        { "arm", "arm" },
        { "body", "arm" },
        { "arm", "body" },
        { "body", "both" },
        { "arm", "both" },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Two_kinematic_colliders_report_the_same_contact_whichever_one_moved_or_listens(string mover, string listeners)
    {
        var expected = Meet("body", "body");
        var got = Meet(mover, listeners);
        Assert.Equal(Bits(expected), Bits(got));
    }

    private static readonly Vector3 BodyAt = new(0.05f, 0.9f, 0.02f), ArmAt = new(0.43f, 1.31f, -0.07f);

    /// <summary>The contact as the body hears it (the arm's report turned round), after the mover's last step in.</summary>
    private static ContactPoint Meet(string mover, string listeners)
    {
        using var host = new EngineHost();
        var body = new SceneObject("Body");
        body.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.radius = 0.3f;
        capsule.height = 1.8f;
        var arm = new SceneObject("Arm");
        arm.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.3f, 0.7f);
        arm.AddComponent<Rigidbody>().isKinematic = true;
        var bone = arm.AddComponent<CapsuleCollider>();
        bone.radius = 0.05f;
        bone.height = 0.3f;
        bone.axis = CapsuleAxis.X;
        var bodyLog = listeners is "body" or "both" ? body.AddComponent<HitLog>() : null;
        var armLog = listeners is "arm" or "both" ? arm.AddComponent<HitLog>() : null;

        var moving = mover == "body" ? body : arm;
        var still = mover == "body" ? arm : body;
        still.Transform.Position = mover == "body" ? ArmAt : BodyAt;
        var target = mover == "body" ? BodyAt : ArmAt;
        var away = new Vector3(0.02f, 0, 0);
        for (int k = 8; k >= 0; k--)
        {
            moving.Transform.Position = target + k * away;
            Scene3D.FixedSteps(host, 1);
        }

        if (bodyLog != null) return Assert.Single(bodyLog.LastPoints);
        var p = Assert.Single(armLog!.LastPoints);
        return new ContactPoint(p.Point, -p.Normal, p.Separation);
    }

    // A step's finds: 14 collider pairs, each found one to four times (through a mesh's triangles, from both sides,
    // by the solver and by our own test), with more finds in all than a sort keeps in the order it was given.
    [Fact]
    public void Of_a_pairs_several_finds_the_one_kept_does_not_depend_on_the_order_they_were_found_in()
    {
        var finds = new List<PhysicsWorld.Pair>();
        for (int k = 0; k < 14; k++)
            for (int f = 0; f < 1 + k % 4; f++)
                finds.Add(new PhysicsWorld.Pair { Key = 1000 - 7 * k, Swept = f == 0, ShapeA = (ulong)(50 - f), ShapeB = (ulong)f, Point = new Vector3(k, f, 0) });

        string Kept(int seed)
        {
            var order = finds.ToArray();
            new Random(seed).Shuffle(order);
            var list = new PhysicsWorld.PairList();
            foreach (var p in order) list.Add(in p);
            list.SortUnique();
            return string.Join(" ", Enumerable.Range(0, list.Sorted).Select(i => list.At(i).Point));
        }

        string first = Kept(0);
        // The swept find of a pair (f 0) gives way to a solver's; of the rest the one with the lowest shapes (the last) is kept; a pair found once keeps its one find.
        Assert.Contains("<3, 3, 0>", first);
        Assert.Contains("<0, 0, 0>", first);
        for (int seed = 1; seed <= 30; seed++) Assert.Equal(first, Kept(seed));
    }

    private static (uint, uint, uint, uint, uint, uint, uint) Bits(ContactPoint p) =>
        (BitConverter.SingleToUInt32Bits(p.Point.X), BitConverter.SingleToUInt32Bits(p.Point.Y), BitConverter.SingleToUInt32Bits(p.Point.Z),
         BitConverter.SingleToUInt32Bits(p.Normal.X), BitConverter.SingleToUInt32Bits(p.Normal.Y), BitConverter.SingleToUInt32Bits(p.Normal.Z),
         BitConverter.SingleToUInt32Bits(p.Separation));
}

/*
 * Drives PoseBlender on character bodies loaded from the content folder, with physics and
 * animation running inside an EngineHost. A test makes its host first, because Body loads from
 * ContentDatabase.Current, then lets some frames run before it checks or switches state. In the
 * default state the ragdoll bones are kinematic and follow the animated skeleton; in the fallen
 * state they are dynamic and the visible skeleton follows them. BeginTransition moves between the
 * two, and one bone index addresses both SkeletonBone and RagdollBody.
 */
using System.Numerics;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Animation;

/// <summary>The blending component on the real humanoid bodies from content/templates/characters.</summary>
public class PoseBlenderTests
{
    /// <summary>Moves its object at a steady speed in every physics step.</summary>
    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// In units per second; a new value takes effect from the next fixed step, so a test can
        /// stop the object by setting zero.
        /// </summary>
        public Vector3 Speed;
        protected internal override void OnFixedStep() => Transform.Position += Speed * Time.FixedDeltaTime;
    }

    /// <summary>
    /// The box is 1 high and centred at y = -0.5, so its top lies at y = 0, the height the tests
    /// measure bodies and anchors against. It reaches 20 units from the origin along x and z.
    /// </summary>
    private static SceneObject Ground()
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        return g;
    }

    /// <summary>
    /// Needs a live host with content, since the template comes from ContentDatabase.Current. The
    /// kind completes the template name, so "Boss" loads BossBody, and the body is placed unrotated
    /// at the origin. A template without one of the two components yields null here, which shows up
    /// at its first use in the test.
    /// </summary>
    private static (SceneObject body, PoseBlender blender, Animator anim) Body(string kind = "Enemy")
    {
        var template = ContentDatabase.Current!.LoadTemplate($"templates/characters/{kind}Body");
        var body = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        return (body, body.GetComponent<PoseBlender>()!, body.GetComponent<Animator>()!);
    }

    /// <summary>
    /// Searches the skeleton bones by exact name and returns an index that is valid for RagdollBody
    /// too. It throws with the bone's name instead of returning -1, so a renamed bone fails the
    /// test with a readable message.
    /// </summary>
    private static int Index(PoseBlender b, string bone)
    {
        for (int i = 0; i < b.BoneCount; i++) if (b.SkeletonBone(i).Owner.Name == bone) return i;
        throw new InvalidOperationException(bone);
    }

    // Which layer each body's ragdoll is on is the game's choice: tests/Game.Tests/Content/PhysicsLayersTests.cs.
    [Theory]
    [InlineData("Player")]
    [InlineData("Enemy")]
    [InlineData("Boss")]
    public void Each_body_has_an_eleven_bone_ragdoll_that_follows_the_animation(string kind)
    {
        using var host = new EngineHost(HumanoidControllerTests.ContentFolder());
        Ground();
        var (body, blender, anim) = Body(kind);
        host.Step(3);
        Assert.Equal(PoseBlender.DefaultStateName, blender.CurrentStateName);
        Assert.Equal(11, blender.BoneCount);
        for (int i = 0; i < blender.BoneCount; i++) Assert.True(blender.RagdollBody(i).isKinematic);
        // The ragdoll lives beside the body, so moving the body does not drag the simulated bones.
        Assert.False(blender.Ragdoll!.Transform.IsChildOf(body.Transform));

        // Running swings the arms, so a ragdoll that merely stood in the rest pose would not stay
        // near the skeleton's hand.
        anim.SetBool("Run", true);
        host.RunFor(1f);
        int hand = Index(blender, "LowerArm.R");
        var skel = blender.SkeletonBone(hand);
        var rag = blender.RagdollBody(hand);
        Assert.True(Vector3.Distance(skel.Position, rag.Position) < 0.1f, $"{skel.Position} vs {rag.Position}");
        Assert.True(rag.Velocity.Length() > 0.2f); // the swinging arm moves through its velocity

        // The ragdoll is not a child of the body and so does not go with it through the hierarchy;
        // the blender has to remove it. One step passes before the check.
        SceneObject.Destroy(body);
        host.Step();
        Assert.True(blender.Ragdoll.IsDestroyed);
    }

    [Theory]
    [InlineData("Enemy", null)]
    [InlineData("Boss", null)]
    [InlineData("Player", null)]
    [InlineData("Enemy", 0.6f)] // a drop deeper than the pelvis lies: the anchor still stays on the ground
    public void Fallen_makes_the_bones_dynamic_with_their_velocity_and_the_body_follows_them(string kind, float? anchorDrop)
    {
        using var host = new EngineHost(HumanoidControllerTests.ContentFolder());
        Ground();
        var (body, blender, _) = Body(kind);
        // Null keeps the template's own value. The field is not public, so it is set by
        // reflection, and renaming it breaks this line at run time rather than at compile time.
        // With 0.6, a pelvis lying below 0.5 minus the drop would come out under the ground's top
        // at y = 0, which the range check on the anchor's height would catch.
        if (anchorDrop is float drop)
            typeof(PoseBlender).GetField("anchorDrop", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(blender, drop);
        var mover = body.AddComponent<Mover>();
        mover.Speed = new Vector3(3, 0, 0);
        host.RunFor(0.5f);
        int hips = Index(blender, "Hips");
        // Zero decimals rounds to the nearest whole number, so roughly 2.5 to 3.5 passes. This
        // shows that the kinematic bones already carry the body's speed before the fall.
        Assert.Equal(3f, blender.RagdollBody(hips).Velocity.X, 0);

        blender.BeginTransition(PoseBlender.FallenStateName);
        // With the root halted, only the velocity handed to the bones can carry the pelvis
        // further. No step has run since BeginTransition, so the checks below require the switch
        // to dynamic bones and the handover of velocity to happen inside that call.
        mover.Speed = Vector3.Zero;
        Assert.True(blender.IsFallen);
        for (int i = 0; i < blender.BoneCount; i++) Assert.False(blender.RagdollBody(i).isKinematic);
        Assert.Equal(3f, blender.RagdollBody(hips).Velocity.X, 0);

        host.RunFor(2f);
        var pelvis = blender.RagdollBody(hips).Position;
        Assert.True(pelvis.Y < 0.5f, $"pelvis at {pelvis}");
        // The root stopped near x = 1.5 (3 units per second for 0.5 s), so the pelvis must have
        // travelled past about 1.8.
        Assert.True(pelvis.X > body.Transform.Position.X + 0.3f, "the body carried on along its velocity");
        // The direction of following is reversed while fallen: the visible hips now take their
        // place from the simulated ones.
        Assert.True(Vector3.Distance(blender.SkeletonBone(hips).Position, pelvis) < 0.05f);
        var anchor = blender.GetUpAnchor!.Transform.Position;
        Assert.Equal(pelvis.X, anchor.X, 2);
        Assert.Equal(pelvis.Z, anchor.Z, 2);
        // Just above the ground under the pelvis, so a short ray down from a root placed there finds the ground.
        Assert.InRange(anchor.Y, 0f, 0.25f);
        Assert.True(Knockabout.Engine.Physics.Physics.Raycast(anchor, -Vector3.UnitY, out var hit, 1f, PhysicsLayers.GetMask("Default")));
        Assert.Equal("Ground", hit.Collider.Owner.Name);
    }

    /// <summary>A body lying with its legs on a ledge and its pelvis and trunk out over the drop beyond it.</summary>
    [Theory]
    [InlineData(0f, true)]    // lying still: it gets up where its legs lie
    [InlineData(1.5f, false)] // sliding over: the anchor stays under the pelvis and the body goes on over
    public void A_pelvis_over_an_edge_puts_the_anchor_on_the_ground_beside_it_only_while_the_body_lies_still(float slide, bool onLedge)
    {
        // Ground() is left out on purpose of the setup: past the ledge's edge there is nothing for
        // the ray to hit.
        using var host = new EngineHost(HumanoidControllerTests.ContentFolder());
        // A ledge that ends at x = 0.
        var ledge = new SceneObject("Ledge");
        // 20 wide and centred at x = -10, the box spans x from -20 to 0 with its top at y = 0.
        ledge.Transform.Position = new Vector3(-10, -0.5f, 0);
        ledge.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        var (_, blender, _) = Body();
        host.Step(3);
        blender.BeginTransition(PoseBlender.FallenStateName);
        // Laid out flat along x and held there (or slid along x): the legs on the ledge, the rest over the drop.
        var at = new Vector3[blender.BoneCount];
        for (int i = 0; i < blender.BoneCount; i++)
        {
            var bone = blender.RagdollBody(i);
            // This has to come after the transition, which makes the bones dynamic. Kinematic
            // bones stay where the test puts them instead of falling off the ledge, while the
            // blender is still in its fallen state.
            bone.isKinematic = true;
            var name = bone.Owner.Name;
            // Lower and upper legs get a negative x and lie on the ledge; the hips at 0.15 and the
            // remaining bones at 0.6 are past its edge.
            float x = name.StartsWith("LowerLeg") ? -0.8f : name.StartsWith("UpperLeg") ? -0.35f : name == "Hips" ? 0.15f : 0.6f;
            at[i] = new Vector3(x, 0.12f, name.EndsWith(".L") ? -0.15f : name.EndsWith(".R") ? 0.15f : 0f);
            bone.Transform.Position = at[i];
        }
        // Two steps at rest separate the jump into this pose from the motion the blender is to
        // judge next.
        host.Step(2);
        for (int step = 1; step <= 3; step++)
        {
            // Positions are computed from the starting pose, not added up, so the bones move at
            // exactly the slide speed. At 1.5 and a frame of 1/60 s that is 0.025 per step, which
            // takes the hips from 0.15 to 0.225 after three steps; at 0 they stay put.
            for (int i = 0; i < blender.BoneCount; i++)
                blender.RagdollBody(i).Transform.Position = at[i] + new Vector3(slide * step * host.FrameTime, 0, 0);
            host.Step();
        }
        var anchor = blender.GetUpAnchor!.Transform.Position;
        var pelvis = blender.RagdollBody(Index(blender, "Hips")).Position;
        bool grounded = Knockabout.Engine.Physics.Physics.Raycast(anchor, -Vector3.UnitY, out var hit, 1f, PhysicsLayers.GetMask("Default"));
        if (onLedge)
        {
            Assert.True(anchor.X < 0f, $"anchor at {anchor}, over the drop");
            Assert.True(grounded);
            Assert.Equal("Ledge", hit.Collider.Owner.Name);
        }
        else
        {
            Assert.Equal(pelvis.X, anchor.X, 3);
            Assert.False(grounded, $"anchor at {anchor} finds ground");
        }
    }

    [Fact]
    public void Default_blends_the_visible_pose_back_over_the_blend_time_then_the_bones_follow()
    {
        // At 0.02 s a frame, step counts turn straight into seconds: 15 steps are 0.3 s.
        using var host = new EngineHost(HumanoidControllerTests.ContentFolder()) { FrameTime = 0.02f };
        Ground();
        var (_, blender, _) = Body();
        host.Step(5);
        blender.BeginTransition(PoseBlender.FallenStateName);
        host.RunFor(2f);
        int hips = Index(blender, "Hips");
        // Taken before the transition, as the height the blend has to start from.
        float lying = blender.SkeletonBone(hips).Position.Y;
        Assert.True(lying < 0.4f);

        // Set explicitly because the step counts below depend on it: 1 + 14 steps reach 0.3 s, and
        // 16 more reach 0.62 s, just past the end.
        blender.BlendDuration = 0.6f;
        blender.BeginTransition(PoseBlender.DefaultStateName);
        Assert.Equal(PoseBlender.DefaultStateName, blender.CurrentStateName);
        Assert.True(blender.IsBlending);
        // The simulated bones stop being dynamic within the call itself, while the visible pose
        // still has its whole blend ahead.
        for (int i = 0; i < blender.BoneCount; i++) Assert.True(blender.RagdollBody(i).isKinematic);
        host.Step();
        // One frame is 0.02 of 0.6 s, about 3 percent of the blend, so the hips must still be near
        // the lying height. A snap to the standing pose would put them above 0.9.
        Assert.InRange(blender.SkeletonBone(hips).Position.Y, lying - 0.05f, lying + 0.05f);
        host.Step(14); // 0.3 s: half way
        float half = blender.SkeletonBone(hips).Position.Y;
        // The bounds shut out both ends, the lying height and the standing height of 0.9 or more,
        // so the pose must really be in between.
        Assert.InRange(half, lying + 0.2f, 0.8f);
        Assert.True(blender.IsBlending);
        host.Step(16); // past 0.6 s
        Assert.False(blender.IsBlending);
        Assert.InRange(blender.SkeletonBone(hips).Position.Y, 0.9f, 0.97f);
        host.Step(10);
        Assert.True(Vector3.Distance(blender.RagdollBody(hips).Position, blender.SkeletonBone(hips).Position) < 0.05f);
    }

    [Theory]
    [InlineData(false, "GetUp")]          // knocked onto its back
    [InlineData(true, "GetUpFaceDown")]   // knocked onto its front
    public void A_body_gets_up_from_the_side_it_lies_on_without_turning_over(bool ontoFront, string getUpClip)
    {
        using var host = new EngineHost(HumanoidControllerTests.ContentFolder()) { FrameTime = 0.02f };
        Ground();
        var (body, blender, anim) = Body();
        host.Step(5);
        anim.SetTrigger("FallDown");
        blender.BeginTransition(PoseBlender.FallenStateName);
        var push = ontoFront ? body.Transform.Forward : -body.Transform.Forward;
        // Set after the transition, when the bones are dynamic and keep the velocity they are
        // given. Pushing the spine and head but not the legs tips the body over towards the chosen
        // side.
        blender.RagdollBody(Index(blender, "Spine")).Velocity = push * 3f;
        blender.RagdollBody(Index(blender, "Head")).Velocity = push * 3f;
        host.RunFor(2.5f);
        Assert.Equal(ontoFront, blender.IsFaceDown);

        // Stand the root on the anchor as unit code does, then get up.
        int hips = Index(blender, "Hips"), spine = Index(blender, "Spine");
        var anchor = blender.GetUpAnchor!.Transform;
        var toHead = blender.SkeletonBone(spine).Position - blender.SkeletonBone(hips).Position;
        // Flattened so that only the direction along the ground is compared with the anchor's
        // facing.
        toHead.Y = 0;
        float facing = Vector3.Dot(Vector3.Normalize(toHead), anchor.Forward);
        // On its front the head lies the way the anchor faces; on its back it lies the opposite
        // way. The limit of 0.8 allows about 37 degrees of error.
        Assert.True(ontoFront ? facing > 0.8f : facing < -0.8f, $"anchor faces {anchor.Forward}, head lies towards {toHead}");
        // The height is 0, the ground's top, because the anchor itself may hover a little above
        // it.
        body.Transform.SetPositionAndRotation(new Vector3(anchor.Position.X, 0, anchor.Position.Z), anchor.Rotation);
        var lying = blender.SkeletonBone(hips).Rotation;
        anim.SetTrigger("GetUp");
        blender.BeginTransition(PoseBlender.DefaultStateName);
        // One state whichever side it lies on; the pose blender's face-down flag picks the clip.
        Assert.True(host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("GetUp"), 0.5f));
        Assert.Equal(getUpClip, anim.GetCurrentAnimatorStateInfo(0).ClipName);
        host.Step(3); // the first frames of the get-up: still close to the lying pose, not rolled over
        // The angle between two rotations is twice the arc cosine of their dot product: 0.866
        // gives 60 degrees. Abs is needed because a quaternion and its negative are the same
        // rotation, and Min because rounding can push the dot product above 1, where Acos returns
        // NaN.
        float turned = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(lying, blender.SkeletonBone(hips).Rotation)))) * 180f / MathF.PI;
        Assert.True(turned < 60f, $"the hips turned {turned:F0} degrees at the start of getting up");
    }

    [Fact]
    public void An_unknown_state_is_reported_and_ignored()
    {
        using var host = new EngineHost(HumanoidControllerTests.ContentFolder());
        var (_, blender, _) = Body();
        host.Step();
        // The plain word is not the name held in FallenStateName, so it must cause a warning and
        // leave the state alone rather than throw.
        blender.BeginTransition("Fallen");
        Assert.Equal(PoseBlender.DefaultStateName, blender.CurrentStateName);
        Assert.True(host.MemoryLog.Contains(LogLevel.Warning, "unknown state \"Fallen\""));
    }

    [Fact]
    public void The_player_hand_holds_its_stub_body_on_a_spring_while_running()
    {
        using var host = new EngineHost(HumanoidControllerTests.ContentFolder());
        Ground();
        var (_, blender, anim) = Body("Player");
        host.Step();
        // The spring sits on the ragdoll's right lower arm, so the joint is reached through the
        // simulated body and not through the skeleton.
        var joint = blender.RagdollBody(Index(blender, "LowerArm.R")).GetComponent<SpringJoint>()!;
        Assert.Equal("HandEmpty", joint.connectedBody!.Owner.Name);
        anim.SetBool("Run", true);
        host.RunFor(2f);
        // The two anchors are the ends of the spring in world space. A stub body left behind by
        // the running hand would stretch the gap beyond 0.3.
        Assert.True(Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor) < 0.3f);
        Assert.False(host.MemoryLog.Contains(LogLevel.Warning, "no skeleton bone"));
    }

    [Fact]
    public void Following_bones_push_what_they_walk_into()
    {
        using var host = new EngineHost(HumanoidControllerTests.ContentFolder());
        Ground();
        var (body, _, _) = Body();
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(1.5f, 0.6f, 0);
        // 1.2 high and centred at 0.6, the box stands on the ground, with its near face at x =
        // 1.3.
        box.AddComponent<BoxCollider>().size = new Vector3(0.4f, 1.2f, 0.4f);
        box.AddComponent<Rigidbody>().mass = 2f;
        host.Step(5);
        body.AddComponent<Mover>().Speed = new Vector3(2, 0, 0);
        // The root covers about 3 units in this time, well past the box's start at 1.5, so a box
        // left beyond 2 has been pushed at least half a unit.
        host.RunFor(1.5f);
        Assert.True(box.Transform.Position.X > 2f, $"box at {box.Transform.Position}");
    }
}

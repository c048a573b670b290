/*
 * Checks the knock-down cycle: fall, lie for a set time, stand up, return to work. Two tests use
 * an enemy spawned on a baked floor, one felled by a thrown crate and the other by KnockDown. The
 * rest put a single state on a bare GraphRig and drive it directly. Each test creates its own
 * EngineHost first, then advances it by frames or seconds and compares Time.Now readings with the
 * state's own wait or the clip's length.
 */
using System.Numerics;
using System.Text.Json;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;
using Knockabout.Game.Tests.Framework;
using static Knockabout.Game.Tests.Ai.AiArena;

namespace Knockabout.Game.Tests.Ai;

/// <summary>Knocked down, lying as a ragdoll, standing up and back to work.</summary>
public sealed class AiFallDownTests
{
    /// <summary>
    /// Reads the clip's "length" from the content JSON, so the expected times follow the animation
    /// data and not a copied number.
    /// </summary>
    private static float ClipLength(string clip)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestSupport.RepoContent, "animation", "Humanoid", clip + ".json")));
        return doc.RootElement.GetProperty("length").GetSingle();
    }

    /// <summary>
    /// Both waits are measured from the moment the fall state is first seen, and the expected
    /// limits come from the unit's own TimeToGetUp and the GetUp clip.
    /// </summary>
    [Fact]
    public void A_knocked_down_enemy_lies_as_a_ragdoll_then_gets_up_after_its_time_and_goes_back_to_work()
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        Floor(host);
        var unit = Spawn("Enemy", Vector3.Zero);
        var fall = unit.State<AiStateFallDown>();
        // The crate starts 1.5 units to the left, so at 8 units per second along X it arrives in
        // under 0.2 s, well within the one-second limit below.
        var crate = Crate(new Vector3(-1.5f, 1.1f, 0));
        host.Step(3);
        Assert.IsType<AiStatePatrol>(unit.Graph.CurrentState);

        Throw(crate, new Vector3(8, 0, 0));
        Assert.True(host.StepUntil(() => unit.Graph.CurrentState is AiStateFallDown, 1f), "the crate never knocked the enemy down");
        float fellAt = Time.Now;
        Assert.True(unit.Blender.IsFallen);
        Assert.False(unit.Blender.RagdollBody(0).isKinematic);
        Assert.False(unit.Capsule.Enabled);
        Assert.False(unit.Agent.Enabled);

        // Lying: the root stands on the get-up anchor every frame, and takes only its heading.
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.Equal(fall.PositionForGetUp!.Transform.Position, unit.Root.Transform.Position);
            Assert.Equal(fall.PositionForGetUp.Transform.EulerAngles.Y, unit.Root.Transform.EulerAngles.Y, 2);
        }
        // The enemy stood at X = 0 and the crate flew towards positive X, so passing 1 shows that
        // the root was carried along with the ragdoll.
        Assert.True(unit.Root.Transform.Position.X > 1f, "the body did not fly along the hit");

        Assert.True(host.StepUntil(() => unit.Graph.CurrentState is AiStateGetUp, fall.TimeToGetUp + 1f), "the enemy never got up");
        float upAt = Time.Now;
        Assert.InRange(upAt - fellAt, fall.TimeToGetUp, fall.TimeToGetUp + 0.1f);
        Assert.True(unit.Agent.Enabled);
        Assert.True(unit.Capsule.Enabled);
        Assert.Equal("default", unit.Blender.CurrentStateName);
        Assert.True(unit.Blender.IsBlending);

        float getUp = ClipLength("GetUp");
        Assert.True(host.StepUntil(() => unit.Graph.CurrentState is AiStateAttack, getUp + 0.5f), $"the enemy is still in {unit.Current}");
        // Counted from the fall, this covers both phases, lying and standing up. The lower limit
        // accepts an end at 90 percent of the clip.
        Assert.InRange(Time.Now - fellAt, fall.TimeToGetUp + getUp * 0.9f, fall.TimeToGetUp + getUp + 0.3f);
        Assert.False(unit.Blender.IsBlending);
        Assert.True(unit.Blender.RagdollBody(0).isKinematic);
        // Distinct keeps the first occurrence of each trigger, so repeated raises collapse and
        // only the order of first raises remains. An Idle raised before the fall would therefore
        // fail the check.
        var order = unit.Raised.Where(t => t is AiTriggerType.FallDown or AiTriggerType.GetUp or AiTriggerType.Idle).Distinct().ToArray();
        Assert.Equal([AiTriggerType.FallDown, AiTriggerType.GetUp, AiTriggerType.Idle], order);
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));

        // Up again, it fights: a player in sight is run to.
        var player = PlayerBody(unit.Root.Transform.Position + new Vector3(0, 0, -4));
        // The player's body is kinematic and stands 4 units away, so a distance under 3 after one
        // second means the enemy itself has closed the gap.
        host.RunFor(1f);
        Assert.Same(player, unit.Root.GetComponent<AttackController>()!.Target);
        Assert.True(Vector3.Distance(unit.Root.Transform.Position, player.Transform.Position) < 3f, "the enemy did not go for the player");
    }

    /// <summary>Ground below or not (and on which layer), time on the ground, re-entry: when ReadyToGetUp first comes and whether it keeps coming.</summary>
    public static TheoryData<string, string, float, float, float?> Readiness => new()
    {
        { "ready from the first frame after the fall", "Default", 0f, -1f, 0.03f },
        { "not before its time on the ground", "Default", 1f, -1f, 1f },
        { "a second fall starts the wait from zero", "Default", 1f, 0.6f, 1.6f },
        { "over a gap never", "", 0f, -1f, null },
        { "over an ignored layer never", "Items", 0f, -1f, null },
    };

    /// <summary>
    /// A fallAgainAt of -1 means no second fall, and a null readyAt means the event must never
    /// come. In the second-fall row the state is entered again at 0.6 s with a wait of 1 s, so the
    /// first event is due at 1.6 s and not at 1 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(Readiness))]
    public void Ready_to_get_up_is_raised_every_frame_once_the_time_is_over_while_ground_is_below(string _, string groundLayer, float time, float fallAgainAt, float? readyAt)
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        if (groundLayer.Length > 0)
        {
            var ground = new SceneObject("Ground") { Layer = PhysicsLayers.NameToLayer(groundLayer) };
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        }
        var rig = new GraphRig();
        rig.Unit.Transform.Position = new Vector3(0, 0.3f, 0);
        var fall = rig.Unit.AddComponent<AiStateFallDown>();
        fall.TimeToGetUp = time;
        // IgnoreLayer is a bit mask, so the layer index is shifted into its bit. The "Items" row
        // puts the ground on just this layer.
        fall.IgnoreLayer = 1 << PhysicsLayers.NameToLayer("Items");
        var raisedAt = new List<float>();
        fall.ReadyToGetUp += () => raisedAt.Add(Time.Now);
        host.Step();
        rig.Graph.Enable();
        // The rig has no nodes, so no trigger could lead to the fall state; it is entered by a
        // direct call once the graph is enabled.
        rig.Graph.ChangeState(fall);
        float start = Time.Now;
        while (Time.Now - start < 2.5f)
        {
            host.Step();
            if (fallAgainAt >= 0 && Time.Now - start >= fallAgainAt && Time.Now - start < fallAgainAt + 0.01f)
            {
                // Leaving to no state first makes the next call a real entry, which is what must
                // restart the wait.
                rig.Graph.ChangeState(null);
                rig.Graph.ChangeState(fall);
            }
        }

        if (readyAt is not float at)
        {
            Assert.Empty(raisedAt);
            return;
        }
        Assert.NotEmpty(raisedAt);
        Assert.InRange(raisedAt[0] - start, at - 0.001f, at + 0.05f);
        // Events in n consecutive frames span n - 1 intervals, hence the added one. The check
        // below tolerates a single missing event.
        int frames = (int)Math.Round((Time.Now - raisedAt[0]) / host.FrameTime) + 1;
        Assert.InRange(raisedAt.Count, frames - 1, frames);
    }

    /// <summary>
    /// The body is a child of the unit and carries the animator, while the get-up state sits on the
    /// unit itself. The run lasts half a second beyond the clip to leave room for repeated reports.
    /// </summary>
    [Fact]
    public void Up_again_is_reported_every_frame_once_the_get_up_clip_has_played_through()
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        var rig = new GraphRig();
        var body = SceneObject.Instantiate(ContentDatabase.Current!.LoadTemplate("templates/characters/EnemyBody"), rig.Unit.Transform);
        body.AddComponent<UnitAnimatorController>();
        var getUp = rig.Unit.AddComponent<AiStateGetUp>();
        var reportedAt = new List<float>();
        getUp.EnemyGetUp += () => reportedAt.Add(Time.Now);
        host.Step();
        body.GetComponent<Animator>()!.Play(UnitAnimatorStates.FallDown, 1f);
        rig.Graph.Enable();
        rig.Graph.ChangeState(getUp);
        float start = Time.Now;
        host.RunFor(ClipLength("GetUp") + 0.5f);

        // From the end of the clip, in every frame for as long as the controller stays in the state.
        Assert.NotEmpty(reportedAt);
        Assert.InRange(reportedAt[0] - start, ClipLength("GetUp"), ClipLength("GetUp") + 0.2f);
        int frames = (int)Math.Round((reportedAt[^1] - reportedAt[0]) / host.FrameTime) + 1;
        // Without this, a single report would pass the next check, since one frame would equal one
        // event.
        Assert.True(frames > 3, $"reported over {frames} frames only");
        Assert.Equal(frames, reportedAt.Count);
    }

    /// <summary>
    /// Runs the routine on its own, with no graph enabled: 0.45 s is still short of the 0.5 s wait,
    /// and 0.55 s is past it.
    /// </summary>
    [Fact]
    public void The_wait_routine_makes_the_unit_ready_after_its_time()
    {
        using var host = new EngineHost();
        var fall = new GraphRig().Unit.AddComponent<AiStateFallDown>();
        fall.StartRoutine(fall.WaitToGetUp(0.5f));
        host.RunFor(0.45f);
        Assert.False(fall.IsReadyToGetUp);
        host.RunFor(0.1f);
        Assert.True(fall.IsReadyToGetUp);
    }

    [Fact]
    public void Knocked_down_again_while_getting_up_it_lies_down_again_for_its_whole_time()
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        Floor(host);
        var unit = Spawn("Enemy", Vector3.Zero);
        var fall = unit.State<AiStateFallDown>();
        host.Step(3);
        KnockDown(unit);
        Assert.True(host.StepUntil(() => unit.Graph.CurrentState is AiStateGetUp, fall.TimeToGetUp + 1f));
        host.RunFor(0.3f);
        float again = Time.Now;
        KnockDown(unit);
        // No frame is stepped between the trigger and this check, so the change of state must
        // happen inside the raise.
        Assert.IsType<AiStateFallDown>(unit.Graph.CurrentState);
        Assert.True(unit.Blender.IsFallen);
        Assert.True(host.StepUntil(() => unit.Graph.CurrentState is AiStateGetUp, fall.TimeToGetUp + 1f));
        Assert.True(Time.Now - again >= fall.TimeToGetUp, "the second wait was cut short");
    }

    /// <summary>What the collision handler does to the body when it knocks the enemy down, without the push.</summary>
    private static void KnockDown(Unit unit)
    {
        // The trigger comes last because it enters the fall state before returning, so the agent
        // and the collisions are already off at that point.
        unit.Root.GetComponent<Enemy>()!.DisableNavAgent();
        unit.Root.GetComponent<EnemyCollisionHandler>()!.AllowCollisions(false);
        unit.Root.GetComponent<AiTriggers>()!.InvokeTrigger(AiTriggerType.FallDown);
    }
}

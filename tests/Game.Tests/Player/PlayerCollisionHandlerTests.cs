/*
 * Checks what a contact does to the player: a knock-down, a pick-up, a melee attack or nothing.
 * Each test builds a host and a PlayerRig, brings a sliding block or a standing enemy to the
 * player, steps the engine and reads the outcome from the rig's events and state. The outcome
 * depends both on the components of the other body and on what the player is doing at that moment,
 * so the player's mode is set before the block or enemy is created.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using static Knockabout.Game.Tests.World.WorldFixture;

namespace Knockabout.Game.Tests.Players;

public class PlayerCollisionHandlerTests
{
    /// <summary>A kinematic block sliding from 2 m ahead through the player and back.</summary>
    private static SceneObject Slider(bool obstacle, bool item)
    {
        var block = Box("Slider", new Vector3(0, 0.5f, -2f), kinematic: true, size: 0.8f);
        var shuttle = block.AddComponent<Shuttle>();
        Set(shuttle, "travel", new Vector3(0, 0, 4));
        Set(shuttle, "period", 4f);
        if (obstacle) block.AddComponent<Obstacle>();
        if (item) { block.AddComponent<InitFracture>(); block.AddComponent<InteractableObject>(); }
        return block;
    }

    /// <summary>
    /// The block and its path are the same in each case; only its components and the player's mode
    /// differ. "free" leaves the rig as built, "throwing" starts a throw with empty hands and
    /// "lying" knocks the player down beforehand.
    /// </summary>
    [Theory]
    [InlineData(true, false, "free", "knocked down")]
    [InlineData(true, true, "free", "knocked down")]     // obstacle and item at once: knocked down, not picked up
    [InlineData(false, true, "free", "picked up")]
    [InlineData(true, false, "throwing", "ignored")]
    [InlineData(false, true, "throwing", "ignored")]
    [InlineData(true, false, "lying", "ignored")]
    public void A_contact_knocks_down_or_picks_up_only_while_the_player_has_control(bool obstacle, bool item, string mode, string outcome)
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        int falls = 0, taken = 0;
        rig.Collisions.PlayerFallDown += () => falls++;
        rig.Event(rig.State, "_onItemTaken").AddListener(() => taken++);
        if (mode == "throwing") rig.Input.ThrowItem();
        // The count goes back to 0 so that this prepared fall is not taken for one caused by the
        // slider.
        if (mode == "lying") { rig.KnockDown(); falls = 0; }
        var slider = Slider(obstacle, item);
        host.RunFor(1.5f);

        // Exactly one is expected, so a block that keeps touching the player must not raise the
        // fall again.
        Assert.Equal(outcome == "knocked down" ? 1 : 0, falls);
        Assert.Equal(outcome == "picked up" ? 1 : 0, taken); // (standing still, it is thrown again at once)
        if (outcome == "knocked down")
        {
            Assert.Equal((false, false), (rig.Input.AllowControl, rig.Input.AllowMove));
            Assert.True(rig.Blender.IsFallen);
            Assert.False(rig.Root.GetComponent<CapsuleCollider>()!.Enabled);
        }
    }

    /// <summary>
    /// Both listeners write to one list, so it holds the true sequence. StepUntil stops after the
    /// first step that adds an entry, and both entries must be there by then: the drop and the fall
    /// belong to the same step.
    /// </summary>
    [Fact]
    public void A_knock_down_drops_the_carried_item_before_the_fall_is_announced()
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        // The player is kept running because one standing still would throw the item by itself
        // before the slider arrives.
        rig.Keys.Press(Key.W);
        host.Step(2);
        var item = PlayerRig.Crate(new Vector3(2, 0.4f, 2));
        rig.State.SetTakeItemState(item);
        var order = new List<string>();
        rig.Event(rig.State, "_onItemThrown").AddListener(() => order.Add("item left the hand"));
        rig.Collisions.PlayerFallDown += () => order.Add("fell");
        Slider(obstacle: true, item: false);
        Assert.True(host.StepUntil(() => order.Count > 0, 2f));
        Assert.Equal(["item left the hand", "fell"], order);
        Assert.False(rig.State.IsItemTaken);
        Assert.True(item.IsReadyForDestroy);
    }

    /// <summary>
    /// Only the enemy's solid body counts for the reach. In the last case the radar's 6 m radius
    /// covers the player 5 m away while the capsule, 0.35 m in radius, stays far out of reach.
    /// </summary>
    [Theory]
    [InlineData(0.9f, false, true)]   // in reach, hands empty: attacked
    [InlineData(0.9f, true, false)]   // an item in hand: no melee
    [InlineData(5f, false, false)]    // out of reach, though its radar (a trigger on its own object) holds the player
    public void An_enemy_staying_in_the_reach_is_offered_for_a_melee_attack_every_step(float distance, bool carrying, bool attacked)
    {
        using var host = Host();
        var rig = new PlayerRig(host);
        if (carrying)
        {
            rig.Input.Enabled = false; // standing still with the item, and no physics step throws it
            rig.State.SetTakeItemState(PlayerRig.Crate(new Vector3(4, 0.4f, 4)));
        }
        var enemy = new SceneObject("Enemy") { Layer = Layer("Enemy") };
        enemy.Transform.Position = new Vector3(0, 0, -distance);
        // Kinematic, so neither gravity nor a push changes the distance under test.
        enemy.AddComponent<Rigidbody>().isKinematic = true;
        var body = enemy.AddComponent<CapsuleCollider>();
        body.radius = 0.35f; body.height = 1.8f; body.center = new Vector3(0, 0.9f, 0);
        enemy.AddComponent<Enemy>();
        var sphere = enemy.AddComponent<SphereCollider>(); // a radar on the enemy's own object
        sphere.radius = 6f; sphere.isTrigger = true;
        bool everAttacked = false;
        for (int i = 0; i < 30; i++)
        {
            PlayerRig.FixedSteps(host, 1);
            // Looked at after each physics step and remembered, since the attack state may have
            // passed by the time the 30 steps are over.
            everAttacked |= rig.State.State == PlayerState.AttackState.WaitingAttackEnd;
        }
        Assert.Equal(attacked, everAttacked);
    }
}

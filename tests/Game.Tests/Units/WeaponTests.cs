/*
 * Checks the weapon's attack cycle, from ready through waiting for damage and waiting for the fire
 * end to idle and back to ready, and its search for targets. Make puts a weapon on a unit whose
 * animation controller sits on a child, and logs state changes and events in one list, so tests
 * can compare their order. The damage moment comes from the animation controller, which the tests
 * trigger by hand, while the other changes follow from time or from TryAttack and StopAttack.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.UI;
using static Knockabout.Game.Tests.Units.UnitFixtures;

namespace Knockabout.Game.Tests.Units;

public class WeaponTests
{
    private sealed class Rig
    {
        public required EngineHost Host;
        public required Weapon Weapon;
        public required UnitAnimatorController Animation;
        public readonly List<string> Log = new();
    }

    /// <summary>A weapon (duration 1, delay 1) whose unit's animation controller sits on a child, with every event logged.</summary>
    private static Rig Make(EngineHost host)
    {
        var unit = new SceneObject("Unit");
        var model = new SceneObject("Model");
        model.Transform.SetParent(unit.Transform);
        var animation = model.AddComponent<UnitAnimatorController>();
        // The rig has to exist before the weapon because the listeners below write to its log, so
        // Weapon stays null until AddConfigured returns.
        var rig = new Rig { Host = host, Animation = animation, Weapon = null! };
        var weapon = AddConfigured<Weapon>(unit, w =>
        {
            Get<UiEvent>(w, "OnAttackStartFx").AddListener(() => rig.Log.Add("start fx"));
            Get<UiEvent>(w, "OnDamageMomentFx").AddListener(() => rig.Log.Add("damage fx"));
            Get<UiEvent>(w, "OnFireEndFx").AddListener(() => rig.Log.Add("fire end fx"));
        });
        rig.Weapon = weapon;
        // States are logged as numbers: 0 is Ready, 1 WaitingDamage, 2 WaitingFireEnd and 3 Idle.
        // Each change is logged ahead of the events that belong to it.
        weapon.OnStateChanged += s => rig.Log.Add(((int)s).ToString());
        weapon.OnAttackStart += () => rig.Log.Add("start");
        weapon.OnDamageMoment += () => rig.Log.Add("damage");
        weapon.OnFireEnd += () => rig.Log.Add("fire end");
        weapon.OnAttackEnd += () => rig.Log.Add("end");
        return rig;
    }

    [Theory]
    // when the damage event comes (seconds after the start, -1 never), when StopAttack is called; the log
    [InlineData(0.4f, -1f, "1 start fx start | 2 damage fx damage | 3 fire end fx fire end | 0 end")]
    [InlineData(-1f, -1f, "1 start fx start | 3 fire end fx fire end | 0 end")]
    [InlineData(0.4f, 0.6f, "1 start fx start | 2 damage fx damage | 3 fire end fx fire end | 0 end")] // too late to cut
    [InlineData(0.4f, 0.2f, "1 start fx start | 0 end")]   // cut before the moment: the moment is ignored
    [InlineData(1.2f, -1f, "1 start fx start | 3 fire end fx fire end | 0 end")] // a moment after the duration deals nothing
    public void An_attack_runs_its_states_in_time(float damageAt, float stopAt, string expected)
    {
        using var host = new EngineHost { FrameTime = 0.05f };
        var rig = Make(host);
        var marks = new List<(float Time, int Count)>();
        float t = 0f;
        rig.Weapon.TryAttack();
        rig.Weapon.TryAttack(); // already attacking: ignored
        Assert.Equal(Weapon.WeaponState.WaitingDamage, rig.Weapon.State);
        var states = new List<(float, Weapon.WeaponState)>();
        bool damaged = false, stopped = false;
        int lastCount = rig.Log.Count;
        // The first group is taken before any step, so the attack must start within the TryAttack
        // call itself. After that, whatever is logged in one frame forms one group.
        var groups = new List<string> { string.Join(' ', rig.Log) };
        while (t < 3f)
        {
            host.Step();
            t += host.FrameTime;
            // The small tolerance is there because repeated sums of 0.05 can end just under the
            // wanted time, which would delay the call by a frame.
            if (!damaged && damageAt >= 0 && t >= damageAt - 1e-4f) { damaged = true; rig.Animation.AttackMoment(); }
            if (!stopped && stopAt >= 0 && t >= stopAt - 1e-4f) { stopped = true; rig.Weapon.StopAttack(); }
            if (rig.Log.Count != lastCount)
            {
                groups.Add(string.Join(' ', rig.Log.Skip(lastCount)));
                lastCount = rig.Log.Count;
                marks.Add((t, lastCount));
            }
        }
        Assert.Equal(expected, string.Join(" | ", groups));
        Assert.Equal(Weapon.WeaponState.Ready, rig.Weapon.State);
        // Times are checked except where the attack was cut. A stop at 0.6 after a moment at 0.4
        // changes nothing, so that case is checked too, but a stop at 0.2 is left out.
        if (stopAt < 0 || stopAt > damageAt && damageAt >= 0)
        {
            // Idle one attack duration after the start, ready one delay later.
            Assert.Contains(marks, m => MathF.Abs(m.Time - 1f) < 0.06f);
            Assert.InRange(marks[^1].Time, 1.95f, 2.06f);
        }
    }

    [Fact]
    public void Stopping_is_immediate_and_only_before_the_damage_moment()
    {
        using var host = new EngineHost();
        var rig = Make(host);
        rig.Weapon.StopAttack();
        Assert.Empty(rig.Log); // nothing to stop

        rig.Weapon.TryAttack();
        rig.Log.Clear();
        rig.Weapon.StopAttack();
        Assert.Equal(["0", "end"], rig.Log);
        // The attack was cut before its moment, so a moment that arrives late must not bring back
        // the damage events.
        rig.Animation.AttackMoment();
        Assert.Equal(["0", "end"], rig.Log);

        rig.Weapon.TryAttack();
        rig.Animation.AttackMoment();
        rig.Animation.AttackMoment(); // a second moment in one attack deals nothing
        rig.Log.Clear();
        rig.Weapon.StopAttack();
        Assert.Empty(rig.Log);
        Assert.Equal(Weapon.WeaponState.WaitingFireEnd, rig.Weapon.State);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_next_attack_may_start_from_the_end_of_the_last(bool fromStateChange)
    {
        using var host = new EngineHost { FrameTime = 0.05f };
        var rig = Make(host);
        int starts = 0;
        rig.Weapon.OnAttackStart += () => starts++;
        // Ready is announced before OnAttackEnd, so in this case the new attack begins while the
        // weapon is still reporting the end of the last one. The weapon has to accept TryAttack
        // from inside either callback.
        if (fromStateChange) rig.Weapon.OnStateChanged += s => { if (s == Weapon.WeaponState.Ready) rig.Weapon.TryAttack(); };
        else rig.Weapon.OnAttackEnd += rig.Weapon.TryAttack;
        rig.Weapon.TryAttack();
        // A cycle takes 1 second of attack and 1 of delay. The extra 0.01 makes sure that the
        // start at 6 seconds falls within the run.
        host.RunFor(6.01f); // attacks start at 0, 2, 4 and 6 seconds
        Assert.Equal(4, starts);
        Assert.Equal(Weapon.WeaponState.WaitingDamage, rig.Weapon.State);
        rig.Animation.AttackMoment();
        Assert.Equal(Weapon.WeaponState.WaitingFireEnd, rig.Weapon.State);
        host.RunFor(1f);
        Assert.Equal(Weapon.WeaponState.Idle, rig.Weapon.State);
    }

    [Fact]
    public void FindTargets_returns_one_object_of_the_masked_layers_within_one_unit()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        var rig = Make(host);
        int player = PhysicsLayers.NameToLayer("Player");
        SceneObject Post(string name, Vector3 at, int layer)
        {
            var o = new SceneObject(name) { Layer = layer };
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>();
            return o;
        }
        // The body is on layer 0, outside the mask, and only its child Part is on the Player
        // layer, which shows whose layer and name count.
        var body = Post("Body", new Vector3(5, 0, 0), 0);
        var part = new SceneObject("Part") { Layer = player };
        part.Transform.SetParent(body.Transform, keepWorld: false);
        part.AddComponent<SphereCollider>();
        // Second and Third are both 0.5 from the search point, so three objects qualify and yet
        // one is returned.
        Post("Second", new Vector3(5.5f, 0, 0), player);
        Post("Third", new Vector3(4.6f, 0, 0.3f), player);
        Post("Other layer", new Vector3(5, 0, 0.2f), PhysicsLayers.NameToLayer("Items"));
        host.Step();

        var hits = rig.Weapon.FindTargets(new Vector3(5, 0, 0), 1 << player);
        Assert.Equal(["Part"], hits.Select(h => h.Name)); // the collider's own object, not its body's
        Assert.Empty(rig.Weapon.FindTargets(new Vector3(9, 0, 0), 1 << player));
        // Each search gives a new collection, so a result held by a caller is not the one handed
        // out next.
        Assert.NotSame(hits, rig.Weapon.FindTargets(new Vector3(5, 0, 0), 1 << player));
    }
}

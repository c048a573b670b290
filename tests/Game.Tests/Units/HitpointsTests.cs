using System.Text;
using Knockabout.Engine;
using Knockabout.Engine.UI;
using static Knockabout.Game.Tests.Units.UnitFixtures;

namespace Knockabout.Game.Tests.Units;

public class HitpointsTests
{
    /// <summary>
    /// Runs a script on a unit with the default 10 hit points: "dN" damage N from attacker A, "dN:B" from B,
    /// "dN:-" with no attacker, "hN" heal N, "=N" write HP. Reports the hit points after each step and the
    /// events each step raised (D damage, H heal, X death; "-" none).
    /// </summary>
    [Theory]
    [InlineData("d4 d4 d4", "6 2 0", "D D DX", "A")]
    [InlineData("d10 d5:B", "0 0", "DX -", "A")]           // the dead ignore damage and keep their killer
    [InlineData("d0", "10", "D", "A")]                     // no damage is still damage
    [InlineData("d3 d-5", "7 10", "D D", "A")]             // negative damage heals up to the maximum, still as damage
    [InlineData("h5 d2 h1", "10 8 9", "H D H", "A")]       // healing at full still raises the event
    [InlineData("d10 h5", "0 0", "DX -", "A")]             // the dead cannot be healed
    [InlineData("d1 d1:- d1:B d1:-", "9 8 7 6", "D D D D", "B")] // damage without attacker keeps the last one
    [InlineData("=25 =-3 d1:-", "10 0 0", "- - -", "-")]   // writes clamp and raise nothing, not even death
    [InlineData("=-3 =4 d1 d3", "0 4 3 0", "- - D DX", "A")] // a positive write revives
    public void Script(string script, string expectedHp, string expectedEvents, string expectedAttacker)
    {
        using var host = new EngineHost();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        var hp = new SceneObject("Unit").AddComponent<Hitpoints>();
        var events = new StringBuilder();
        hp.OnTakeDamage += () => events.Append('D');
        hp.OnTakeHeal += () => events.Append('H');
        hp.OnDie += () => events.Append('X');
        var hps = new List<string>();
        var raised = new List<string>();
        foreach (var step in script.Split(' '))
        {
            events.Clear();
            float n = float.Parse(step[1..].Split(':')[0], System.Globalization.CultureInfo.InvariantCulture);
            SceneObject? attacker = !step.Contains(':') ? a : step.EndsWith(":B") ? b : null;
            switch (step[0])
            {
                case 'd': hp.TakeDamage(n, attacker); break;
                case 'h': hp.TakeHeal(n); break;
                case '=': hp.HP = n; break;
            }
            hps.Add(hp.HP.ToString(System.Globalization.CultureInfo.InvariantCulture));
            raised.Add(events.Length == 0 ? "-" : events.ToString());
        }
        Assert.Equal(expectedHp, string.Join(' ', hps));
        Assert.Equal(expectedEvents, string.Join(' ', raised));
        Assert.Equal(expectedAttacker, hp.lastAttacker?.Name ?? "-");
        Assert.Equal(10f, hp.maxHp);
        Assert.Equal(hp.HP == 0f, hp.IsDead);
    }

    [Fact]
    public void A_killing_blow_is_seen_dead_with_its_attacker_by_the_damage_event_and_effects_play_first()
    {
        using var host = new EngineHost();
        var killer = new SceneObject("Killer");
        var order = new List<string>();
        var hp = AddConfigured<Hitpoints>(new SceneObject("Unit"), h =>
        {
            Set(h, "hp", 3f);
            Get<UiEvent>(h, "OnDamageFx").AddListener(() => order.Add("damage fx"));
            Get<UiEvent>(h, "OnDieFx").AddListener(() => order.Add("die fx"));
        });
        hp.OnTakeDamage += () => order.Add($"damage dead={hp.IsDead} by={hp.lastAttacker?.Name}");
        hp.OnDie += () => order.Add("die");

        hp.TakeDamage(5, killer);

        Assert.Equal(3f, hp.maxHp);
        Assert.Equal(["damage fx", "damage dead=True by=Killer", "die fx", "die"], order);
    }

    [Fact]
    public void A_destroyed_attacker_is_not_remembered()
    {
        using var host = new EngineHost();
        var first = new SceneObject("First");
        var gone = new SceneObject("Gone");
        var hp = new SceneObject("Unit").AddComponent<Hitpoints>();
        hp.TakeDamage(1, first);
        SceneObject.DestroyImmediate(gone);
        hp.TakeDamage(1, gone);
        Assert.Same(first, hp.lastAttacker);
    }
}

/*
 * Runs the Sparring scene until its three fighters have destroyed all six dummies, then compares
 * the counted swings and hits with the dummies' hit points. Dummies and fighters are looked up
 * once, before the fight is played out, so the arrays still hold the destroyed dummies for the
 * final checks.
 */
using Knockabout.Engine;

namespace Knockabout.Game.Tests.Units;

public class SparringSceneTests
{
    [Fact]
    public void Fighters_strike_every_dummy_down_within_30_seconds_without_a_warning()
    {
        using var host = new EngineHost(Framework.TestSupport.RepoContent);
        SceneManager.LoadScene("Sparring");
        host.Step(2);
        var dummies = SceneObject.FindObjectsOfType<TrainingDummy>();
        var fighters = SceneObject.FindObjectsOfType<AttackController>();
        Assert.Equal(6, dummies.Length);
        Assert.Equal(3, fighters.Length);
        var hitpoints = dummies.Select(d => d.GetComponent<Hitpoints>()!).ToArray();
        int swings = 0, hits = 0;
        foreach (var f in fighters)
        {
            f.weapon!.OnAttackStart += () => swings++;
            f.OnDealDamage += list => hits += list.Count;
        }
        float half = 0f;
        host.StepUntil(() =>
        {
            // Zero means not yet set, so this keeps the time of the first check that finds at
            // least three dummies dead, and later checks leave it alone.
            if (half == 0f && hitpoints.Count(h => h.IsDead) >= 3) half = Time.Now;
            return dummies.All(d => d.IsDestroyed);
        }, 30f);
        Assert.All(dummies, d => Assert.True(d.IsDestroyed, $"{d.Name} still stands with {d.GetComponent<Hitpoints>()?.HP} hit points"));
        Assert.True(half > 0f);
        Assert.Equal(6 * 5, hits); // every blow that landed took one of the dummies' 5 hit points
        Assert.InRange(swings, hits, hits + 6); // a swing lost only when its dummy fell under another blow
        Assert.Empty(host.MemoryLog.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
        foreach (var f in fighters) Assert.Null(f.Target);
    }
}

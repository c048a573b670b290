/*
 * Checks the order, change-during-visit and allocation rules of ComponentSet, a set of components
 * walked with foreach. Make creates probes on fresh scene objects, which needs a live EngineHost,
 * and Visit records the order in which members come up, optionally running a callback that alters
 * the set in mid-walk.
 */
namespace Knockabout.Engine.Tests.Core;

[Collection(RunsAlone.Name)] // counts the bytes its thread allocates
public class ComponentSetTests
{
    private sealed class Probe : Behaviour { }

    private static Probe[] Make(int n)
    {
        var probes = new Probe[n];
        for (int i = 0; i < n; i++) probes[i] = new SceneObject("p" + i).AddComponent<Probe>();
        return probes;
    }

    private static List<Probe> Visit(ComponentSet<Probe> set, Action<Probe>? during = null)
    {
        var seen = new List<Probe>();
        foreach (var p in set) { seen.Add(p); during?.Invoke(p); }
        return seen;
    }

    [Fact]
    public void Members_are_visited_once_each_in_the_order_they_were_added()
    {
        using var host = new EngineHost();
        var p = Make(3);
        var set = new ComponentSet<Probe>();
        Assert.True(set.Add(p[2]));
        Assert.True(set.Add(p[0]));
        // A duplicate is refused and keeps its first place in the order.
        Assert.False(set.Add(p[2]));
        Assert.True(set.Add(p[1]));
        Assert.Equal([p[2], p[0], p[1]], Visit(set));
        Assert.Equal(3, set.Count);
    }

    [Fact]
    public void Changes_made_during_a_visit_skip_the_removed_and_reach_the_added()
    {
        using var host = new EngineHost();
        var p = Make(5);
        var set = new ComponentSet<Probe>();
        // The set starts as 0 1 2 3. While 0 is visited, 0 and 2 leave and 4 joins, so the walk
        // goes on to 1, 3 and 4, and the count is 4 - 2 + 1 = 3.
        for (int i = 0; i < 4; i++) set.Add(p[i]);
        var seen = Visit(set, c =>
        {
            if (c != p[0]) return;
            set.Remove(p[0]); // the one being visited
            set.Remove(p[2]); // one still ahead
            set.Add(p[4]);
        });
        Assert.Equal([p[0], p[1], p[3], p[4]], seen);
        Assert.Equal(3, set.Count);
        Assert.False(set.Contains(p[2]));
        // Removed slots are reclaimed before the next visit; a removed member may come back, at the end.
        Assert.True(set.Add(p[0]));
        Assert.False(set.Remove(p[2]));
        Assert.Equal([p[1], p[3], p[4], p[0]], Visit(set));
    }

    [Fact]
    public void A_visit_allocates_nothing()
    {
        using var host = new EngineHost();
        var set = new ComponentSet<Probe>();
        foreach (var p in Make(50)) set.Add(p);
        // A first walk gets any one-time cost out of the way before the bytes are counted.
        Visit(set);
        long before = GC.GetAllocatedBytesForCurrentThread();
        int n = 0;
        foreach (var p in set) n++;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(50, n);
    }
}

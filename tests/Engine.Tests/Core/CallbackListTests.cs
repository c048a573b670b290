namespace Knockabout.Engine.Tests.Core;

public class CallbackListTests
{
    /// <summary>What one call does to the list while it runs, and what that call and the next one run.</summary>
    public static TheoryData<string, string, string> ChangesDuringACall => new()
    {
        // change made by "b" during the first call, what the first call ran, what the second call ran
        { "none", "a b c", "a b c" },
        { "b takes itself off", "a b c", "a c" },
        { "b takes c off", "a b c", "a b" },
        { "b adds d", "a b c", "a b c d" },
    };

    [Theory]
    [MemberData(nameof(ChangesDuringACall))]
    public void A_call_runs_the_callbacks_it_began_with_in_the_order_added(string change, string first, string second)
    {
        var list = new CallbackList();
        var ran = new List<string>();
        Action a = () => ran.Add("a"), c = () => ran.Add("c"), d = () => ran.Add("d");
        Action? b = null;
        b = () =>
        {
            ran.Add("b");
            if (ran.Count > 3) return; // the change is made once, in the first call
            switch (change)
            {
                case "b takes itself off": list -= b; break;
                case "b takes c off": list -= c; break;
                case "b adds d": list += d; break;
            }
        };
        list += a;
        list += b;
        list += c;

        list.Invoke();
        Assert.Equal(first, string.Join(" ", ran));
        ran.Clear();
        list.Invoke();
        Assert.Equal(second, string.Join(" ", ran));
    }

    [Fact]
    public void A_callback_that_throws_ends_the_call_and_the_list_stays_usable()
    {
        var list = new CallbackList();
        int after = 0;
        list += () => throw new InvalidOperationException("boom");
        list += () => after++;
        Assert.Throws<InvalidOperationException>(list.Invoke);
        Assert.Equal(0, after);
        list -= null; // taking off nothing is harmless
        Assert.Equal(2, list.Count);
    }
}

[Collection(RunsAlone.Name)] // counts the bytes its thread allocates
public class CallbackListAllocationTests
{
    [Fact]
    public void Listeners_coming_and_going_make_nothing_once_the_list_was_at_its_busiest()
    {
        var list = new CallbackList();
        var listeners = Enumerable.Range(0, 6).Select(_ => (Action)(() => { })).ToArray();
        foreach (var l in listeners) list += l;
        list.Invoke();
        list -= listeners[2];
        list.Invoke();
        list += listeners[2];
        list.Invoke();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            list -= listeners[i % 6];
            list.Invoke();
            list += listeners[i % 6];
            list.Invoke();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

using System.Diagnostics;
using Knockabout.TestKit;

[assembly: Knockabout.Engine.ContentRule(typeof(Knockabout.Engine.Tests.Data.WaitingRule))]

namespace Knockabout.Engine.Tests.Data;

/// <summary>A rule that waits for a task before it reports its one problem; idle in every check that does not arm it.</summary>
public sealed class WaitingRule : ContentRule
{
    public static readonly AsyncLocal<Task?> Until = new();

    public override IEnumerable<ContentException?> CheckAll(ContentDatabase db)
    {
        if (Until.Value is not { } until) yield break;
        while (!until.IsCompleted) yield return Waiting;
        yield return new ContentException("content/waited.json", "", "found after the wait");
    }
}

public sealed class ContentRuleWaitTests
{
    [Fact]
    public void A_rule_waiting_for_other_threads_gives_the_slice_back_and_still_reports_what_it_finds()
    {
        using var content = new TempContent();
        using var host = new EngineHost(content.Root);
        var release = new TaskCompletionSource();
        WaitingRule.Until.Value = release.Task;
        var check = new StartupContentCheck(ContentDatabase.Current!);

        // With only the waiting rule left, a slice ends at once instead of spending its budget asking it again.
        var clock = Stopwatch.StartNew();
        Assert.False(check.Step(5000));
        Assert.False(check.Step(5000));
        Assert.True(clock.ElapsedMilliseconds < 2500, $"two slices took {clock.ElapsedMilliseconds} ms");

        // A check run to its end waits for the rule.
        _ = Task.Delay(50).ContinueWith(_ => release.SetResult(), TaskScheduler.Default);
        check.RunToEnd();
        Assert.True(check.IsDone);
        Assert.Equal("content/waited.json: found after the wait", Assert.Single(check.Problems).Message);
    }
}

using System.Numerics;
using Knockabout.Engine.Input;

namespace Knockabout.Engine.Tests.Input;

public class PressQueueTests
{
    // Reports between two polls: 'd' down, 'u' up, 'p' a press with no word of the release. Then one
    // level per frame: '1' down, '0' up.
    [Theory]
    [InlineData("du", "100")]      // a click shorter than a frame
    [InlineData("dudu", "10100")]  // two of them
    [InlineData("d", "111")]       // held
    [InlineData("dd", "11")]       // the same level again is nothing new
    [InlineData("", "00")]
    [InlineData("pu", "100")]      // a key press the platform queued, the key up again at the poll
    [InlineData("dp", "1011")]     // pressed again while held: it was let go in between
    public void Every_change_gets_a_frame_of_its_own_in_order(string reports, string frames)
    {
        var q = new PressQueue(2);
        foreach (char c in reports)
        {
            if (c == 'p') q.ReportPress(1);
            else q.Report(1, c == 'd');
        }
        var seen = "";
        for (int i = 0; i < frames.Length; i++)
        {
            q.Advance();
            seen += q.IsDown(1) ? '1' : '0';
        }
        Assert.Equal(frames, seen);
        Assert.False(q.IsDown(0));
    }

    [Fact]
    public void Buttons_do_not_wait_for_each_other_and_a_change_keeps_its_place()
    {
        var q = new PressQueue(2);
        q.Report(0, true, new Vector2(10, 20));
        q.Report(1, true);
        q.Report(0, false, new Vector2(30, 40));
        q.Report(1, false);
        q.Advance();
        Assert.True(q.IsDown(0) && q.IsDown(1));
        Assert.Equal(new Vector2(10, 20), q.ChangedAt(0));
        q.Advance();
        Assert.False(q.IsDown(0) || q.IsDown(1));
        Assert.Equal(new Vector2(30, 40), q.ChangedAt(0));
        q.Advance();
        Assert.False(q.ChangedThisFrame(0));
        Assert.Equal(0, q.Pending);
    }

    [Fact]
    public void A_platform_that_floods_it_cannot_grow_it_and_the_level_comes_back()
    {
        var q = new PressQueue(1);
        for (int i = 0; i < 10 * PressQueue.Capacity; i++) q.Report(0, i % 2 == 0);
        Assert.Equal(PressQueue.Capacity, q.Pending);
        for (int i = 0; i < PressQueue.Capacity; i++) q.Advance();
        q.Report(0, true);
        q.Advance();
        Assert.True(q.IsDown(0));
    }
}

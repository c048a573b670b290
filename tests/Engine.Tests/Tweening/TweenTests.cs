/*
 * Checks tweens and sequences by running them on an EngineHost and looking at the values they
 * write. A test starts a tween through a getter and setter pair or on a UI target, advances time
 * with Step or RunFor, and then reads the value, the state flags and the callbacks. Tweens advance
 * only while the host runs frames, so timing can be checked to a single frame. The host has to
 * exist before the first tween is made.
 */
using System.Numerics;
using Knockabout.Engine.Tweening;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// The length of one host frame, used to turn durations into frame counts.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Image and group sit on the same object under a canvas, so destroying that object takes the
    /// targets of both kinds of fade with it.
    /// </summary>
    private static (SceneObject obj, Image image, CanvasGroup group) MakeTarget()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("Icon");
        o.Transform.SetParent(canvas.Transform, false);
        var image = o.AddComponent<Image>();
        var group = o.AddComponent<CanvasGroup>();
        return (o, image, group);
    }

    [Theory]
    [InlineData(0.2f, 1.0f, 0.2f)]   // the move is longer than the first fade
    [InlineData(0.2f, 0.1f, 0.2f)]   // the first fade is longer than the move
    [InlineData(0.5f, 0.5f, 0.25f)]
    public void Joined_move_and_fade_then_appended_fade_ends_after_the_longer_plus_the_last(float fadeIn, float move, float fadeOut)
    {
        using var host = new EngineHost();
        var (obj, image, _) = MakeTarget();
        image.color = Color.White.WithAlpha(0f);
        float startY = obj.Transform.LocalPosition.Y;
        bool done = false;
        var seq = Tween.Sequence();
        seq.Append(Tween.Fade(image, 1f, fadeIn));
        seq.Join(Tween.MoveLocalY(obj.Transform, startY + 100f, move));
        seq.Append(Tween.Fade(image, 0f, fadeOut));
        seq.OnComplete(() => done = true);

        // Joined tweens run side by side, so the longer one decides when the appended fade starts:
        // max(0.2, 1.0) + 0.2 = 1.2 s in the first case.
        float expected = Math.Max(fadeIn, move) + fadeOut;
        Assert.Equal(expected, seq.DurationSeconds, 4);
        // 1.2 s is 72 frames, but float rounding may give slightly more than 72, which Ceiling
        // would turn into 73. The small amount taken off prevents that.
        int framesNeeded = (int)Math.Ceiling(expected / Frame - 1e-3);
        // Stops one frame short, so that completion is pinned to exactly the next frame.
        host.Step(framesNeeded - 1);
        Assert.False(done);
        Assert.True(seq.IsActive);
        host.Step();
        Assert.True(done);
        Assert.True(seq.IsComplete);
        Assert.Equal(0f, image.color.A, 4);
        Assert.Equal(startY + 100f, obj.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Appended_step_reads_its_start_value_when_it_begins()
    {
        using var host = new EngineHost();
        float v = 0;
        var seq = Tween.Sequence();
        seq.Append(Tween.To(() => v, x => v = x, 10f, 0.1f).SetEase(Ease.Linear));
        seq.Append(Tween.To(() => v, x => v = x, 20f, 0.1f).SetEase(Ease.Linear));
        // Half of the second step has run: 10 + (20 - 10) * 0.5 = 15. Had it read its start value
        // when created, it would run from 0 and show 10, outside the range.
        host.RunFor(0.15f);
        Assert.InRange(v, 12f, 18f); // halfway through the second step, which started from 10
        host.RunFor(0.1f);
        Assert.Equal(20f, v);
    }

    [Fact]
    public void Float_tween_follows_the_default_ease_and_lands_exactly()
    {
        using var host = new EngineHost();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 0.5f);
        host.Step(15); // a quarter... 0.25 s in
        // 15 frames are 0.25 s, half of the duration. OutQuad at 0.5 gives 1 - 0.5 * 0.5 = 0.75.
        Assert.Equal(EaseCurves.Evaluate(Ease.OutQuad, 0.5f), v, 3);
        Assert.True(v > 0.5f); // eases out: ahead of linear at the midpoint
        host.RunFor(0.3f);
        // Compared exactly: the final write has to be the target itself and not a rounded curve
        // value.
        Assert.Equal(1f, v);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Int_tween_counts_in_whole_steps_and_ends_on_the_target()
    {
        using var host = new EngineHost();
        int count = 12;
        var seen = new List<int>();
        // The setter records each value written, so the checks below cover the way to the target
        // as well as the end.
        Tween.To(() => count, x => { count = x; seen.Add(x); }, 20, 0.25f);
        host.RunFor(0.3f);
        Assert.Equal(20, count);
        Assert.Equal(20, seen[^1]);
        Assert.All(seen, x => Assert.InRange(x, 12, 20));
        // Equal to its own sorted copy means the values never fall; repeated values are allowed.
        Assert.Equal(seen.OrderBy(x => x), seen); // never goes back
    }

    [Fact]
    public void Killed_tween_stops_without_completing_and_releases_its_waiters()
    {
        using var host = new EngineHost();
        float v = 0;
        bool completed = false;
        var t = Tween.To(() => v, x => v = x, 1f, 1f).OnComplete(() => completed = true);
        // The task is taken before the kill. It has to finish anyway, or code awaiting a killed
        // tween would hang.
        var task = t.AsTask();
        host.RunFor(0.2f);
        t.Kill();
        // The value at the moment of the kill; a second later it must be unchanged, neither moved
        // on nor set to the target.
        float at = v;
        host.RunFor(1f);
        Assert.False(completed);
        Assert.False(t.IsActive);
        Assert.False(t.IsComplete);
        Assert.Equal(at, v);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void Tween_dies_with_its_target()
    {
        using var host = new EngineHost();
        var (obj, image, group) = MakeTarget();
        bool completed = false;
        var fade = Tween.Fade(group, 0f, 0.5f).OnComplete(() => completed = true);
        var move = Tween.MoveLocal(obj.Transform, new Vector3(50, 0, 0), 0.5f);
        // Lets both tweens get under way first, so the object is destroyed in the middle of the
        // run.
        host.Step(3);
        SceneObject.Destroy(obj);
        host.RunFor(1f);
        Assert.False(fade.IsActive);
        Assert.False(move.IsActive);
        Assert.False(completed);
        // Ending with the target must also be quiet: no error may be logged for the destroyed
        // object.
        Assert.DoesNotContain(host.MemoryLog.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Runs a routine that waits on a tween and notes when it goes on. Tween has to be set before
    /// Run starts, and -1 stands for not resumed yet, since time does not go below zero.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public Tweener? Tween;
        public float ResumedAt = -1;
        public System.Collections.Generic.IEnumerator<object?> Run()
        {
            yield return Tween!.WaitForCompletion();
            ResumedAt = Time.Now;
        }
    }

    [Fact]
    public void Routine_waits_for_completion_and_task_completes_with_it()
    {
        using var host = new EngineHost();
        var image = MakeTarget().image;
        var t = Tween.Fade(image, 0f, 0.3f);
        var w = new SceneObject("W").AddComponent<Waiter>();
        w.Tween = t;
        w.StartRoutine(w.Run());
        var task = t.AsTask();
        host.RunFor(0.25f);
        Assert.Equal(-1, w.ResumedAt);
        Assert.False(task.IsCompleted);
        host.RunFor(0.1f);
        // The tween ends at 0.3 s; the range leaves room for the one or two frames the routine may
        // need to resume.
        Assert.InRange(w.ResumedAt, 0.29f, 0.34f);
        Assert.True(task.IsCompleted);
    }

    [Fact]
    public void Interval_and_callback_take_their_place_on_the_timeline()
    {
        using var host = new EngineHost();
        var marks = new List<string>();
        float v = 0;
        var seq = Tween.Sequence();
        seq.Append(Tween.To(() => v, x => v = x, 1f, 0.1f));
        seq.AppendInterval(0.2f);
        seq.AppendCallback(() => marks.Add($"cb@{Time.Now:0.00}"));
        seq.OnComplete(() => marks.Add("done"));
        // The callback takes no time, so the length is 0.1 + 0.2 = 0.3 s.
        Assert.Equal(0.3f, seq.DurationSeconds, 4);
        host.RunFor(0.5f);
        Assert.Equal(2, marks.Count);
        // The callback stands at the very end of the timeline and must still run before
        // OnComplete.
        Assert.Equal("done", marks[1]);
    }

    [Fact]
    public void Unscaled_tween_runs_while_time_is_stopped()
    {
        using var host = new EngineHost();
        float scaled = 0, unscaled = 0;
        Tween.To(() => scaled, x => scaled = x, 1f, 0.2f);
        // SetUpdate(true) puts this tween on unscaled time; the one above follows TimeScale and
        // stays at 0.
        Tween.To(() => unscaled, x => unscaled = x, 1f, 0.2f).SetUpdate(true);
        Time.TimeScale = 0;
        host.RunFor(0.3f);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void A_started_tween_cannot_join_a_sequence()
    {
        using var host = new EngineHost();
        float v = 0;
        var t = Tween.To(() => v, x => v = x, 1f, 1f);
        // Two frames make sure the tween is already running on its own, which is what Append
        // refuses.
        host.Step(2);
        Assert.Throws<InvalidOperationException>(() => Tween.Sequence().Append(t));
    }

    [Fact]
    public void Recycled_tweens_are_reused_after_they_finish()
    {
        using var host = new EngineHost();
        float v = 0;
        var a = Tween.To(() => v, x => v = x, 1f, 0.05f).SetRecyclable();
        host.RunFor(0.1f);
        var b = Tween.To(() => v, x => v = x, 0f, 0.05f).SetRecyclable();
        // The finished tween is handed out again as the same object, so a reference kept past the
        // end, like a, now names a different animation.
        Assert.Same(a, b);
        // Made while b is still running, so b's object is not free to be handed out.
        var c = Tween.To(() => v, x => v = x, 0f, 0.05f);
        Assert.NotSame(b, c);
    }
}

/*
 * Feeds FrameStats hand-picked frame times and checks the speeds and metric lines it reports, with
 * no window or game running. Game time goes in through AddGameTime, steady frames' wall time
 * through RecordFrame, and the whole run's wall time is set by the caller before the results are
 * read.
 */
using Knockabout.Engine.Raylib.Platform;

namespace Knockabout.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void The_realtime_factor_is_the_steady_frames_speed_and_the_whole_run_is_reported_beside_it()
    {
        var stats = new FrameStats();
        // A slow start: 30 frames of game time in two wall seconds (start-up, loading).
        for (int i = 0; i < 30; i++) stats.AddGameTime(1 / 60.0);
        // Splits the run: the 30 frames before this call count in GameSeconds but not in
        // RealtimeFactor. Over the whole run the factor would be 10.5 / 2.15, about 4.9.
        stats.BeginSteadyState();
        // Then 600 frames of 1/60 s each run in 0.25 ms of wall time: 66.7 times real time.
        for (int i = 0; i < 600; i++)
        {
            stats.RecordFrame(0.00025);
            stats.AddGameTime(1 / 60.0);
        }
        stats.WallSeconds = 2 + 600 * 0.00025;

        Assert.Equal(1 / 60.0 / 0.00025, stats.RealtimeFactor, 3);
        Assert.Equal(630 / 60.0, stats.GameSeconds, 6);
        var lines = new StringWriter();
        stats.WriteMetrics(lines);
        Assert.Contains("{\"metric\": \"sim.realtime_factor\", \"value\": 66.667, \"unit\": \"x\"}", lines.ToString());
        Assert.Contains("{\"metric\": \"sim.game_seconds\", \"value\": 10.5, \"unit\": \"s\"}", lines.ToString());
        Assert.Contains("{\"metric\": \"sim.wall_seconds\", \"value\": 2.15, \"unit\": \"s\"}", lines.ToString());
    }

    [Fact]
    public void A_run_with_no_steady_frame_gives_the_whole_runs_speed()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 60; i++) stats.AddGameTime(1 / 60.0);
        stats.WallSeconds = 0.5;
        // With no BeginSteadyState the factor falls back to all game time over WallSeconds: 60 /
        // 60 s in 0.5 s gives 2.
        Assert.Equal(2.0, stats.RealtimeFactor, 6);
    }

    [Fact]
    public void The_start_lasts_until_the_game_is_playable_even_when_the_warm_up_ends_before()
    {
        var stats = new FrameStats();
        stats.WindowOpened();
        stats.RecordStartupFrame(30);
        stats.BeginSteadyState();
        stats.RecordStartupFrame(120); // a long frame after the warm-up, still loading
        Assert.False(stats.IsPlayable);
        stats.MarkPlayable();
        stats.RecordStartupFrame(40);
        stats.RecordStartupFrame(300); // in play: not the start's
        // Of 30, 120, 40 and 300 the longest before play is 120; BeginSteadyState between the
        // first two does not close the start.
        Assert.Equal(120, stats.StartupLongestFrameMs);
        var lines = new StringWriter();
        stats.WriteMetrics(lines);
        Assert.Contains("\"startup.ms_to_playable\"", lines.ToString());
        Assert.Contains("{\"metric\": \"startup.frame_ms_max\", \"value\": 120, \"unit\": \"ms\"}", lines.ToString());
        // A run that never became playable leaves the metric out instead of reporting a number for
        // it.
        var never = new StringWriter();
        new FrameStats().WriteMetrics(never);
        Assert.DoesNotContain("ms_to_playable", never.ToString());
    }
}

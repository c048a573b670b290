using Knockabout.Engine;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.Levels;

/// <summary>
/// Each shipped level left to play by itself (enemies patrol and fight, hazards swing, units are knocked down,
/// get up, break things and fall off): once it has run a few seconds its frames allocate nothing at all, not
/// even at the rare moments (the first knock-down, a unit's death, the biggest pile of bodies, crates flying):
/// what those need is made with the level or the physics world. A collection is no excuse either: caches the
/// runtime keeps only weakly (the tables behind Enum.IsDefined, for one) are not used in play.
///
/// The levels play side by side, each on a thread of its own, and each twice: the first play meets what the
/// process does once for all its runs (the tables of component types and of methods called by name grow the
/// first time a type or a name comes by), which lands in whichever run comes by first; the second play, the
/// same game again, is the one counted.
/// </summary>
public sealed class SteadyFramesTests
{
    private const float Played = 40f;

    [Fact]
    public async Task Every_level_left_to_play_allocates_nothing_frame_after_frame()
    {
        var levels = LevelContentTests.Levels().Cast<object[]>().Select(row => (int)row[0]).ToArray();
        var plays = levels.Select(level => Task.Factory.StartNew(() =>
        {
            Play(level, count: false);
            return Play(level, count: true);
        }, TaskCreationOptions.LongRunning)).ToArray();
        var faults = (await Task.WhenAll(plays)).Where(f => f != null).ToArray();
        Assert.True(faults.Length == 0, string.Join("\n", faults));
    }

    /// <summary>A level's play; with <paramref name="count"/>, what is wrong with its frames' allocations, or null.</summary>
    private static string? Play(int level, bool count)
    {
        using var rig = new GameRig(level);
        rig.Host.RunFor(5f);
        int frames = 0, allocating = 0, uncounted = 0;
        long total = 0, largest = 0;
        int largestAt = -1, firstAt = -1;
        long first = 0;
        for (float played = 0; played < Played; played += rig.Host.FrameTime)
        {
            var paused = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (bytes == 0) continue;
            // A collection during the frame (tests beside this one start them, and a background one pauses the
            // threads before it is counted) can make the thread's count jump by the unused rest of its allocation
            // buffer: a frame in which the collector paused the threads is left out.
            if (GC.GetTotalPauseDuration() != paused) { uncounted++; continue; }
            allocating++;
            total += bytes;
            if (bytes > largest) { largest = bytes; largestAt = frames; }
            if (firstAt < 0) { first = bytes; firstAt = frames; }
        }
        if (!count) return null;
        var errors = rig.Host.MemoryLog.Lines(LogLevel.Error).ToArray();
        if (errors.Length > 0) return $"level {level}: {string.Join("; ", errors)}";
        return total == 0 ? null
            : $"level {level}: {allocating} of {frames} frames allocated {total} bytes in all (the first, frame {firstAt}, {first} bytes; the largest, frame {largestAt}, {largest} bytes; {uncounted} frames with a collection left out)";
    }
}

using Knockabout.Engine;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.Levels;

/// <summary>
/// Each shipped level left to play by itself (enemies patrol and fight, hazards swing, units are knocked down,
/// get up, break things and fall off): once it has run a few seconds its frames allocate nothing. What may
/// still allocate is bounded to the few rare moments the engine cannot yet make ahead, each under a kilobyte
/// and once or twice a level: a unit's death taking its listener off the player's attack moment (a shared
/// callback list), and the physics library growing a list of its own the first time a pile of bodies reaches
/// a new size. Anything that allocates as play goes on (a routine per patrol walk, a search at every
/// knock-down, a growing pair list) passes that bound within seconds.
/// </summary>
public sealed class SteadyFramesTests
{
    private const float Played = 40f;
    private const long RareMomentsBudget = 2048;

    public static TheoryData<int> Levels() => LevelContentTests.Levels();

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_left_to_play_allocates_nothing_frame_after_frame(int level)
    {
        using var rig = new GameRig(level);
        rig.Host.RunFor(5f);
        int frames = 0, allocating = 0;
        long total = 0, largest = 0;
        int largestAt = -1;
        for (float played = 0; played < Played; played += rig.Host.FrameTime)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rig.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (bytes == 0) continue;
            allocating++;
            total += bytes;
            if (bytes > largest) { largest = bytes; largestAt = frames; }
        }
        Assert.True(total <= RareMomentsBudget,
            $"level {level}: {allocating} of {frames} frames allocated {total} bytes in all (the largest, frame {largestAt}, {largest} bytes)");
        Assert.Empty(rig.Host.MemoryLog.Lines(LogLevel.Error));
    }
}

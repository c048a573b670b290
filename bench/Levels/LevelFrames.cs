using System.Diagnostics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;

namespace Knockabout.Bench.Levels;

/// <summary>What the level suites do alike: a level started as the game starts it, and blocks of its frames timed.</summary>
internal static class LevelFrames
{
    /// <summary>The start scene up to the level's scene, the level to play chosen first; the frames it took.</summary>
    public static int Start(EngineHost host, int level)
    {
        LevelsList.PlayForThisRun(level);
        SceneManager.LoadScene("Loading");
        int frames = 0;
        while (SceneManager.ActiveScene.Name != "Game" && frames < 3000) { host.Step(); frames++; }
        return frames;
    }

    /// <summary>What <see cref="Time"/> found: the fastest block's milliseconds per frame (other work on the machine only ever adds time), the bytes all the blocks allocated, and the physics world's timings before and after.</summary>
    public readonly record struct Blocks(double BestMs, long Allocated, int Frames, PhysicsWorld.StepTimings Start, PhysicsWorld.StepTimings End)
    {
        public double AllocatedPerFrame => Allocated / (double)Frames;
        /// <summary>Ticks of one of the physics timings, as milliseconds per physics step.</summary>
        public double PerStep(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / Math.Max(1, End.Steps - Start.Steps);
    }

    public static Blocks Time(EngineHost host, int blocks, int blockFrames)
    {
        var physics = PhysicsWorld.Instance;
        var start = physics.Timings;
        double best = double.MaxValue;
        long allocated = 0;
        for (int b = 0; b < blocks; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Step(blockFrames);
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMilliseconds / blockFrames);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return new Blocks(best, allocated, blocks * blockFrames, start, physics.Timings);
    }
}

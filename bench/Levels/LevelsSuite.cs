using System.Diagnostics;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Tools;

namespace Knockabout.Bench.Levels;

/// <summary>
/// bench -- levels: every shipped level played headless as the game plays it, with nobody at the controls.
/// After ten seconds of play it times blocks of frames and reports the fastest block's milliseconds per frame
/// (other work on the machine only ever adds time), the share of the physics step's parts, and the bytes the
/// measured frames allocated. Then the level is played by the bot from its start until the attempt ends (the
/// boss or the player falls into a death zone): the bytes its frames allocated, the bot's own thinking left out,
/// over the frames after the first seconds. Each level is played by the bot twice, the second counted: the first
/// meets what the process does once for all its runs. LEVELS=3,5 picks levels.
/// </summary>
public sealed class LevelsSuite : IQuickSuite
{
    public string Name => "levels";

    private const int WarmFrames = 600;
    private const int BlockFrames = 300;
    private const int Blocks = 6;

    public void Run(MetricWriter metrics)
    {
        foreach (int level in Chosen())
        {
            using var host = new EngineHost(Repo.Content);
            var load = Stopwatch.StartNew();
            LevelFrames.Start(host, level);
            load.Stop();
            host.Step(WarmFrames);

            var t = LevelFrames.Time(host, Blocks, BlockFrames);
            var (start, end) = (t.Start, t.End);
            string p = $"levels.{level:00}.";
            metrics.Write(p + "load_wall_ms", load.Elapsed.TotalMilliseconds, "ms");
            metrics.Write(p + "frame_ms_best", t.BestMs, "ms");
            metrics.Write(p + "physics_sync_ms", t.PerStep(end.Sync - start.Sync), "ms");
            metrics.Write(p + "physics_solve_ms", t.PerStep(end.Solve - start.Solve), "ms");
            metrics.Write(p + "physics_writeback_ms", t.PerStep(end.WriteBack - start.WriteBack), "ms");
            metrics.Write(p + "physics_pairs_ms", t.PerStep(end.Pairs - start.Pairs), "ms");
            metrics.Write(p + "physics_callbacks_ms", t.PerStep(end.Callbacks - start.Callbacks), "ms");
            metrics.Write(p + "bodies", PhysicsWorld.Instance.BodyCount, "bodies");
            metrics.Write(p + "alloc_bytes_per_frame", t.AllocatedPerFrame, "bytes");
            metrics.Write(p + "realtime_factor_best", host.FrameTime / (t.BestMs / 1000.0), "x");
            PlayWithBot(level, out _, out _);
            PlayWithBot(level, out long botBytes, out int botFrames);
            metrics.Write(p + "bot_alloc_bytes_per_frame", botFrames > 0 ? botBytes / (double)botFrames : double.NaN, "bytes");
            metrics.Write(p + "bot_frames_counted", botFrames, "frames");
        }
    }

    private const int BotWarmFrames = 180;
    private const int BotMostFrames = 3600;

    /// <summary>Counts what the bot's poll allocates, to be left out of the frame's figure.</summary>
    private sealed class MeasuredInput(IInputBackend bot) : IInputBackend
    {
        public long Bytes;
        public void Poll(RawInputState state)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            bot.Poll(state);
            Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }
    }

    /// <summary>The level played by the bot: the bytes its frames allocate after the first seconds, until the attempt ends.</summary>
    private static void PlayWithBot(int level, out long bytes, out int frames)
    {
        using var host = new EngineHost(Repo.Content);
        var bot = new GameBot(level, GameBot.DefaultTimeLimit);
        bot.Install(host.Runtime);
        var input = new MeasuredInput(bot);
        host.Runtime.SetService<IInputBackend>(input);
        LevelFrames.Start(host, level);
        host.Step(BotWarmFrames);
        var zones = SceneObject.FindObjectsOfType<DeathZone>();
        bytes = 0;
        frames = 0;
        while (frames < BotMostFrames && !bot.Finished)
        {
            long polled = input.Bytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long frame = GC.GetAllocatedBytesForCurrentThread() - before - (input.Bytes - polled);
            // The frame in which the attempt ends raises Victory or Lose (the save, the screens): not play.
            if (Finished(zones)) break;
            bytes += frame;
            frames++;
        }
    }

    private static bool Finished(DeathZone[] zones)
    {
        foreach (var z in zones) if (z.IsPresent() && z.IsGameFinished) return true;
        return false;
    }

    private static IEnumerable<int> Chosen()
    {
        var chosen = Environment.GetEnvironmentVariable("LEVELS");
        if (!string.IsNullOrWhiteSpace(chosen))
        {
            // Spaces and empty entries are dropped, so "3, 5," gives 3 and 5. Values are parsed
            // one at a time as Run asks for them, so a bad entry throws only after the levels
            // before it have run.
            foreach (var part in chosen.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) yield return int.Parse(part);
            yield break;
        }
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Content, "resources", "Settings", "LevelsList.json")));
        int count = doc.RootElement.GetProperty("levels").GetArrayLength();
        // Levels are numbered from 1, up to the length of the list in the settings file.
        for (int i = 1; i <= count; i++) yield return i;
    }
}

using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Game.Tests.Levels;
using Knockabout.Tools;

namespace Knockabout.Game.Tests.Tools;

/// <summary>
/// The bot playing a level (items, fights, hazards, falls) decides every frame without making garbage: a frame
/// in which it says nothing to the log allocates nothing, but for the few first looks at something new (an
/// enemy's parts, an item's place) that it keeps for the rest of the attempt. The game's own part of the frames
/// it drives (items picked up and thrown, strikes, knock-downs) allocates nothing at all until the attempt ends.
/// </summary>
public sealed class BotSteadyFramesTests
{
    private const float Played = 40f;
    private const long FirstLooksBudget = 4096;

    /// <summary>Counts what the bot's poll allocates, frame by frame.</summary>
    private sealed class MeasuredInput(IInputBackend bot) : IInputBackend
    {
        public long Bytes;
        public void Poll(RawInputState state)
        {
            var paused = GC.GetTotalPauseDuration();
            long before = GC.GetAllocatedBytesForCurrentThread();
            bot.Poll(state);
            Bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A collection in between (tests beside this one start them) can make the thread's count jump by the
            // unused rest of its allocation buffer: such a poll is not counted.
            if (GC.GetTotalPauseDuration() != paused) Bytes = 0;
        }
    }

    private sealed class CountingSink : ILogSink
    {
        public int Lines;
        public void Write(in LogEntry entry) => Lines++;
    }

    [Theory]
    [InlineData(1)] // items, a ram and two sweepers
    [InlineData(6)] // more enemies, a ram, two sweepers, loose blocks
    public void A_frame_in_which_the_bot_logs_nothing_allocates_nothing(int level)
    {
        // The first play meets what the process does once for all its runs (the tables of methods called by name
        // grow the first time a name comes by); the second, the same game again, is the one counted.
        Play(level, count: false);
        Play(level, count: true);
    }

    private static void Play(int level, bool count)
    {
        using var rig = new GameRig(level);
        var bot = new GameBot(level, 180f);
        bot.Install(rig.Host.Runtime);
        var input = new MeasuredInput(bot);
        rig.Host.Runtime.SetService<IInputBackend>(input);
        var sink = new CountingSink();
        Log.AddSink(sink);
        try
        {
            rig.Host.RunFor(5f);
            var zones = SceneObject.FindObjectsOfType<DeathZone>();
            int frames = 0, quiet = 0, allocating = 0, gameAllocating = 0;
            long total = 0, largest = 0, game = 0;
            for (float played = 0; played < Played && !bot.Finished; played += rig.Host.FrameTime)
            {
                int lines = sink.Lines;
                var paused = GC.GetTotalPauseDuration();
                long before = GC.GetAllocatedBytesForCurrentThread();
                rig.Host.Step();
                long frame = GC.GetAllocatedBytesForCurrentThread() - before - input.Bytes;
                // The frame in which a death zone ends the attempt raises Victory or Lose (the save, the screens).
                if (zones.Any(z => z.IsGameFinished)) break;
                frames++;
                if (frame != 0 && GC.GetTotalPauseDuration() == paused) { gameAllocating++; game += frame; }
                if (sink.Lines != lines) continue; // a log line is a text made
                quiet++;
                if (input.Bytes == 0) continue;
                allocating++;
                total += input.Bytes;
                largest = Math.Max(largest, input.Bytes);
            }
            if (!count) return;
            Assert.True(quiet > frames / 2, $"level {level}: only {quiet} of {frames} frames went by without a log line");
            Assert.True(total <= FirstLooksBudget,
                $"level {level}: {allocating} of {quiet} quiet frames allocated {total} bytes in all (the largest {largest})");
            Assert.True(game == 0, $"level {level}: the game's part of {gameAllocating} of {frames} frames allocated {game} bytes in all");
        }
        finally { Log.RemoveSink(sink); }
    }
}

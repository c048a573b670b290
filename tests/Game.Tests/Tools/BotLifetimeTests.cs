using System.Runtime.CompilerServices;
using Knockabout.Game.Tests.Levels;
using Knockabout.Tools;

namespace Knockabout.Game.Tests.Tools;

/// <summary>
/// A bot that is done is let go: the game's event system lives for the whole run and must not keep it (and, through
/// it, every object it looked at). A run that plays bot after bot, as a long tool run does, stays the same size.
/// </summary>
public sealed class BotLifetimeTests
{
    [Fact]
    public void A_bot_that_has_given_up_is_not_kept_by_the_game()
    {
        using var rig = new GameRig(1);
        var gone = PlayOutABot(rig);
        new GameBot(1, 180f).Install(rig.Host.Runtime); // the next one takes the joystick
        rig.Host.Step(2);
        for (int i = 0; i < 3 && gone.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(gone.IsAlive, "the finished bot is still held");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference PlayOutABot(GameRig rig)
    {
        var bot = new GameBot(1, 0.5f);
        bot.Install(rig.Host.Runtime);
        Assert.True(rig.Host.StepUntil(() => bot.Finished, 20f), "the bot did not give up in time");
        Assert.NotNull(bot.Failure);
        return new WeakReference(bot);
    }
}

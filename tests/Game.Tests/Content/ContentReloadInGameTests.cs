/*
 * Plays one level through three edits of its file: a good one, a broken one and a repair. Each
 * edit is written to a temporary copy of the content and picked up by an explicit poll of the
 * ContentWatcher, whose answer says whether it was taken. The coin reward of the placed level then
 * shows which version is in play, while the log and the on-screen band show what the designer is
 * told. The steps build on each other, as every edit searches for the text the previous one left.
 */
using Gameplay.GdPanel;
using Knockabout.Engine;
using Knockabout.Engine.UI;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.Content;

/// <summary>A designer edits a level file in an editor while the game runs (over a copy of the content).</summary>
public sealed class ContentReloadInGameTests
{
    /// <summary>
    /// Fails if the change leaves the text as it was, so a Replace that matches nothing cannot pass
    /// for an edit. The write time is set 5 to 11 seconds ahead, depending on the text's length, so
    /// that it differs from the time of the copy however quickly the edit follows.
    /// </summary>
    private static void Edit(string root, string rel, Func<string, string> change)
    {
        var full = Path.Combine(root, rel);
        var text = File.ReadAllText(full);
        var changed = change(text);
        Assert.NotEqual(text, changed);
        File.WriteAllText(full, changed);
        File.SetLastWriteTimeUtc(full, DateTime.UtcNow.AddSeconds(5 + text.Length % 7));
    }

    /// <summary>
    /// Reads the component on the level in the scene, not the file, so it tells what the player
    /// would be paid.
    /// </summary>
    private static int RewardOfThePlacedLevel() => SceneObject.FindObjectOfType<LevelLoader>()!.Level!.GetComponent<LevelReward>()!.Coins;

    /// <summary>
    /// The old loader is taken before the restart because a search afterwards could still find it.
    /// The wait ends when that one is destroyed and its successor has a level.
    /// </summary>
    private static void Restart(EngineHost host)
    {
        var old = SceneObject.FindObjectOfType<LevelLoader>()!;
        SceneObject.FindObjectOfType<GameLoop>()!.RestartLevel();
        Assert.True(host.StepUntil(() => old.IsDestroyed && SceneObject.FindObjectOfType<LevelLoader>()?.Level != null, 5f));
        host.Step(2);
    }

    [Fact]
    public void A_level_edited_while_the_game_runs_is_played_at_its_restart_and_a_broken_edit_is_one_line_on_screen()
    {
        using var content = TestSupport.CopyContent();
        using var data = new TempFolder();
        using var host = new EngineHost(content.Path, data.Path);
        SceneManager.LoadScene("Loading");
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<LevelLoader>()?.Level != null, 15f));
        host.Step(2);
        var watcher = ContentWatcher.Current!;
        // Without file events the edits are noticed at the Poll calls below, which keeps the test
        // independent of the operating system's timing.
        watcher.Start(fileEvents: false);
        var band = GameDesignPanel.Instance!.Owner.Transform.Find("ContentProblem")!.Owner;
        Assert.Equal(50, RewardOfThePlacedLevel());

        Edit(content.Path, "levels/Level01.json", t => t.Replace("\"coins\": 50", "\"coins\": 75"));
        Assert.True(watcher.Poll()!.Taken);
        host.Step(2);
        Assert.Equal(50, RewardOfThePlacedLevel());       // the level in play stays as it started
        Restart(host);
        Assert.Equal(75, RewardOfThePlacedLevel());
        Assert.Contains("Read again: content/levels/Level01.json (in play from the next start of the level)", host.MemoryLog.Messages(LogLevel.Info));

        Edit(content.Path, "levels/Level01.json", t => t.Replace("\"coins\": 75", "\"coins\": \"many\""));
        Assert.False(watcher.Poll()!.Taken);
        host.Step(2);
        const string line = "Not read again: content/levels/Level01.json: root.components[1].coins: expected an integer, got \"many\"";
        Assert.True(band.ActiveInHierarchy);
        Assert.Equal(line, band.GetComponentInChildren<Text>()!.text);
        // The log holds this one error, with a suffix that the band on screen leaves out.
        Assert.Equal([line + " (the game goes on with the previous version)"], host.MemoryLog.Messages(LogLevel.Error));
        Restart(host);                                     // the game goes on, on the level as it was
        host.RunFor(1f);
        // 75 comes from the last version that was read successfully; the file on disk still says
        // "many".
        Assert.Equal(75, RewardOfThePlacedLevel());
        Assert.True(band.ActiveInHierarchy);

        Edit(content.Path, "levels/Level01.json", t => t.Replace("\"coins\": \"many\"", "\"coins\": 60"));
        Assert.True(watcher.Poll()!.Taken);
        host.Step(2);
        Assert.False(band.ActiveInHierarchy);
        // Still the single error of the broken edit: the repair clears the band without logging
        // another.
        Assert.Single(host.MemoryLog.Messages(LogLevel.Error));
    }
}

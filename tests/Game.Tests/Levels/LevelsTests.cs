/*
 * Checks how the current level is chosen, stored, advanced and reported, using small content
 * folders written on the spot. LevelsRig writes the templates, the list and the scenes, starts a
 * host on them and adds a Systems object that outlives scene loads. Tests then call StartGame,
 * where the scene's LevelLoader places a level, and Victory, which goes through the global events
 * to that loader. The index in KeyValueStore links one StartGame to the next; it counts from 0,
 * while level names, reports and debug numbers count from 1. Cases about a missing or faulty list,
 * and those for LevelsSystem, do without the rig.
 */
using Knockabout.Engine;
using Knockabout.Engine.Analytics;
using Knockabout.Game.Tests.Framework;
using Oakrune.Systems.GlobalEvents;

namespace Knockabout.Game.Tests.Levels;

/// <summary>
/// A content folder with <c>count</c> empty level templates "Level1".."LevelN" in LevelsList and a game scene
/// holding only the loader; the global events system and the analytics hooks live outside the scene, as the
/// initialization scene leaves them.
/// </summary>
internal sealed class LevelsRig : IDisposable
{
    /// <summary>
    /// Owned by the rig; the host reads its content from here, so it has to exist until the host is
    /// disposed.
    /// </summary>
    private readonly TempFolder _content = new();
    public readonly EngineHost Host;
    public readonly MemoryAnalyticsSink Analytics = new();
    /// <summary>
    /// Null when the rig is built with events: false; Victory cannot be used then.
    /// </summary>
    public readonly GlobalEventsSystem? Events;

    /// <summary>
    /// The order matters: the files are written before the host opens the folder, and the stored
    /// index is set before a test loads the game scene. A null storedIndex leaves the key absent,
    /// as on a first launch.
    /// </summary>
    public LevelsRig(int count, int? storedIndex = null, bool hooks = true, bool events = true)
    {
        var names = new List<string>();
        for (int i = 1; i <= count; i++)
        {
            // The X position equals the level's number, so a test can tell that a placed level
            // kept its template's place: Level3 stands at (3, 0, 0).
            Write($"levels/Level{i}.json", $"{{ \"root\": {{ \"name\": \"Level{i}\", \"position\": [{i}, 0, 0] }} }}");
            names.Add($"\"levels/Level{i}\"");
        }
        // With a count of 2 the list reads ["levels/Level1", "levels/Level2"].
        Write("resources/Settings/LevelsList.json", $"{{ \"$type\": \"LevelsList\", \"levels\": [{string.Join(", ", names)}] }}");
        Write("scenes/Game.json", "{ \"objects\": [ { \"name\": \"Level\", \"components\": [ { \"$type\": \"LevelLoader\" } ] } ] }");
        Write("scenes/Empty.json", "{ \"objects\": [] }");
        Host = new EngineHost(_content.Path);
        TestSupport.UseDebugSettings();
        // Inside this class the bare name Analytics means the field above, so the static class
        // needs its full name.
        Knockabout.Engine.Analytics.Analytics.Sink = Analytics;
        if (storedIndex.HasValue) KeyValueStore.SetInt(LevelsList.CurrentLevelIndexKey, storedIndex.Value);
        var systems = new SceneObject("Systems");
        // StartGame replaces the scene; without this the event system and the hooks would go with
        // the old one.
        SceneObject.DontDestroyOnLoad(systems);
        if (events)
        {
            Events = systems.AddComponent<GlobalEventsSystem>();
            // Initialization is run here, before the hooks are added and before a loader looks for
            // the event system.
            SystemsFixture.Run(Host, Events.InitializeAsync());
        }
        if (hooks) systems.AddComponent<EventsController>();
        Host.Step();
    }

    private void Write(string rel, string json)
    {
        var path = Path.Combine(_content.Path, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json);
    }

    public LevelsList List => LevelsList.Instance!;

    /// <summary>
    /// The fallback of -99 tells a missing key from the values the tests expect to be stored, 0 and
    /// -1 among them.
    /// </summary>
    public int StoredIndex => KeyValueStore.GetInt(LevelsList.CurrentLevelIndexKey, -99);

    /// <summary>Loads the game scene and returns its loader once the level is placed.</summary>
    public LevelLoader StartGame()
    {
        // The load takes effect during the step, so the loader is looked up after it. A second
        // call in one test replaces the scene and gives a new loader.
        SceneManager.LoadScene("Game");
        Host.Step();
        return SceneObject.FindObjectOfType<LevelLoader>()!;
    }

    /// <summary>
    /// Needs a rig built with events. The call reaches whichever listeners are still subscribed,
    /// which the test of the old loader relies on.
    /// </summary>
    public void Victory() => Events!.Invoke(GlobalEventType.Victory);

    public void Dispose()
    {
        // The host goes first, so that the folder is deleted once nothing runs on it.
        Host.Dispose();
        _content.Dispose();
    }
}

public sealed class LevelsListTests
{
    [Fact]
    public void First_launch_places_level_one_at_its_template_place_and_reports_level_one()
    {
        using var rig = new LevelsRig(5);
        // Makes sure that level one comes from the default and not from an index left in the
        // store.
        Assert.False(KeyValueStore.HasKey(LevelsList.CurrentLevelIndexKey));
        var loader = rig.StartGame();
        Assert.Equal("Level1(Clone)", loader.Level!.Name);
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), loader.Level.Transform.Position);
        Assert.Null(loader.Level.Transform.Parent);
        Assert.Equal([new AnalyticsReport(AnalyticsReportKind.GameStarted, "1")], rig.Analytics.Reports);
    }

    /// <summary>
    /// Stored index 2 plays Level3, is reported as "3" and becomes 3, so Level4 comes next. Index 4
    /// is the last of five: it is reported as "5" and stays 4, so Level5 comes again.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 3)] // victory on level 3 of 5: reported as 3, the fourth level is stored
    [InlineData(4, 5, 4)] // victory on the last level: it stays
    [InlineData(0, 1, 1)]
    public void A_victory_reports_the_won_level_then_advances_the_stored_index(int stored, int reported, int after)
    {
        using var rig = new LevelsRig(5, stored);
        rig.StartGame();
        rig.Victory();
        // The last report is taken because the start of the level was reported before it.
        Assert.Equal(new AnalyticsReport(AnalyticsReportKind.GameFinished, reported.ToString(), Completed: true, Score: 0), rig.Analytics.Reports[^1]);
        Assert.Equal(after, rig.StoredIndex);
        // The next creation of the game scene plays the stored level.
        var next = rig.StartGame();
        Assert.Equal($"Level{after + 1}(Clone)", next.Level!.Name);
        // A loader left over from the old scene would hear the next victory as well and advance
        // the index a second time.
        Assert.Single(SceneObject.FindObjectsOfType<LevelLoader>());
    }

    [Fact]
    public void The_old_loader_no_longer_hears_victories_once_its_scene_is_gone()
    {
        using var rig = new LevelsRig(5);
        rig.StartGame();
        SceneManager.LoadScene("Empty");
        rig.Host.Step(2);
        // The event system outlives the scene, so the event is really raised; a loader still
        // listening would have written the key.
        rig.Victory();
        Assert.False(KeyValueStore.HasKey(LevelsList.CurrentLevelIndexKey));
    }

    /// <summary>
    /// Valid indices for five levels are 0 to 4, so 5 is the first one too high; -3 covers the
    /// other side. The repaired 0 is also written back to the store.
    /// </summary>
    [Theory]
    [InlineData(7)]
    [InlineData(5)]
    [InlineData(-3)]
    public void A_stored_index_beyond_the_list_is_repaired_to_the_first_level(int stored)
    {
        using var rig = new LevelsRig(5, stored);
        var loader = rig.StartGame();
        Assert.Equal("Level1(Clone)", loader.Level!.Name);
        Assert.Equal(0, rig.StoredIndex);
    }

    /// <summary>
    /// The number is clamped to 1..5 and the index is one less: 0 becomes 1 and index 0, 99 becomes
    /// 5 and index 4, 3 stays 3 and gives index 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(99, 5, 4)]
    [InlineData(3, 3, 2)]
    public void Load_debug_level_clamps_the_number_stores_the_index_and_reloads_the_scene(int debugLevel, int clamped, int index)
    {
        using var rig = new LevelsRig(5);
        var loader = rig.StartGame();
        loader.DebugLevel = debugLevel;
        loader.LoadDebugLevel();
        // Number and index change within the call itself, while the new scene needs the steps
        // below.
        Assert.Equal(clamped, loader.DebugLevel);
        Assert.Equal(index, rig.StoredIndex);
        rig.Host.Step(2);
        var reloaded = SceneObject.FindObjectOfType<LevelLoader>()!;
        Assert.NotSame(loader, reloaded);
        Assert.Equal($"Level{index + 1}(Clone)", reloaded.Level!.Name);
    }

    [Theory]
    [InlineData("Level4", 3)]
    [InlineData("Level1", 0)]
    [InlineData("level4", 0)] // names compare exactly
    [InlineData("Nowhere", 0)]
    public void Set_current_level_selects_the_named_template_or_the_first(string name, int index)
    {
        // Starting from index 2 makes the fall back to 0 a visible change; otherwise an ignored
        // name could look like a pass.
        using var rig = new LevelsRig(5, storedIndex: 2);
        rig.List.SetCurrentLevel(name);
        Assert.Equal(index, rig.StoredIndex);
    }

    [Theory]
    [InlineData(true, 2)]   // next twice from the second of three: the last stays
    [InlineData(false, 0)]  // previous twice: the first stays
    public void Next_and_previous_move_one_level_within_the_list_and_reload(bool next, int index)
    {
        using var rig = new LevelsRig(3, storedIndex: 1);
        rig.StartGame();
        // Both calls run without a step between them, so the index must move at once and not wait
        // for the reload. From 1, next gives 2 and stays there; previous gives 0 and stays there.
        for (int i = 0; i < 2; i++)
            if (next) rig.List.NextLevel(); else rig.List.PreviousLevel();
        Assert.Equal(index, rig.StoredIndex);
        rig.Host.Step(2);
        Assert.Equal($"Level{index + 1}(Clone)", SceneObject.FindObjectOfType<LevelLoader>()!.Level!.Name);
    }

    [Fact]
    public void Reset_progress_deletes_every_stored_key_and_reloads()
    {
        using var rig = new LevelsRig(5, storedIndex: 3);
        // Two keys that have nothing to do with levels show that the whole store is emptied, not
        // just the level index.
        KeyValueStore.SetInt("Resource_Coins", 40);
        KeyValueStore.SetInt("SoundOn", 0);
        var loader = rig.StartGame();
        loader.ResetProgress();
        // Checked before the host steps, so that the reset itself is seen and not what the
        // reloaded scene may store.
        Assert.Empty(KeyValueStore.Keys);
        rig.Host.Step(2);
        Assert.Equal("Level1(Clone)", SceneObject.FindObjectOfType<LevelLoader>()!.Level!.Name);
    }

    [Fact]
    public void A_level_chosen_for_the_run_is_played_and_advanced_without_touching_the_store()
    {
        using var rig = new LevelsRig(5, storedIndex: 1);
        // The number counts from 1, so 4 means Level4. The victory moves the run on to Level5,
        // while the stored index stays 1 throughout.
        LevelsList.PlayForThisRun(4);
        var loader = rig.StartGame();
        Assert.Equal("Level4(Clone)", loader.Level!.Name);
        rig.Victory();
        Assert.Equal(new AnalyticsReport(AnalyticsReportKind.GameFinished, "4", true, 0), rig.Analytics.Reports[^1]);
        Assert.Equal("Level5(Clone)", rig.StartGame().Level!.Name);
        Assert.Equal(1, rig.StoredIndex);
    }

    [Fact]
    public void A_level_for_the_run_beyond_the_list_plays_the_first_and_says_so()
    {
        using var rig = new LevelsRig(2);
        // A number too high falls back to the first level here, whereas LoadDebugLevel clamps it
        // to the last.
        LevelsList.PlayForThisRun(9);
        Assert.Equal("Level1(Clone)", rig.StartGame().Level!.Name);
        Assert.Contains("--level 9: resources/Settings/LevelsList.json lists 2 level(s); playing level 1.", rig.Host.MemoryLog.Lines(LogLevel.Warning));
        Assert.False(KeyValueStore.HasKey(LevelsList.CurrentLevelIndexKey));
    }

    /// <summary>
    /// Pairs of level names and the errors expected for them, in order; a null name stands for an
    /// empty entry. In the fourth case two nulls give one message, and the empty entries are
    /// reported before the doubled names.
    /// </summary>
    public static TheoryData<string[], string[]> AssertCases => new()
    {
        { [], ["Не указан ни один уровень в LevelsList"] },
        { ["A", null!, "B"], ["Не указан один из уровней в LevelsList"] },
        { ["A", "B", "A"], ["Повторяющиеся уровни в LevelsList"] },
        { ["A", null!, null!, "A"], ["Не указан один из уровней в LevelsList", "Повторяющиеся уровни в LevelsList"] },
        { ["A", "B"], [] },
    };

    [Theory]
    [MemberData(nameof(AssertCases))]
    public void Check_asserts_logs_each_fault_once_and_returns_true(string[] names, string[] errors)
    {
        using var host = new EngineHost();
        var list = new LevelsList { Name = "LevelsList" };
        foreach (var n in names) list.levels.Add(n == null ? null : new SceneObject(n));
        // The result is true even for a faulty list, so a caller learns of faults from the error
        // log and not from the return value.
        Assert.True(list.CheckAsserts());
        Assert.Equal(errors, host.MemoryLog.Lines(LogLevel.Error));
    }

    [Fact]
    public void Without_the_global_events_the_loader_places_the_level_then_fails()
    {
        // The level is placed before the loader looks for the event system, so it is there
        // although the loader then fails. The failure reaches the log, not the caller.
        using var rig = new LevelsRig(3, events: false);
        var loader = rig.StartGame();
        Assert.Equal("Level1(Clone)", loader.Level!.Name);
        Assert.Contains(rig.Host.MemoryLog.Lines(LogLevel.Error), m => m.Contains("LevelLoader - GlobalEventsSystem is missing"));
        // The hooks were added in this rig, yet without the event system no start is reported.
        Assert.Empty(rig.Analytics.Reports);
    }

    [Fact]
    public void Without_the_levels_list_the_loader_fails_when_created()
    {
        // A host without a content folder has no list to load. AddComponent alone brings out the
        // error; no step is needed.
        using var host = new EngineHost();
        var loader = new SceneObject("Level").AddComponent<LevelLoader>();
        Assert.Null(loader.Level);
        Assert.Contains(host.MemoryLog.Lines(LogLevel.Error), m => m.Contains("LevelLoader - the levels list (resources/Settings/LevelsList.json) could not be loaded."));
    }

    [Fact]
    public void An_empty_list_stores_minus_one_gives_no_level_and_the_loader_says_why()
    {
        using var rig = new LevelsRig(1);
        rig.List.levels.Clear(); // a list emptied while the game runs (a list file without levels does not load)
        // The index is held to the last valid one, which is count - 1: with no levels, 3 becomes
        // -1.
        rig.List.currentLevelIndex = 3;
        Assert.Equal(-1, rig.StoredIndex);
        var loader = rig.StartGame();
        Assert.Null(loader.Level);
        Assert.Contains("Не указан ни один уровень в LevelsList", rig.Host.MemoryLog.Lines(LogLevel.Error));
        // The start is still reported, as level 1, though no level was placed.
        Assert.Equal([new AnalyticsReport(AnalyticsReportKind.GameStarted, "1")], rig.Analytics.Reports);
    }

    /// <summary>A list file that would give the game no level, or an empty or doubled one, does not load: file, field and reason.</summary>
    [Theory]
    [InlineData("{ \"$type\": \"LevelsList\" }", "levels: no level is listed (Не указан ни один уровень в LevelsList)")]
    [InlineData("{ \"$type\": \"LevelsList\", \"levels\": [] }", "levels: no level is listed (Не указан ни один уровень в LevelsList)")]
    [InlineData("{ \"$type\": \"LevelsList\", \"levels\": [\"levels/Level1\", null] }", "levels[1]: the entry is empty (Не указан один из уровней в LevelsList)")]
    [InlineData("{ \"$type\": \"LevelsList\", \"levels\": [\"levels/Level1\", \"levels/Level1\"] }", "levels[1]: the level is named \"Level1\" like levels[0] (Повторяющиеся уровни в LevelsList)")]
    public void A_list_file_without_levels_or_with_an_empty_or_doubled_one_is_refused(string list, string expected)
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "levels"));
        Directory.CreateDirectory(Path.Combine(content.Path, "resources", "Settings"));
        // One valid template is enough: the list entries in these cases point to it or to nothing,
        // so the fault lies in the list alone.
        File.WriteAllText(Path.Combine(content.Path, "levels", "Level1.json"), "{ \"root\": { \"name\": \"Level1\" } }");
        File.WriteAllText(Path.Combine(content.Path, "resources", "Settings", "LevelsList.json"), list);
        using var host = new EngineHost(content.Path);
        // The host starts in spite of the bad list; the exception comes when the asset is loaded.
        // The asset is asked for without its extension, while the message names the file in full.
        var e = Assert.Throws<ContentException>(() => ContentDatabase.Current!.LoadAsset<LevelsList>("resources/Settings/LevelsList"));
        Assert.StartsWith("content/resources/Settings/LevelsList.json: " + expected, e.Message);
    }
}

public sealed class LevelsSystemTests
{
    private sealed class Config : Oakrune.Systems.Levels.LevelConfiguration { }
    private sealed class Progression : Oakrune.Systems.Levels.LevelProgression { }

    /// <summary>
    /// Notes the configuration it is handed instead of loading anything, so the test can see which
    /// element LoadLevelByIndex picked.
    /// </summary>
    private sealed class Recorder : Oakrune.Systems.Levels.LevelsSystem
    {
        public readonly List<Oakrune.Systems.Levels.LevelConfiguration> Loaded = new();
        public override void LoadLevel(Oakrune.Systems.Levels.LevelConfiguration configuration) => Loaded.Add(configuration);
    }

    [Fact]
    public void The_last_created_system_is_the_instance_and_loads_the_element_at_the_index()
    {
        using var host = new EngineHost();
        var progression = new Progression();
        progression.levels.AddRange([new Config { Description = "one" }, new Config { Description = "two\nlines" }]);
        // Created first so that the second has an instance to replace.
        new SceneObject("First").AddComponent<Recorder>();
        var second = new SceneObject("Second").AddComponent<Recorder>();
        Assert.Same(second, Oakrune.Systems.Levels.LevelsSystem.instance);
        second.levelProgression = progression;
        // Index 1 picks the second of the two configurations; index 2 equals the count and is out
        // of range.
        second.LoadLevelByIndex(1);
        Assert.Equal([progression.levels[1]], second.Loaded);
        Assert.Throws<ArgumentOutOfRangeException>(() => second.LoadLevelByIndex(2));
    }
}

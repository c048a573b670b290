/*
 * Checks the stored resource counts and the levels, experience and features built on them,
 * including the order in which changes are announced and saved. SystemsFixture adds a system to a
 * scene object and steps the host until its initialisation task ends; both test classes go through
 * it. ResourcesTests then compares ResourcesSystem with KeyValueStore and the log. ProgressTests
 * builds resources, global events and progress on one object through its nested Fixture, whose
 * Effects list gathers callbacks from all three so that their order can be compared. A host must
 * exist before settings are applied or systems are added.
 */
using Knockabout.Engine;
using Oakrune.Miscellaneous;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.Progress;
using Oakrune.Systems.Resources;

namespace Knockabout.Game.Tests.Framework;

internal static class SystemsFixture
{
    /// <summary>
    /// Steps the host until the task ends and fails the test if that takes more than 2 seconds. A
    /// faulted task is rethrown as its AggregateException, so a broken initialisation shows its
    /// cause here and not as a puzzling failure later.
    /// </summary>
    public static void Run(EngineHost host, Task task)
    {
        Assert.True(host.StepUntil(() => task.IsCompleted, 2f), "initialisation did not finish");
        if (task.IsFaulted) throw task.Exception!;
    }

    /// <summary>
    /// Returns a system that is ready for use. Pass an object to put it beside other systems, as
    /// the progress fixture does; with null it gets an "Oakrune" object of its own.
    /// </summary>
    public static ResourcesSystem Resources(EngineHost host, SceneObject? on = null)
    {
        var sys = (on ?? new SceneObject("Oakrune")).AddComponent<ResourcesSystem>();
        Run(host, sys.InitializeAsync());
        return sys;
    }
}

public sealed class ResourcesTests
{
    [Fact]
    public void First_start_writes_zero_for_every_resource_and_a_stored_value_is_read_back()
    {
        using var data = new TempFolder();
        // The block disposes the first host before the second opens the same folder, so the second
        // start has to get its values from what was stored there.
        using (var host = new EngineHost(null, data.Path))
        {
            TestSupport.UseDebugSettings();
            var sys = SystemsFixture.Resources(host);
            Assert.Equal(0, sys.GetResourceCount<Coins>());
            foreach (var key in new[] { "Resource_Coins", "Resource_XP", "Resource_ProgressLevel" })
            {
                Assert.True(KeyValueStore.HasKey(key), key);
                // The fallback of -1 tells a stored 0 from a missing key, which a fallback of 0
                // would hide.
                Assert.Equal(0, KeyValueStore.GetInt(key, -1));
            }
            // Written past the resources system and without an explicit save, so the value has to
            // reach the folder by the time this host is disposed.
            KeyValueStore.SetInt("Resource_Coins", 12);
        }
        using (var host = new EngineHost(null, data.Path))
        {
            TestSupport.UseDebugSettings();
            var sys = SystemsFixture.Resources(host);
            Assert.Equal(12, sys.GetResourceCount<Coins>());
        }
    }

    /// <summary>
    /// A stored count that is no count: refused in one line, the file kept aside with it, the count at 0 in memory,
    /// and the key left out of the live file (not written back as 0) until the count changes.
    /// </summary>
    [Theory]
    [InlineData("12.5")]
    [InlineData("3000000000")]
    [InlineData("1e400")]
    [InlineData("-5")]
    public void A_stored_count_that_is_no_count_is_kept_aside_and_not_replaced_by_zero(string stored)
    {
        using var data = new TempFolder();
        // The count goes into the JSON as raw text, so the store meets it as typed: a fraction, a
        // number above int.MaxValue (2147483647), one beyond the range of a double, and a
        // negative. The valid XP of 4 beside it shows that one bad entry does not cost its
        // neighbours.
        var original = $"{{\"Resource_Coins\": {stored}, \"Resource_XP\": 4}}";
        // The file has to be in place before the host is created, as the host is given this folder
        // at its start.
        File.WriteAllText(Path.Combine(data.Path, KeyValueStore.FileName), original);
        using var host = new EngineHost(null, data.Path);
        TestSupport.UseDebugSettings();
        var sys = SystemsFixture.Resources(host);
        Assert.Equal(0, sys.GetResourceCount<Coins>());
        Assert.Equal(4, sys.GetResourceCount<XP>());
        var line = Assert.Single(host.MemoryLog.Messages(LogLevel.Error));
        Assert.Contains($"'Resource_Coins' holds {stored}", line);
        var live = File.ReadAllText(Path.Combine(data.Path, KeyValueStore.FileName));
        Assert.DoesNotContain("Resource_Coins", live);
        var aside = Assert.Single(Directory.GetFiles(data.Path, KeyValueStore.FileName + ".damaged-*"));
        Assert.Equal(original, File.ReadAllText(aside));

        // The refused count stands at 0 in memory, so adding 5 gives 5. The file is read while the
        // host still runs, so the change must be on disk without waiting for disposal.
        sys.AddResource<Coins>(5);
        Assert.Contains("\"Resource_Coins\": 5", File.ReadAllText(Path.Combine(data.Path, KeyValueStore.FileName)));
    }

    [Fact]
    public void Operations_before_initialisation_are_refused()
    {
        using var host = new EngineHost();
        // InitializeAsync is left out on purpose: a count asked for now must throw and not pass
        // for a real 0.
        var sys = new SceneObject("Oakrune").AddComponent<ResourcesSystem>();
        Assert.ThrowsAny<InvalidOperationException>(() => sys.GetResourceCount<Coins>());
    }

    /// <summary>
    /// Rules worth knowing before changing a row: adding 0 still notifies; an add that would
    /// overflow int is dropped without notice or error; a covered take notifies twice with the new
    /// count; a take larger than the count changes nothing yet notifies once with the old one; a
    /// negative set ends at 0. Negative amounts for add and take are logged as errors and notify
    /// nobody.
    /// </summary>
    public static TheoryData<string, int, int, int, int[], string?> ChangeCases => new()
    {
        // operation, start, amount, expected count, notifications, error
        { "add", 3, 0, 3, [3], null },
        { "add", 3, 4, 7, [7], null },
        { "add", 3, -1, 3, [], "[ResourceSystem] [Resource_Coins] - Была попытка передать в метод Add отрицательное значение, используйте метод Take для уменьшения ресурса." },
        { "add", int.MaxValue, 1, int.MaxValue, [], null },
        { "take", 3, 2, 1, [1, 1], null },
        { "take", 3, 5, 3, [3], null },
        { "take", 3, -2, 3, [], "[ResourceSystem] [Resource_Coins] - Была попытка передать в метод Take отрицательное значение, используйте метод Add для добавления ресурса." },
        { "set", 3, -4, 0, [0], null },
        { "set", 3, 9, 9, [9], null },
    };

    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void Changes_notify_and_store(string operation, int start, int amount, int expected, int[] notified, string? error)
    {
        using var host = new EngineHost();
        TestSupport.UseDebugSettings();
        var sys = SystemsFixture.Resources(host);
        // The starting count is set before the subscription, so its own notification does not get
        // into the list compared below.
        sys.SetResource<Coins>(start);
        var seen = new List<int>();
        var storedDuringCallback = new List<int>();
        // Each callback also records what the store holds at that moment, which lets the test see
        // whether saving comes before or after notifying.
        sys.SubscribeResourceChange<Coins>(v => { seen.Add(v); storedDuringCallback.Add(KeyValueStore.GetInt("Resource_Coins")); });
        switch (operation)
        {
            case "add": sys.AddResource<Coins>(amount); break;
            case "take": sys.TakeResource<Coins>(amount); break;
            default: sys.SetResource<Coins>(amount); break;
        }
        Assert.Equal(expected, sys.GetResourceCount<Coins>());
        Assert.Equal(expected, KeyValueStore.GetInt("Resource_Coins"));
        Assert.Equal(notified, seen);
        // The order shows only when the count really changed: adding 4 to 3 announces 7 while the
        // store still holds 3. Where the announced value equals the start, both orders look alike
        // and the check is skipped. Just the first notification is held to it.
        if (notified.Length > 0 && notified[0] != start) Assert.Equal(start, storedDuringCallback[0]); // the store is written after the callbacks
        Assert.Equal(error == null ? [] : new[] { error }, host.MemoryLog.Lines(LogLevel.Error));
    }

    [Fact]
    public void Lookups_by_object_and_by_class_reference()
    {
        using var host = new EngineHost();
        // Passing true switches on the DEBUG lines that the assertions below look for.
        TestSupport.UseDebugSettings(true);
        var sys = SystemsFixture.Resources(host);
        sys.AddResource(new ResourceValue(typeof(Coins), 5));
        Assert.Equal(5, sys.GetResourceCount(new ClassTypeReference("Coins")));
        Assert.Equal(5, sys.GetResourceCount(typeof(Coins)));
        var coins = sys.Resources!.First(r => r is Coins);
        sys.TakeResource(coins, 2);
        Assert.Equal(3, coins.GetCurrentValue());
        var info = host.MemoryLog.Lines(LogLevel.Info);
        Assert.Contains("DEBUG : ResourcesSystem - AddResource (Coins 5)", info);
        Assert.Contains("DEBUG : ResourcesSystem - TakeResource (Coins 2)", info);
        // The generic call logs the type's full name, whereas the two calls above log the short
        // "Coins"; both forms are fixed by these assertions.
        sys.SetResource<XP>(4);
        Assert.Contains("DEBUG : ResourcesSystem - SetResource (Oakrune.Systems.Resources.XP 4)", host.MemoryLog.Lines(LogLevel.Info));
    }

    /// <summary>
    /// The text is expected both as the exception's message and as the log line. A ResourceValue
    /// made without a type refers to the Resource base class, asking for PrefsResource shows that a
    /// base class does not stand for the resources derived from it, and a null object leaves the
    /// type blank after the equals sign.
    /// </summary>
    public static TheoryData<string, string> MissingCases => new()
    {
        { "initial reference", "ResourcesSystem - There's no such resource! Type = Oakrune.Systems.Resources.Resource" },
        { "base class", "ResourcesSystem - There's no such resource! Type = Oakrune.Systems.Resources.PrefsResource" },
        { "null object", "ResourcesSystem - There's no such resource! Type = " },
    };

    [Theory]
    [MemberData(nameof(MissingCases))]
    public void Missing_resources_log_and_throw(string which, string message)
    {
        using var host = new EngineHost();
        TestSupport.UseDebugSettings();
        var sys = SystemsFixture.Resources(host);
        // The failing call is wrapped in an Action so that it runs inside ThrowsAny and not while
        // the case is being picked. The cast on null settles which overload is meant.
        Action act = which switch
        {
            "initial reference" => () => sys.AddResource(new ResourceValue()),
            "base class" => () => sys.GetResourceCount(typeof(PrefsResource)),
            _ => () => sys.AddResource((Resource?)null, 1),
        };
        var e = Assert.ThrowsAny<Exception>(act);
        Assert.Equal(message, e.Message);
        Assert.Equal([message], host.MemoryLog.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_callback_subscribed_twice_is_called_twice_and_one_unsubscribe_removes_one()
    {
        using var host = new EngineHost();
        TestSupport.UseDebugSettings();
        var sys = SystemsFixture.Resources(host);
        int calls = 0;
        Action<int> cb = _ => calls++;
        sys.SubscribeResourceChange<Coins>(cb);
        // The same delegate is added through the generic and the Type form, and both land on the
        // same resource. One add therefore gives 2 calls; after one removal the next add gives a
        // single call more, 3 in total.
        sys.SubscribeResourceChange(typeof(Coins), cb);
        sys.AddResource<Coins>(1);
        Assert.Equal(2, calls);
        sys.UnsubscribeResourceChange<Coins>(cb);
        sys.AddResource<Coins>(1);
        Assert.Equal(3, calls);
    }
}

public sealed class ProgressTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host already exists when the
        /// constructor applies settings and adds components.
        /// </summary>
        public readonly EngineHost Host = new();
        public readonly ProgressSystem Progress;
        public readonly ResourcesSystem Resources;
        public readonly GlobalEventsSystem Events;
        public readonly ProgressSettings Settings;
        public readonly List<string> Effects = new();

        /// <summary>
        /// Brings up the three systems with the given XP rules. The thresholds become the level
        /// settings in order, none by default, and a "Shop" feature opens at level 3.
        /// </summary>
        public Fixture(bool useXp = true, bool openWithXp = true, bool clearXp = false, params int[] thresholds)
        {
            TestSupport.UseDebugSettings();
            Settings = new ProgressSettings { UseXP = useXp, OpenLevelsWithXP = openWithXp, ClearXPAfterEachLevel = clearXp, Name = "ProgressSettings" };
            Settings.levelSettings.AddRange(thresholds.Select(t => new ProgressLevelSetting(t)));
            Settings.featureSettings.Add(new GameFeatureSetting("Shop", 3));
            // The settings are installed before the progress system initialises, so it starts with
            // these and not with any left from elsewhere.
            ProgressSettings.SetInstance(Settings);
            var obj = new SceneObject("Oakrune");
            Resources = SystemsFixture.Resources(Host, obj);
            Events = obj.AddComponent<GlobalEventsSystem>();
            SystemsFixture.Run(Host, Events.InitializeAsync());
            // Progress comes last because it keeps its level and XP as resources and raises global
            // events, so both other systems are ready by then.
            Progress = obj.AddComponent<ProgressSystem>();
            SystemsFixture.Run(Host, Progress.InitializeAsync());
            // The recorders are attached after initialisation, so Effects starts without anything
            // the systems announce while coming up.
            Resources.SubscribeResourceChange<ProgressLevel>(v => Effects.Add("level resource " + v));
            Progress.OnProgressLevelChanged += v => Effects.Add("OnProgressLevelChanged " + v);
            Events.Subscribe(GlobalEventType.ProgressLevelChanged, () => Effects.Add("global ProgressLevelChanged"));
            Events.Subscribe(GlobalEventType.XPChanged, () => Effects.Add("global XPChanged"));
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Opening_the_next_level_raises_resource_event_own_event_then_global_event()
    {
        using var f = new Fixture();
        f.Progress.CurrentProgressLevel = 2;
        f.Effects.Clear();
        f.Progress.OpenNextLevel();
        Assert.Equal(["level resource 3", "OnProgressLevelChanged 3", "global ProgressLevelChanged"], f.Effects);
        f.Effects.Clear();
        // A marker planted behind the system's back: had setting the same level written to the
        // store, the 42 would have become 3.
        KeyValueStore.SetInt("Resource_ProgressLevel", 42);
        f.Progress.CurrentProgressLevel = 3; // same level: no event and no store write
        Assert.Empty(f.Effects);
        Assert.Equal(42, KeyValueStore.GetInt("Resource_ProgressLevel"));
        // Going from level 3 to a negative one is held at 0, which is still a change, so the event
        // is raised with 0 and not with -5.
        f.Progress.CurrentProgressLevel = -5;
        Assert.Equal(0, f.Progress.CurrentProgressLevel);
        Assert.Contains("OnProgressLevelChanged 0", f.Effects);
    }

    [Fact]
    public void An_experience_change_notifies_stores_and_raises_its_events_before_the_level_check()
    {
        using var f = new Fixture(true, true, false, 100);
        // The two callbacks fall on either side of the save: the resource's own one still sees 0
        // stored, while OnXPChanged sees 150. The level events come after both, since 150 passes
        // the threshold of 100.
        f.Resources.SubscribeResourceChange<XP>(v => f.Effects.Add("xp resource " + v + ", stored " + KeyValueStore.GetInt("Resource_XP")));
        f.Progress.OnXPChanged += v => f.Effects.Add("OnXPChanged " + v + ", stored " + KeyValueStore.GetInt("Resource_XP"));
        f.Progress.AddXP(150);
        Assert.Equal(
            ["xp resource 150, stored 0", "OnXPChanged 150, stored 150", "global XPChanged",
             "level resource 1", "OnProgressLevelChanged 1", "global ProgressLevelChanged"], f.Effects);
    }

    /// <summary>
    /// Reaching a threshold exactly is enough: 250 gives level 1, and 50 more makes 300 and level
    /// 2. Without clearing, thresholds are compared with the whole XP, so 250 passes three of 100
    /// at once; with clearing it ends at level 2 with 50 left. [100, 300] with clearing gives that
    /// same end, which a change to the check must keep. Past the last threshold XP grows while the
    /// level stays, and XP does not fall below 0.
    /// </summary>
    public static TheoryData<int[], bool, int[], int, int> XpCases => new()
    {
        // thresholds, clear XP after each level, XP added in turn, expected level, expected XP
        { [100, 300, 600], false, [250], 1, 250 },
        { [100, 300, 600], false, [250, 50], 2, 300 },
        { [100, 300, 600], false, [250, 50, 300], 3, 600 },
        { [100, 300, 600], false, [250, 50, 300, 5000], 3, 5600 },
        { [100, 100, 100], false, [250], 3, 250 },
        { [100, 100, 100], true, [250], 2, 50 },
        { [100, 300], true, [250], 2, 50 },
        { [100], false, [5, -10], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(XpCases))]
    public void Experience_raises_levels(int[] thresholds, bool clear, int[] added, int level, int xp)
    {
        using var f = new Fixture(true, true, clear, thresholds);
        foreach (var a in added) f.Progress.AddXP(a);
        Assert.Equal(level, f.Progress.CurrentProgressLevel);
        Assert.Equal(xp, f.Progress.CurrentXP);
        Assert.Empty(f.Host.MemoryLog.Lines(LogLevel.Error));
    }

    [Fact]
    public void Unlock_all_reset_and_features()
    {
        using var f = new Fixture(false, false, false, 100);
        f.Progress.UnlockAllLevels();
        Assert.Equal(999, f.Progress.CurrentProgressLevel);
        f.Progress.ResetProgress();
        Assert.Equal(0, f.Progress.CurrentProgressLevel);
        Assert.Empty(f.Host.MemoryLog.Lines(LogLevel.Error)); // XP untouched: no XP-use error
        // A feature's type value is the hash of its name, so the test needs no generated enum
        // member for "Shop".
        var shop = (GameFeatureType)NameHash.Compute("Shop");
        f.Progress.CurrentProgressLevel = 2;
        Assert.False(f.Progress.FeatureIsUnlocked(shop));
        f.Progress.CurrentProgressLevel = 3;
        Assert.True(f.Progress.FeatureIsUnlocked(shop));
        f.Progress.CurrentProgressLevel = 7;
        Assert.True(f.Progress.FeatureIsUnlocked(shop));
        // The fixture has a single level setting, so at level 7 there is no next one and the
        // property gives null.
        Assert.Null(f.Progress.NextLvlSetting);
    }

    [Fact]
    public void Unknown_feature_logs_then_throws()
    {
        using var f = new Fixture();
        var e = Assert.ThrowsAny<Exception>(() => f.Progress.FeatureIsUnlocked((GameFeatureType)77));
        // The exception and the log line carry different texts, so each is compared on its own,
        // and the log must hold that one line and no other.
        Assert.Equal("Не найдено фичи типа 77 в настройках ProgressSettings!", e.Message);
        Assert.Equal(["ProgressSettings - Не найдена фича типа 77!"], f.Host.MemoryLog.Lines(LogLevel.Error));
    }

    [Fact]
    public void Experience_used_while_switched_off_reports_and_goes_on()
    {
        using var f = new Fixture(false, false, false, 100);
        f.Progress.AddXP(10);
        Assert.Equal(10, f.Progress.CurrentXP);
        var errors = f.Host.MemoryLog.Lines(LogLevel.Error);
        Assert.True(errors.Length > 1);
        Assert.All(errors, m => Assert.StartsWith("[ProgressSystem] - В настройках системы прогресса отключено использование XP", m));

        // The level check reads the threshold and the XP anew on every pass, each read reporting once:
        // the check itself, then threshold, XP, threshold (a level is gained), and the threshold past the list.
        f.Progress.AddXP(140);
        // XP now stands at 150. Clearing the log leaves just the lines of the explicit check,
        // which gains level 1 and reports five times on the way; caching a read in that check
        // would change the count.
        f.Host.MemoryLog.Clear();
        f.Progress.CheckForNewLevel();
        Assert.Equal(1, f.Progress.CurrentProgressLevel);
        Assert.Equal(5, f.Host.MemoryLog.Lines(LogLevel.Error).Length);
    }

    [Fact]
    public void Feature_names_are_validated()
    {
        var s = new ProgressSettings();
        s.featureSettings.Add(new GameFeatureSetting("Shop", 1));
        s.ValueChanged();
        Assert.True(s.ValidateAll);
        // The levels differ, so it is the repeated name that makes the settings invalid. No
        // ValueChanged follows, so ValidateAll must look at the list anew when read.
        s.featureSettings.Add(new GameFeatureSetting("Shop", 2));
        Assert.False(s.ValidateAll);
    }
}

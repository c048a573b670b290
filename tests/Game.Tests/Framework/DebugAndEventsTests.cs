/*
 * Checks which log lines the debug system lets through and how global events are subscribed,
 * invoked and cleared. Output is read from the host's in-memory log, where lines sent with
 * settings present carry a "DEBUG : " prefix, except for errors. The event tests start from the
 * Initialized helper, because an event can be invoked only after the system has made its entries.
 * That helper also installs the debug settings, whose message switch decides whether the event
 * system writes its own log lines.
 */
using Knockabout.Engine;
using Oakrune.Systems.Debugging;
using Oakrune.Systems.GlobalEvents;

namespace Knockabout.Game.Tests.Framework;

public sealed class DebugSystemTests
{
    /// <summary>
    /// The keyword filter lets a text through when it contains an active keyword; the except filter
    /// then drops it if it contains an except word. So "SoundSystem ready" passes with the keyword
    /// Sound and is dropped again when "ready" is excepted. Messages that are not text, such as 42,
    /// pass the keyword filter.
    /// </summary>
    public static TheoryData<string, bool, string[], bool, string[], object, bool> FilterCases => new()
    {
        // description, keyword filter, keywords ("-" prefix: switched off), except filter, except words, message, logged
        { "no filters", false, [], false, [], "anything", true },
        { "empty keyword list drops text", true, [], false, [], "anything", false },
        { "empty keyword list lets non-text through", true, [], false, [], 42, true },
        { "active keyword passes", true, ["Sound"], false, [], "SoundSystem ready", true },
        { "switched-off keyword never passes", true, ["-Sound"], false, [], "SoundSystem ready", false },
        { "keywords are case-sensitive", true, ["Sound"], false, [], "the sound is on", false },
        { "empty keyword never matches", true, [""], false, [], "x", false },
        { "keyword and except word: dropped", true, ["Sound"], true, ["ready"], "SoundSystem ready", false },
        { "except word alone drops", false, [], true, ["noise"], "some noise here", false },
        { "empty except word never matches", false, [], true, [""], "text", true },
        { "except filter keeps other lines", false, [], true, ["noise"], "quiet", true },
    };

    [Theory]
    [MemberData(nameof(FilterCases))]
    public void Filters(string description, bool filter, string[] keys, bool except, string[] words, object message, bool logged)
    {
        // The description only labels the case in the test run; the discard marks it as
        // deliberately unused.
        _ = description;
        using var host = new EngineHost();
        var s = TestSupport.UseDebugSettings();
        s.enableFilter = filter;
        // The leading minus is notation of this table only: "-Sound" becomes the keyword Sound,
        // switched off.
        foreach (var k in keys) s.keywords.Add(new ConsoleModeElement(k.TrimStart('-'), !k.StartsWith('-')));
        s.enableExceptFilter = except;
        s.consoleExceptWords.AddRange(words);
        DebugSystem.Log(message);
        // The whole list is compared, so a line logged twice or an extra line fails as well.
        Assert.Equal(logged ? new[] { "DEBUG : " + message } : [], host.MemoryLog.Lines(LogLevel.Info));
    }

    [Fact]
    public void Warnings_errors_and_the_console_switch()
    {
        using var host = new EngineHost();
        var s = TestSupport.UseDebugSettings();
        DebugSystem.LogWarning("careful");
        // The switch silences ordinary lines only. The error that follows still comes out, and
        // without the prefix that the warning carries.
        s.enableConsole = false;
        DebugSystem.Log("hidden");
        DebugSystem.LogError("broken");
        Assert.Equal(["DEBUG : careful"], host.MemoryLog.Lines(LogLevel.Warning));
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Info));
        Assert.Equal(["broken"], host.MemoryLog.Lines(LogLevel.Error));
    }

    [Fact]
    public void Without_settings_lines_go_out_unfiltered_after_a_warning()
    {
        using var host = new EngineHost();
        // No settings are installed here, so the line goes straight to the engine log without a
        // prefix, after a warning that says so.
        DebugSystem.Log("plain");
        Assert.Equal(["DebugSystem : settings are null! Using standart Knockabout.Engine.Log"], host.MemoryLog.Lines(LogLevel.Warning));
        Assert.Equal(["plain"], host.MemoryLog.Lines(LogLevel.Info));
        Assert.False(DebugSystem.EnableOakruneMessages);
    }
}

public sealed class GlobalEventsTests
{
    /// <summary>
    /// Returns a system that is ready for use. Its initialisation may need frames, so the host is
    /// stepped until the task ends, for at most two seconds, and a task that ended in failure is
    /// told apart from a completed one.
    /// </summary>
    private static GlobalEventsSystem Initialized(EngineHost host, bool messages = false)
    {
        TestSupport.UseDebugSettings(messages);
        var sys = new SceneObject("Oakrune").AddComponent<GlobalEventsSystem>();
        var task = sys.InitializeAsync();
        Assert.True(host.StepUntil(() => task.IsCompleted, 2f));
        Assert.True(task.IsCompletedSuccessfully);
        return sys;
    }

    [Fact]
    public void Every_type_has_an_entry_after_initialisation_and_none_before()
    {
        using var host = new EngineHost();
        TestSupport.UseDebugSettings();
        var raw = new SceneObject("Raw").AddComponent<GlobalEventsSystem>();
        Assert.Throws<KeyNotFoundException>(() => raw.Invoke(GlobalEventType.Victory));
        // The raw system must go before the next is made, since a second system of the same type
        // would be destroyed as a duplicate.
        SceneObject.DestroyImmediate(raw.Owner);
        var sys = Initialized(host);
        // Passes if no call throws: each enum value must have an entry, even with no subscribers.
        foreach (var t in Enum.GetValues<GlobalEventType>()) sys.Invoke(t);
    }

    [Fact]
    public void Double_subscription_unsubscribe_and_unknown_callbacks()
    {
        using var host = new EngineHost();
        var sys = Initialized(host);
        int a = 0, b = 0;
        // The delegates are kept in variables because unsubscribing needs an equal delegate;
        // writing the same lambda a second time would create a different one.
        Action ca = () => a++, cb = () => b++;
        sys.Subscribe(GlobalEventType.Victory, ca);
        sys.Subscribe(GlobalEventType.Victory, ca);
        sys.Invoke(GlobalEventType.Victory);
        Assert.Equal(2, a);
        // Removes one of the two subscriptions, so the next invoke adds one call and brings the
        // total from 2 to 3.
        sys.Unsubscribe(GlobalEventType.Victory, ca);
        sys.Unsubscribe(GlobalEventType.Victory, cb); // never subscribed
        sys.Invoke(GlobalEventType.Victory);
        Assert.Equal(3, a);
        Assert.Equal(0, b);
    }

    [Fact]
    public void Order_reentrant_subscription_and_failures()
    {
        using var host = new EngineHost();
        var sys = Initialized(host);
        var calls = new List<string>();
        // The callback subscribes another one while the event is running. The new one must wait
        // for the next invoke, so "late" is missing from the first round.
        sys.Subscribe(GlobalEventType.Lose, () => { calls.Add("first"); sys.Subscribe(GlobalEventType.Lose, () => calls.Add("late")); });
        sys.Subscribe(GlobalEventType.Lose, () => calls.Add("second"));
        sys.Invoke(GlobalEventType.Lose);
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        // Removes the callbacks of the first half, including the "late" one added during the
        // invoke, so that only the two below take part.
        sys.ClearAllEvents();
        sys.Subscribe(GlobalEventType.Lose, () => throw new InvalidOperationException("boom"));
        sys.Subscribe(GlobalEventType.Lose, () => calls.Add("after"));
        // The exception reaches the caller and ends the round, so the callback subscribed after
        // the failing one does not run.
        Assert.Throws<InvalidOperationException>(() => sys.Invoke(GlobalEventType.Lose));
        Assert.Empty(calls);
    }

    [Fact]
    public void Clear_all_and_subscribe_to_all()
    {
        using var host = new EngineHost();
        var sys = Initialized(host, messages: true);
        var seen = new List<GlobalEventType>();
        // One callback serves all events and receives the type as its argument, so the list
        // records which events came and in what order.
        sys.SubscribeToAll(seen.Add);
        sys.Invoke(GlobalEventType.LevelStart);
        sys.Invoke(GlobalEventType.XPChanged);
        Assert.Equal([GlobalEventType.LevelStart, GlobalEventType.XPChanged], seen);
        sys.ClearAllEvents();
        sys.Invoke(GlobalEventType.LevelStart);
        // Clearing also removes a subscription made for all events at once, so the third invoke
        // leaves the count at 2.
        Assert.Equal(2, seen.Count);
        var info = host.MemoryLog.Lines(LogLevel.Info);
        Assert.Contains("DEBUG : GlobalEventsSystem - Subscribe to all", info);
        Assert.Contains("DEBUG : GlobalEventsSystem - Invoke Global Event (LevelStart)", info);
        Assert.Contains("DEBUG : [Oakrune] Oakrune.Systems.GlobalEvents.GlobalEventsSystem - System Initialized...", info);
    }

    [Fact]
    public void Subscribe_logs_name_the_event()
    {
        using var host = new EngineHost();
        var sys = Initialized(host, messages: true);
        Action cb = () => { };
        sys.Subscribe(GlobalEventType.Victory, cb);
        sys.Unsubscribe(GlobalEventType.Victory, cb);
        var info = host.MemoryLog.Lines(LogLevel.Info);
        Assert.Contains("DEBUG : GlobalEventsSystem - Subscribe (Victory)", info);
        Assert.Contains("DEBUG : GlobalEventsSystem - Unsubscribe (Victory)", info);
    }

    /// <summary>
    /// Missing built-in names are added at the end and present ones stay where they are. With
    /// XPChanged and Lose given, only ProgressLevelChanged is appended.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new[] { "ProgressLevelChanged", "XPChanged" })]
    [InlineData(new[] { "Victory" }, new[] { "Victory", "ProgressLevelChanged", "XPChanged" })]
    [InlineData(new[] { "XPChanged", "Lose" }, new[] { "XPChanged", "Lose", "ProgressLevelChanged" })]
    public void Save_puts_back_the_built_in_names(string[] names, string[] expected)
    {
        // The initialiser replaces the list that new settings start with, so the built-in names
        // are really absent before Save.
        var s = new GlobalEventsSettings { events = names.Select(n => new GlobalEventElement(n)).ToList() };
        s.Save();
        Assert.Equal(expected, s.events.Select(e => e.name));
    }

    [Fact]
    public void New_settings_hold_the_two_built_in_names()
        => Assert.Equal(["ProgressLevelChanged", "XPChanged"], new GlobalEventsSettings().events.Select(e => e.name));
}

/*
 * Tests the labels that show a running count, and the control hint, on a headless engine.
 * InterfaceRig starts the resources and global events systems, sets the starting coins and adds a
 * canvas; the counter tests put a label under it, set up components while the object is inactive,
 * and then activate it. After that the tests change a count or click through the scripted input,
 * step the host by frames, and read the label's text, the event count or the error log. Disposing
 * the rig disposes the host.
 */
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Tests.Framework;
using Oakrune.Interface;
using Oakrune.Miscellaneous;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.Resources;

namespace Knockabout.Game.Tests.Interface;

/// <summary>A headless run with the resources and global events systems up, and a canvas to put labels on.</summary>
internal sealed class InterfaceRig : IDisposable
{
    public readonly EngineHost Host = new();
    public readonly ResourcesSystem Resources;
    public readonly GlobalEventsSystem Events;
    public readonly SceneObject Canvas;

    public InterfaceRig(int coins = 0)
    {
        TestSupport.UseDebugSettings();
        var systems = new SceneObject("Oakrune");
        Resources = SystemsFixture.Resources(Host, systems);
        Events = systems.AddComponent<GlobalEventsSystem>();
        SystemsFixture.Run(Host, Events.InitializeAsync());
        // Set before a counter exists, so a test's first display shows this number as a starting
        // value and not as a change.
        Resources.SetResource<Coins>(coins);
        Canvas = new SceneObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    /// <summary>An inactive label object under the canvas, to be filled and then activated.</summary>
    public SceneObject Label(string name = "Label")
    {
        var obj = new SceneObject(name);
        // Switched off before components are added, so that a caller can fill in their fields
        // before activation starts them.
        obj.SetActive(false);
        obj.Transform.SetParent(Canvas.Transform, keepWorld: false);
        obj.AddComponent<Text>();
        return obj;
    }

    public void Dispose() => Host.Dispose();
}

public sealed class PrototypeTextCounterTests
{
    /// <summary>
    /// The rig is handed back with the counter because the caller has to dispose it. The counter's
    /// type, animation and prefix are set before activation, so they are in place when it first
    /// runs.
    /// </summary>
    private static (InterfaceRig rig, PrototypeTextCounter counter) Make(int coins, bool animate = true, string prefix = "x")
    {
        var rig = new InterfaceRig(coins);
        var obj = rig.Label();
        var counter = obj.AddComponent<PrototypeTextCounter>();
        counter.ResourceType = new ClassTypeReference(typeof(Coins));
        counter.AnimateTextChanges = animate;
        counter.Prefix = prefix;
        obj.SetActive(true);
        return (rig, counter);
    }

    [Fact]
    public void The_first_value_is_shown_at_once_and_a_change_counts_to_the_new_value_in_a_quarter_second()
    {
        var (rig, counter) = Make(12);
        using var _ = rig;
        rig.Host.Step();
        Assert.Equal("x12", counter.TextLabel!.text);
        Assert.True(counter.IsSubscribed);

        rig.Resources.AddResource<Coins>(8);
        var shown = new List<int>();
        // text[1..] drops the prefix "x" so the rest parses as a number. Thirty frames are 0.5 s,
        // twice the length of the count.
        for (int i = 0; i < 30; i++) { rig.Host.Step(); shown.Add(int.Parse(counter.TextLabel!.text[1..])); }
        Assert.Contains(shown, v => v > 12 && v < 20);
        // Pairs each shown number with the one after it; equal neighbours are allowed, because
        // several frames may round to the same number.
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second >= p.First), "the count went backwards");
        // The index starts at 0, so the 15th frame is index 14. If 20 never shows, IndexOf gives
        // -1 and the range check below fails.
        int reached = shown.IndexOf(20);
        Assert.InRange(reached, 8, 16); // eased: near the end it rounds to 20 before the 15th frame (0.25 s)
        Assert.Equal("x20", counter.TextLabel!.text);
    }

    [Fact]
    public void With_animation_off_a_change_is_shown_at_once()
    {
        var (rig, counter) = Make(12, animate: false, prefix: "");
        using var _ = rig;
        rig.Host.Step();
        rig.Resources.AddResource<Coins>(8);
        // Read with no step in between: the label has to change within AddResource itself.
        Assert.Equal("20", counter.TextLabel!.text);
    }

    [Fact]
    public void A_change_while_inactive_is_not_shown_and_re_enabling_shows_the_count_at_once()
    {
        var (rig, counter) = Make(12);
        using var _ = rig;
        rig.Host.Step();
        rig.Host.Step(); // past the first display, so later changes would be animated
        counter.Owner.SetActive(false);
        rig.Resources.AddResource<Coins>(30);
        Assert.Equal("x12", counter.TextLabel!.text);
        counter.Owner.SetActive(true);
        // The label catches up on activation, before a frame runs: 12 and the 30 added while it
        // was off make 42.
        Assert.Equal("x42", counter.TextLabel!.text);
    }

    [Fact]
    public void Two_quick_changes_run_two_redraws_and_the_count_ends_on_the_later_value()
    {
        var (rig, counter) = Make(0, prefix: "");
        using var _ = rig;
        rig.Host.Step();
        rig.Resources.AddResource<Coins>(10);
        rig.Host.Step(5);
        // Comes 5 frames into a redraw of about 15, so the first one is still under way. Both have
        // ended after the full second that follows.
        rig.Resources.AddResource<Coins>(10);
        rig.Host.RunFor(1f);
        Assert.Equal("20", counter.TextLabel!.text);
        Assert.Equal(20, counter.CurrentCount);
    }

    [Fact]
    public void A_resource_type_that_names_no_resource_fails_before_the_first_frame_and_shows_nothing()
    {
        using var rig = new InterfaceRig(5);
        var obj = rig.Label();
        var counter = obj.AddComponent<PrototypeTextCounter>();
        obj.SetActive(true);
        rig.Host.Step(); // the default reference names the abstract Resource itself
        Assert.False(counter.IsSubscribed);
        Assert.Equal("", counter.TextLabel!.text);
        Assert.Contains(rig.Host.MemoryLog.Lines(LogLevel.Error), m => m.StartsWith("ResourcesSystem - There's no such resource! Type = ", StringComparison.Ordinal));
        SceneObject.Destroy(obj);
        rig.Host.Step(); // nothing to unsubscribe: no further error
        // Still only the one error from activation, so destroying a counter that never subscribed
        // does not ask the system again.
        Assert.Single(rig.Host.MemoryLog.Lines(LogLevel.Error), m => m.StartsWith("ResourcesSystem", StringComparison.Ordinal));
    }
}

public sealed class TextCounterTests
{
    private sealed class Owner
    {
        public int Count;
        /// <summary>
        /// A plain field and not an event, because Initialize and Unsubscribe take it by ref to add
        /// and remove their handler.
        /// </summary>
        public Action<int>? Changed;
        /// <summary>
        /// The count is stored before the call, so a handler that uses the getter reads the new
        /// number.
        /// </summary>
        public void Set(int value) { Count = value; Changed?.Invoke(value); }
    }

    private static TextCounter Make(InterfaceRig rig)
    {
        var obj = rig.Label();
        var target = obj.AddComponent<ProgressTextTarget>();
        var view = obj.AddComponent<ProgressView>();
        view.target = target;
        view.duration = 0.25f;
        var counter = obj.AddComponent<TextCounter>();
        obj.SetActive(true);
        return counter;
    }

    [Fact]
    public void Initialize_shows_the_getter_s_number_and_follows_the_caller_s_event_until_unsubscribed()
    {
        using var rig = new InterfaceRig();
        var counter = Make(rig);
        var source = new Owner { Count = 5 };
        counter.Initialize(() => source.Count, ref source.Changed);
        counter.FirstRefresh(source.Count);
        rig.Host.Step();
        var label = counter.GetComponent<Text>()!;
        Assert.Equal("5", label.text);

        source.Set(9);
        rig.Host.Step();
        Assert.True(counter.TextProgressView!.IsAnimating);
        rig.Host.RunFor(0.5f);
        Assert.Equal("9", label.text);

        counter.Unsubscribe(ref source.Changed);
        // A delegate with its last handler removed is null, so this shows that the counter took
        // off just what it had added.
        Assert.Null(source.Changed);
        source.Set(40);
        rig.Host.RunFor(0.5f);
        Assert.Equal("9", label.text);
    }

    [Fact]
    public void A_destroyed_counter_ignores_the_event_it_was_never_taken_off()
    {
        using var rig = new InterfaceRig();
        var counter = Make(rig);
        var source = new Owner();
        counter.Initialize(() => source.Count, ref source.Changed);
        SceneObject.Destroy(counter.Owner);
        // The step lets the destruction finish; source.Changed still holds the counter's handler,
        // so the Set below does call into the destroyed counter.
        rig.Host.Step();
        source.Set(3);
        rig.Host.Step();
        Assert.Empty(rig.Host.MemoryLog.Lines(LogLevel.Error));
    }
}

public sealed class HudControllersTests
{
    [Fact]
    public void The_coin_counter_shows_37_at_once_and_moves_to_47_with_the_progress_animation()
    {
        using var rig = new InterfaceRig(coins: 37);
        var obj = rig.Label("Coins");
        var target = obj.AddComponent<ProgressTextTarget>();
        var view = obj.AddComponent<ProgressView>();
        view.target = target;
        view.duration = 0.35f;
        obj.AddComponent<CoinsCounterUiController>().ProgressView = view;
        obj.SetActive(true);
        rig.Host.Step();
        var label = obj.GetComponent<Text>()!;
        Assert.Equal("37", label.text);
        Assert.False(view.IsAnimating);

        rig.Resources.AddResource<Coins>(10);
        // Three frames are 0.05 s of a 0.35 s animation, so the number must lie strictly between
        // 37 and 47.
        rig.Host.Step(3);
        Assert.True(view.IsAnimating);
        Assert.InRange(int.Parse(label.text), 38, 46);
        rig.Host.RunFor(0.5f);
        Assert.Equal("47", label.text);

        SceneObject.Destroy(obj);
        rig.Host.Step();
        rig.Resources.AddResource<Coins>(1); // unsubscribed: the gone counter is not touched
        Assert.Empty(rig.Host.MemoryLog.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(3, 1)] // several presses: one event
    [InlineData(0, 0)] // leaving before any press: none
    public void The_control_tutorial_raises_control_start_once_on_the_first_press(int presses, int raised)
    {
        using var rig = new InterfaceRig();
        int count = 0;
        rig.Events.Subscribe(GlobalEventType.ControlStart, () => count++);
        var tutorial = new SceneObject("Tutorial").AddComponent<ControlTutorialUiController>();
        var input = ScriptedInput.Current;
        rig.Host.Step(3);
        Assert.Equal(0, count);
        for (int i = 0; i < presses; i++)
        {
            input.Click(new System.Numerics.Vector2(100, 100));
            rig.Host.Step(3);
        }
        // The click after this must not count: with 0 presses it would be the first one, and the
        // expected total is still 0.
        SceneObject.Destroy(tutorial.Owner);
        rig.Host.Step(3);
        input.Click(new System.Numerics.Vector2(100, 100));
        rig.Host.Step(3);
        Assert.Equal(raised, count);
        Assert.Empty(rig.Host.MemoryLog.Lines(LogLevel.Error));
    }
}

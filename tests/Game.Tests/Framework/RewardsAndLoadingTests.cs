/*
 * Exercises reward payment, loading progress and scene start points against an engine whose frames
 * the test advances by hand. A test creates its EngineHost first, then installs settings and adds
 * components, and disposes the host at the end. Settings, SceneManager and PlayModeController are
 * reached through static members, so a test sets those it depends on before the component that
 * reads them starts. Checks made before the first Step or RunFor cover what happens inside the
 * call itself; checks after it cover work spread over frames.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.UI;
using Oakrune.Interface;
using Oakrune.Miscellaneous;
using Oakrune.Systems.LoadersScenes;
using Oakrune.Systems.Resources;
using Oakrune.Systems.Rewards;

namespace Knockabout.Game.Tests.Framework;

public sealed class RewardsTests
{
    /// <summary>
    /// Builds a reward system that can pay coins. The order matters: reward settings are installed
    /// and the resources system is set up on the same object before RewardsSystem is initialised,
    /// because rewards are paid into resources.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so the engine exists by the time
        /// the first SceneObject is made.
        /// </summary>
        public readonly EngineHost Host = new();
        public readonly ResourcesSystem Resources;
        public readonly RewardsSystem Rewards;
        public readonly SceneObject Canvas;

        public Fixture()
        {
            TestSupport.UseDebugSettings(true);
            var settings = new RewardsSystemSettings();
            // Coins is the one registered element, which is what lets the cast value 42 further
            // down count as unknown.
            settings.SetRewards([new RewardElement { name = "Coins", resourceType = typeof(Coins), sprite = new Sprite { Name = "coin" } }]);
            RewardsSystemSettings.SetInstance(settings);
            var obj = new SceneObject("Oakrune");
            Resources = SystemsFixture.Resources(Host, obj);
            Rewards = obj.AddComponent<RewardsSystem>();
            SystemsFixture.Run(Host, Rewards.InitializeAsync());
            Canvas = new SceneObject("Canvas");
            Canvas.AddComponent<Canvas>();
        }

        public int Coins => Resources.GetResourceCount<Coins>();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// No frame is stepped between GiveReward and the checks, so both the credit and the callback
    /// must happen inside the call. The DEBUG line appears in the log because the fixture switches
    /// framework messages on.
    /// </summary>
    [Fact]
    public void Without_a_visual_the_coins_and_completion_come_before_give_reward_returns()
    {
        using var f = new Fixture();
        int completed = 0;
        f.Rewards.GiveReward(new RewardStruct(RewardType.Coins, 50), () => completed++);
        Assert.Equal(50, f.Coins);
        Assert.Equal(1, completed);
        Assert.Contains("DEBUG : [RewardsSystem] - The reward was successfully awarded.", f.Host.MemoryLog.Lines(LogLevel.Info));
    }

    /// <summary>
    /// The extra time is not a fixed amount on top of the duration: 1 s completes at about 1.2 s
    /// (0.2 more), while 0.1 s completes at about 0.4 s (0.3 more). The 0.05 s margin leaves room
    /// for frame steps.
    /// </summary>
    [Theory]
    [InlineData(1f, 1.2f)]
    [InlineData(0.1f, 0.4f)]
    public void A_visual_delays_completion_but_not_the_credit(float duration, float expected)
    {
        using var f = new Fixture();
        float? doneAt = null;
        float start = Time.Now;
        var visual = new DefaultVisualizationReward(RewardType.Coins, f.Canvas, duration, new Vector3(10, 20, 0), 1.5f);
        f.Rewards.GiveReward(new RewardStruct(RewardType.Coins, 5), () => doneAt = Time.Now - start, visual);
        // Still before any frame: the five coins are already there while the callback is pending.
        // Code that waits for completion before reading the balance waits for the animation, not
        // for the money.
        Assert.Equal(5, f.Coins);
        Assert.Null(doneAt);
        // The reference is taken now because the icon is deactivated by the time completion is
        // reported and destroyed within the following 0.2 s; the last checks need it to observe
        // both stages.
        var icon = visual.imageObject!;
        Assert.Equal("Reward", icon.Name);
        Assert.Same(f.Canvas.Transform, icon.Transform.Parent);
        Assert.Equal(new Vector3(1.5f), icon.Transform.LocalScale);
        Assert.Equal(0f, visual.image!.color.A);
        Assert.False(visual.image.raycastTarget);
        Assert.NotNull(visual.image.sprite);
        Assert.True(f.Host.StepUntil(() => doneAt != null, 5f));
        Assert.InRange(doneAt!.Value, expected - 0.05f, expected + 0.05f);
        Assert.False(icon.ActiveSelf);
        f.Host.RunFor(0.2f);
        Assert.True(icon.IsDestroyed);
    }

    [Fact]
    public void Negative_reward_credits_zero_and_an_empty_configuration_is_an_error()
    {
        using var f = new Fixture();
        // The struct itself raises a negative amount to zero, so -5 is already 0 before GiveReward
        // sees it.
        Assert.Equal(0, new RewardStruct(RewardType.Coins, -5).value);
        f.Rewards.GiveReward(new RewardStruct(RewardType.Coins, -5));
        Assert.Equal(0, f.Coins);
        bool completed = false;
        f.Rewards.GiveReward(new RewardConfiguration(), () => completed = true);
        // A few frames give a late callback the chance to show up; without them a delayed
        // completion would go unnoticed.
        f.Host.Step(3);
        Assert.False(completed);
        // Comparing the whole list also proves that the zero-value reward above logged no error.
        Assert.Equal(["[RewardsSystem] - The reward structure does not contain any elements."], f.Host.MemoryLog.Lines(LogLevel.Error));
    }

    [Fact]
    public void An_unknown_reward_type_stops_the_list_where_it_stands()
    {
        using var f = new Fixture();
        bool completed = false;
        // Elements are paid in order and a failure neither undoes earlier ones nor skips ahead: 3
        // is credited, type 42 stops the run, and 7 is not reached, so the balance is 3 rather
        // than 10 or 0.
        var list = new List<RewardStruct> { new(RewardType.Coins, 3), new((RewardType)42, 1), new(RewardType.Coins, 7) };
        f.Rewards.GiveReward(list, () => completed = true);
        Assert.Equal(3, f.Coins);
        Assert.False(completed);
        var errors = f.Host.MemoryLog.Lines(LogLevel.Error);
        Assert.Contains("[RewardsSystemSettings] - A Reward with the 42 type was not found", errors);
        Assert.Contains("ResourcesSystem - There's no such resource! Type = ", errors);
    }
}

public sealed class LoadingProgressTests
{
    /// <summary>
    /// Traced by row: 1.7 is stored as 1 and adding 0.1 stays at 1; -0.2 is stored as 0 and becomes
    /// 0.1; 0.4 becomes 0.5. Listeners receive the clamped value, once per assignment.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.4f, 0.4f)]
    public void Progress_is_clamped_and_reported(float set, float stored)
    {
        using var host = new EngineHost();
        var p = new SceneObject("Progressor").AddComponent<LoadingSceneProgressor>();
        var seen = new List<float>();
        p.OnProgressChanged += seen.Add;
        p.Progress = set;
        Assert.Equal(stored, p.GetProgress());
        Assert.Equal([stored], seen);
        p.AddProgress(0.1f);
        Assert.Equal(Math.Min(stored + 0.1f, 1f), p.Progress, 5);
    }

    /// <summary>
    /// With a step first, Initialize reports 0 and AddProgress reports 0.25; the automatic call in
    /// the first frame then adds no report. Without one, that automatic call is the source of the
    /// single 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)] // nothing reported before the first frame: the automatic call starts at 0
    [InlineData(true, 0.25f)] // a step already reported survives the automatic call
    public void The_automatic_start_keeps_a_reported_step_and_an_explicit_one_starts_again(bool stepFirst, float afterFirstFrame)
    {
        using var host = new EngineHost();
        var p = new SceneObject("Progressor").AddComponent<LoadingSceneProgressor>();
        var seen = new List<float>();
        p.OnProgressChanged += seen.Add;
        if (stepFirst)
        {
            p.Initialize();
            p.AddProgress(0.25f);
        }
        host.Step();
        Assert.Equal(afterFirstFrame, p.Progress);
        Assert.Equal(stepFirst ? [0f, 0.25f] : [0f], seen);
        // From 0.6 an explicit Initialize goes back to 0 and tells the listeners, so it must not
        // be called in the middle of a load whose progress should be kept.
        p.SetProgress(0.6f);
        p.Initialize();
        Assert.Equal(0f, p.Progress);
        Assert.Equal(0f, seen[^1]);
    }

    /// <summary>
    /// The comparison is exact: 0.99 leaves the screen shown at full alpha. The last row means the
    /// target cannot depend on a CanvasGroup being present at the moment it is added.
    /// </summary>
    [Theory]
    [InlineData(1f, false, true)]
    [InlineData(0.99f, true, true)]
    [InlineData(1f, false, false)] // the group added to the screen after the target
    public void A_target_fades_out_and_hides_only_at_exactly_one(float value, bool stillShown, bool groupFirst)
    {
        using var host = new EngineHost();
        var screen = new SceneObject("LoadingScreen");
        var group = groupFirst ? screen.AddComponent<CanvasGroup>() : null;
        var target = screen.AddComponent<LoadingSceneProgressTarget>();
        group ??= screen.AddComponent<CanvasGroup>();
        target.SetProgress(value);
        Assert.Equal(value, target.Progress);
        // Reaching 1 does not hide the screen at once; the fade needs frames, and 0.4 s is enough
        // for it to finish.
        Assert.True(screen.ActiveSelf);
        host.RunFor(0.4f);
        Assert.Equal(stillShown, screen.ActiveSelf);
        Assert.Equal(stillShown ? 1f : 0f, group.alpha, 3);
    }
}

public sealed class StartPointTests
{
    /// <summary>
    /// Installs scene settings and a test scene source on a fresh engine. The caller owns the
    /// returned host and must dispose it.
    /// </summary>
    private static EngineHost Host(bool autoStart, out TestSceneSource source)
    {
        var host = new EngineHost();
        ScenesSettings.SetInstance(new ScenesSettings
        {
            LoadingScene = new SceneField("Loading"), InitializationScene = new SceneField("Initialization"),
            FirstScene = new SceneField("First"), autoStartLoading = autoStart,
        });
        source = new TestSceneSource();
        SceneManager.Source = source;
        return host;
    }

    /// <summary>
    /// Adds the component to an inactive object and then activates it, so the caller gets a start
    /// point whose activation has already run. The hand-over test relies on this when it checks the
    /// static flags without stepping a frame.
    /// </summary>
    private static GameStartPoint StartPoint()
    {
        var o = new SceneObject("GameStartPoint");
        o.SetActive(false);
        var sp = o.AddComponent<GameStartPoint>();
        o.SetActive(true);
        return sp;
    }

    [Fact]
    public void The_first_scene_load_is_held_until_start_scene()
    {
        using var host = Host(true, out _);
        var sp = StartPoint();
        host.Step(5);
        Assert.NotNull(sp.LoadingSceneOperation);
        // A held load stands at 0.9, not 1, and its scene is missing from LoadedScenes until
        // StartScene lets it finish. Waiting for 1 before calling StartScene would therefore wait
        // forever.
        Assert.Equal(0.9f, sp.ProgressLoading, 4);
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name == "First");
        sp.StartScene();
        host.Step(2);
        Assert.Equal("First", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void The_initialization_scene_is_loaded_additively_after_the_delay()
    {
        using var host = Host(true, out _);
        new SceneObject("Loader").AddComponent<InitializationSceneLoader>();
        // The two runs bracket the delay: nothing at 0.2 s, loaded by 0.35 s. "Untitled" staying
        // in the list shows the load was additive.
        host.RunFor(0.2f);
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name == "Initialization");
        host.RunFor(0.15f);
        Assert.Equal(["Untitled", "Initialization"], SceneManager.LoadedScenes.Select(s => s.Name));
    }

    /// <summary>
    /// Uses a bare host instead of the Host helper, so this test installs no ScenesSettings; the
    /// failure surfaces as one engine error rather than an exception.
    /// </summary>
    [Fact]
    public void Without_scene_settings_the_initialization_load_fails_in_the_engine()
    {
        using var host = new EngineHost();
        new SceneObject("Loader").AddComponent<InitializationSceneLoader>();
        host.RunFor(0.5f);
        var error = Assert.Single(host.MemoryLog.Lines(LogLevel.Error));
        Assert.StartsWith("Scene '' could not be loaded", error);
    }

    [Fact]
    public void Without_auto_start_and_return_scene_nothing_loads()
    {
        using var host = Host(false, out _);
        var sp = StartPoint();
        // With no operation to release, StartScene must simply do nothing, and progress reads 0
        // instead of failing on the null operation.
        sp.StartScene();
        host.Step(5);
        Assert.Null(sp.LoadingSceneOperation);
        Assert.Equal(0f, sp.ProgressLoading);
        Assert.Equal(["Untitled"], SceneManager.LoadedScenes.Select(s => s.Name));
    }

    [Fact]
    public void A_later_start_point_does_not_repeat_the_hand_over()
    {
        using var host = Host(true, out _);
        PlayModeController.IsForwardingToInitialization = true;
        PlayModeController.GetBackToSceneName = "Sandbox";
        var first = StartPoint();
        // Activation alone consumes the flag and the return scene name, before any frame runs.
        Assert.False(PlayModeController.IsForwardingToInitialization);
        Assert.Null(PlayModeController.GetBackToSceneName);
        host.Step();
        Assert.Null(first.LoadingSceneOperation); // a return scene is loaded with no operation kept
        // The flags are filled again to look like a pending hand-over. The second start point
        // leaves them untouched, and because it does not take "Elsewhere" as its return scene it
        // starts a held load, hence the non-null operation.
        PlayModeController.IsForwardingToInitialization = true;
        PlayModeController.GetBackToSceneName = "Elsewhere";
        var second = StartPoint();
        Assert.True(PlayModeController.IsForwardingToInitialization);
        host.Step();
        Assert.NotNull(second.LoadingSceneOperation); // its before-first-frame step still runs
    }
}

public sealed class SequenceProgressTests
{
    /// <summary>
    /// Six systems each report one step, at indexes 0 to 5, so the sixth report is 0.25 and each
    /// step about 0.0417. The report at index 6 then jumps to the systems' share.
    /// </summary>
    [Fact]
    public void Six_steps_reach_a_quarter_before_the_systems_third_even_when_built_in_code()
    {
        using var host = new EngineHost();
        TestSupport.UseDebugSettings();
        var progressor = new SceneObject("Progressor").AddComponent<LoadingSceneProgressor>();
        var seen = new List<float>();
        progressor.OnProgressChanged += seen.Add;
        var oakrune = new SceneObject("Oakrune");
        oakrune.AddComponent<Oakrune.Systems.Debugging.DebugSystem>();
        oakrune.AddComponent<ResourcesSystem>();
        oakrune.AddComponent<Oakrune.Systems.Sound.SoundSystem>();
        oakrune.AddComponent<Oakrune.Systems.GlobalEvents.GlobalEventsSystem>();
        oakrune.AddComponent<RewardsSystem>();
        oakrune.AddComponent<Oakrune.Systems.Progress.ProgressSystem>();
        var start = new SceneObject("GameStartPoint");
        start.SetActive(false);
        var sp = start.AddComponent<GameStartPoint>();
        // The sequence is added after the six systems and gets its start point before any frame is
        // stepped, so it finds everything in place when it begins.
        var seq = oakrune.AddComponent<Oakrune.Systems.InitializationSequence>();
        seq.gameStartPoint = sp;
        Assert.True(host.StepUntil(() => seen.Contains(Oakrune.Systems.InitializationSequence.PROGRESS_ALL_OAKRUNE), 2f));
        // Contains and IndexOf compare floats exactly. They work because the sequence reports the
        // constant itself; a value reached by adding steps could miss it through rounding.
        int third = seen.IndexOf(Oakrune.Systems.InitializationSequence.PROGRESS_ALL_OAKRUNE);
        Assert.Equal(0.25f, seen[third - 1], 5);
        // The first report is the first system's step: nothing extra before it, and the progressor's own
        // start before its first frame does not wipe it.
        Assert.Equal(Oakrune.Systems.InitializationSequence.PROGRESS_STEP_OAKRUNE_COMPONENT, seen[0], 6);
        Assert.Equal(6, third); // six steps, then the third
        for (int i = 1; i <= third; i++) Assert.True(seen[i] > seen[i - 1]);
    }
}

/*
 * Runs the start-up from the Loading scene through Initialization to Game, and checks what happens
 * when systems, scenes or timings differ. Tests that need other content take a copy, change its
 * JSON through Edit and then create the host, so that the change is in place when scenes load.
 * They step the host until a scene or object appears and judge the outcome by the system
 * singletons, the log, the progress bar and the stored keys. SystemOrder is the expected
 * initialisation sequence against which the log lines are compared.
 */
using System.Text.Json.Nodes;
using Knockabout.Engine;
using Oakrune.Interface;
using Oakrune.Systems;
using Oakrune.Systems.Debugging;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.LoadersScenes;
using Oakrune.Systems.Progress;
using Oakrune.Systems.Resources;
using Oakrune.Systems.Rewards;
using Oakrune.Systems.Sound;

namespace Knockabout.Game.Tests.Framework;

/// <summary>The start-up flow over a copy of the real content.</summary>
public sealed class StartupTests
{
    /// <summary>
    /// Full names, because the log lines print them. The test without resources picks entries by
    /// index, so a system put in between shifts what it expects.
    /// </summary>
    private static readonly string[] SystemOrder =
    [
        typeof(DebugSystem).FullName!, typeof(ResourcesSystem).FullName!, typeof(SoundSystem).FullName!,
        typeof(GlobalEventsSystem).FullName!, typeof(RewardsSystem).FullName!, typeof(ProgressSystem).FullName!,
    ];

    /// <summary>
    /// Parses a content file, lets the callback alter the tree in place and writes it back.
    /// Comments are skipped when reading and so are lost when writing, which is why it is meant for
    /// a copy of the content. The callback must change nodes below the root, as a new root would
    /// not be saved.
    /// </summary>
    private static void Edit(string content, string relative, Action<JsonNode> change)
    {
        var path = Path.Combine(content, relative);
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;
        change(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    /// <summary>
    /// Finds a component of the "Oakrune" object by the end of its $type, so callers can leave out
    /// the namespace. The first match wins, and First throws if there is none.
    /// </summary>
    private static JsonNode OakruneComponent(JsonNode scene, string type)
        => scene["objects"]!.AsArray().First(o => (string?)o!["name"] == "Oakrune")!["components"]!.AsArray()
            .First(c => ((string?)c!["$type"])!.EndsWith(type, StringComparison.Ordinal))!;

    [Theory]
    [InlineData(0.25f, true)] // the shipped delay: the copy is made and drawn while the loader waits
    [InlineData(0.03f, false)] // too little of it left: the copy waits for the initialization scene
    public void The_level_copy_of_the_warm_up_is_made_while_the_loader_waits_and_knocked_down_once_the_systems_are_up(float delay, bool madeInTheDelay)
    {
        using var content = TestSupport.CopyContent();
        // The delay is set on the loader's component at index 0, so that component has to stay
        // first in the scene file.
        Edit(content.Path, "scenes/Loading.json", n => n["objects"]!.AsArray().First(o => (string?)o!["name"] == "InitializationSceneLoader")!
            ["components"]![0]!["delay"] = delay);
        using var data = new TempFolder();
        using var host = new EngineHost(content.Path, data.Path);
        SceneManager.LoadScene("Loading");
        // A PoseBlender in the scene is the sign that the copy of the level exists. Whether the
        // Initialization scene is loaded at that moment tells the two cases apart: not yet with a
        // delay of 0.25, already there with 0.03.
        Assert.True(host.StepUntil(() => SceneObject.FindObjectsOfType<Knockabout.Engine.Animation.PoseBlender>().Length > 0, 1f), "no copy of the level was made");
        Assert.Equal(madeInTheDelay, SceneManager.GetSceneByName("Initialization") == null);

        // Watched inside the condition, at the moment the bodies fall, because the sequence may be
        // further on or gone afterwards. The pattern also matches when no InitializationSequence
        // is found, so a fall before it exists counts as too soon.
        bool fellTooSoon = false;
        Assert.True(host.StepUntil(() =>
        {
            bool fallen = SceneObject.FindObjectsOfType<Knockabout.Engine.Animation.PoseBlender>().Any(b => b.IsFallen);
            if (fallen && SceneObject.FindObjectOfType<InitializationSequence>() is not { SystemsUp: true }) fellTooSoon = true;
            return fallen;
        }, 5f), "the copy's bodies were not knocked down");
        Assert.False(fellTooSoon, "the copy went down before the framework systems were up");
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "Game", 10f));
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }

    [Fact]
    public void Normal_start_initialises_the_six_systems_in_order_and_reaches_the_first_scene()
    {
        using var content = TestSupport.CopyContent();
        // Turns on the framework's DEBUG messages; without them there would be no "System
        // Initialized..." lines to compare.
        Edit(content.Path, "resources/Settings/DebugSettings.json", n => n["enableOakruneMessages"] = true);
        using var data = new TempFolder();
        using var host = new EngineHost(content.Path, data.Path);
        var progress = new List<float>();
        SceneManager.LoadScene("Loading");
        host.Step();
        Assert.True(host.StepUntil(() => LoadingSceneProgressor.Exists, 2f));
        // Subscribed as soon as the progressor exists, so the list covers the progress from here
        // on and not any reported earlier.
        LoadingSceneProgressor.Instance!.OnProgressChanged += progress.Add;
        // The reference is taken while the loading scene is up. The object is destroyed with that
        // scene, but its last values can still be read from it below.
        var screen = SceneObject.FindObjectOfType<LoadingSceneProgressTarget>()!;
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "Game", 10f), "the first game scene was not reached");
        Assert.Equal(1f, screen.Progress);
        Assert.Equal(1f, screen.ProgressBar!.Value);
        Assert.True(screen.IsDestroyed); // went with the loading scene

        var lines = host.MemoryLog.Lines(LogLevel.Info).Where(m => m.Contains("System Initialized...")).ToArray();
        // The sequences are compared whole, so a missing, repeated or swapped system fails the
        // test.
        Assert.Equal(SystemOrder.Select(n => $"DEBUG : [Oakrune] {n} - System Initialized..."), lines);
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
        Assert.Equal(["Game"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.True(GameStartPoint.IsInitialized);
        Assert.True(DebugSystem.Exists && ResourcesSystem.Exists && SoundSystem.Exists && GlobalEventsSystem.Exists && RewardsSystem.Exists && ProgressSystem.Exists);

        Assert.Contains(progress, p => Math.Abs(p - 0.25f) < 1e-5f);
        // FindIndex gives -1 when the value was never reported, so an index above 0 proves both
        // that this stage was reported and that something came before it.
        int third = progress.FindIndex(p => p == InitializationSequence.PROGRESS_ALL_OAKRUNE);
        Assert.True(third > 0);
        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // Progress may stand still but not go back; the small allowance covers float rounding.
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1] - 1e-6f, $"progress fell from {progress[i - 1]} to {progress[i]}");

        foreach (var key in new[] { "Resource_Coins", "Resource_XP", "Resource_ProgressLevel" }) Assert.Equal(0, KeyValueStore.GetInt(key, -1));
        Assert.Equal(1, KeyValueStore.GetInt("SoundOn", -1));
        Assert.Equal(1, KeyValueStore.GetInt("MusicOn", -1));
        // Read from the file while the host still runs, so the first values must be on disk and
        // not just in the store's memory.
        var stored = JsonNode.Parse(File.ReadAllText(Path.Combine(data.Path, KeyValueStore.FileName)))!;
        Assert.Equal(0, (int)stored["Resource_Coins"]!);
        Assert.Equal(1, (int)stored["SoundOn"]!);

        var sound = SoundSystem.Instance!;
        Assert.True(sound.FXSource!.Owner.ActiveSelf && sound.ComboSequenceFxSource!.Owner.ActiveSelf && sound.musicSource!.Owner.ActiveSelf);
    }

    [Fact]
    public void Rewards_without_resources_stops_start_up_before_the_start_point()
    {
        using var content = TestSupport.CopyContent();
        Edit(content.Path, "resources/Settings/DebugSettings.json", n => n["enableOakruneMessages"] = true);
        // Disables the resources system that rewards depend on, so that the failure comes in the
        // middle of the sequence.
        Edit(content.Path, "scenes/Initialization.json", n => OakruneComponent(n, "ResourcesSystem")["$enabled"] = false);
        using var host = new EngineHost(content.Path);
        SceneManager.LoadScene("Loading");
        // Runs for a fixed time instead of waiting for a condition, because the expected result is
        // that start-up gets no further.
        host.RunFor(3f);
        Assert.Contains(host.MemoryLog.Lines(LogLevel.Error), m => m.StartsWith(
            "RewardsSystem - Выключены необходимые модули для запуска данной системы. Подробнее о связях систем в документации на сайте или в комментарии в инспекторе объекта Oakrune.", StringComparison.Ordinal));
        var lines = host.MemoryLog.Lines(LogLevel.Info).Where(m => m.Contains("System Initialized...")).ToArray();
        // Indexes 0, 2 and 3 are debug, sound and global events: resources is disabled, rewards
        // refuses to start, and progress, which comes after rewards, is not reached.
        Assert.Equal(new[] { SystemOrder[0], SystemOrder[2], SystemOrder[3] }.Select(n => $"DEBUG : [Oakrune] {n} - System Initialized..."), lines);
        Assert.False(GameStartPoint.IsInitialized);
        // The start point's object is inactive, so the search has to include inactive objects to
        // find it.
        var startPoint = SceneObject.FindObjectOfType<GameStartPoint>(includeInactive: true)!;
        Assert.False(startPoint.Owner.ActiveSelf);
        Assert.DoesNotContain(SceneManager.LoadedScenes, s => s.Name == "Game");
        Assert.True(LoadingSceneProgressor.Instance!.Progress < InitializationSequence.PROGRESS_ALL_OAKRUNE);
    }

    [Fact]
    public void Sound_disabled_leaves_the_sources_inactive_and_start_up_goes_on()
    {
        using var content = TestSupport.CopyContent();
        Edit(content.Path, "scenes/Initialization.json", n => OakruneComponent(n, "SoundSystem")["$enabled"] = false);
        using var host = new EngineHost(content.Path);
        SceneManager.LoadScene("Loading");
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "Game", 10f));
        // The singleton is there although its component is disabled; what is missing is the
        // initialisation, which would have switched the sources on and stored the SoundOn key.
        var sound = SoundSystem.Instance!;
        Assert.False(sound.FXSource!.Owner.ActiveSelf);
        Assert.False(sound.ComboSequenceFxSource!.Owner.ActiveSelf);
        Assert.False(sound.musicSource!.Owner.ActiveSelf);
        Assert.False(KeyValueStore.HasKey("SoundOn"));
    }

    [Fact]
    public void Without_the_progressor_start_up_goes_on_and_the_bar_stands_still()
    {
        using var content = TestSupport.CopyContent();
        // Removes the progressor's object from the scene, so the sequence has nothing to report
        // progress to. It must warn and carry on, while the bar keeps its starting 0.
        Edit(content.Path, "scenes/Initialization.json", n =>
        {
            var objects = n["objects"]!.AsArray();
            objects.Remove(objects.First(o => (string?)o!["name"] == "LoadingSceneProgressor"));
        });
        using var host = new EngineHost(content.Path);
        SceneManager.LoadScene("Loading");
        host.Step();
        var screen = SceneObject.FindObjectOfType<LoadingSceneProgressTarget>()!;
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "Game", 10f), "the first game scene was not reached");
        Assert.Equal(0f, screen.Progress);
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
        Assert.Contains(host.MemoryLog.Lines(LogLevel.Warning), m => m.StartsWith("InitializationSequence - There is no LoadingSceneProgressor", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_game_scene_started_directly_goes_through_initialisation(bool getBackHere)
    {
        using var content = TestSupport.CopyContent();
        // A development scene of its own, so the return is told apart from the first scene.
        var dev = File.ReadAllText(Path.Combine(content.Path, "scenes/Game.json"))
            .Replace("\"GetBackHere\": true", $"\"GetBackHere\": {(getBackHere ? "true" : "false")}");
        // The copy gets its own name, so ending in "Sandbox" proves a return and ending in "Game"
        // the normal route. GetBackHere is swapped as plain text, so the spelling and spacing
        // searched for must match the scene file.
        File.WriteAllText(Path.Combine(content.Path, "scenes/Sandbox.json"), dev);
        using var host = new EngineHost(content.Path);
        SceneManager.LoadScene("Sandbox");
        host.Step();
        Assert.True(PlayModeController.IsForwardingToInitialization);
        Assert.Equal(getBackHere ? "Sandbox" : null, PlayModeController.GetBackToSceneName);
        Assert.All(SceneManager.ActiveScene.RootObjects, o => Assert.False(o.ActiveSelf));
        var children = SceneManager.ActiveScene.RootObjects.SelectMany(o => o.Transform.Children).ToArray();
        Assert.NotEmpty(children);
        // ActiveSelf is an object's own flag and stays true when just its parent is switched off,
        // so this proves that the children were switched off themselves.
        Assert.All(children, c => Assert.False(c.Owner.ActiveSelf, c.Owner.Name)); // every active object, not only the roots
        host.Step();
        Assert.Equal("Initialization", SceneManager.ActiveScene.Name);
        var expected = getBackHere ? "Sandbox" : "Game";
        // Waiting for a single loaded scene as well makes sure that the scenes used for start-up
        // have been unloaded.
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == expected && SceneManager.LoadedSceneCount == 1, 10f));
        host.Step(2);
        Assert.False(PlayModeController.IsForwardingToInitialization);
        Assert.Null(PlayModeController.GetBackToSceneName);
        // A return scene is loaded without a held operation: nothing is released and the bar stays at two thirds.
        host.Step(5);
        // With a return the bar ends at the sum of the first two stages, otherwise at 1; the
        // values are compared to 5 decimal places.
        Assert.Equal(getBackHere ? InitializationSequence.PROGRESS_ALL_OAKRUNE + InitializationSequence.PROGRESS_PROJECT_SYSTEMS : 1f,
            LoadingSceneProgressor.Instance!.Progress, 5);
        Assert.Null(SceneObject.FindObjectOfType<LoadingSceneProgressTarget>());
        Assert.All(SceneManager.ActiveScene.RootObjects, o => Assert.True(o.ActiveSelf, o.Name));
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }

    [Fact]
    public void Loading_the_initialization_scene_again_removes_the_second_system_object()
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        SceneManager.LoadScene("Loading");
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "Game", 10f));
        // The instances are remembered before the scene is loaded a second time, so the test can
        // tell that the first ones stay and the newcomers are destroyed.
        var debug = DebugSystem.Instance;
        var progressor = LoadingSceneProgressor.Instance;
        // Loaded additively, so the running game scene and the existing systems stay while a
        // second set arrives beside them.
        SceneManager.LoadScene("Initialization", SceneLoadMode.Additive);
        host.Step(3);
        Assert.Same(debug, DebugSystem.Instance);
        Assert.Same(progressor, LoadingSceneProgressor.Instance);
        var warnings = host.MemoryLog.Lines(LogLevel.Warning);
        // The duplicates are reported as warnings that name the instance and the destroyed object;
        // the error log has to remain empty.
        Assert.Contains("[OakruneSystem] Instance Oakrune.Systems.Debugging.DebugSystem already exists. Destroying Oakrune...", warnings);
        Assert.Contains("[Singleton] Instance Oakrune.Systems.LoadersScenes.LoadingSceneProgressor already exists. Destroying LoadingSceneProgressor...", warnings);
        Assert.Single(SceneObject.FindObjectsOfType<InitializationSequence>());
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }
}

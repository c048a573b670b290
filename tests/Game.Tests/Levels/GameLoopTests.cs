/*
 * Plays the game headless from the loading scene and checks winning, losing, pausing, the language
 * switch and the touch hint. GameRig owns the host, a temporary data folder and an analytics sink,
 * loads the scene and waits until a level is placed. A test then makes a character or a ball fall
 * into the level's death zone, or presses buttons found by name, steps the host, and compares
 * labels, stored values and the loop's state. After a button that reloads the level, a test steps
 * twice and calls WaitForLevel before it looks at the new scene.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Analytics;
using Knockabout.Engine.Physics;
using Knockabout.Engine.UI;
using Knockabout.Game.Tests.Framework;
using Oakrune.Systems.Resources;
using Oakrune.Systems.Sound;

namespace Knockabout.Game.Tests.Levels;

/// <summary>The whole game from the loading screen over the real content, driven headless.</summary>
internal sealed class GameRig : IDisposable
{
    /// <summary>
    /// A new folder for each rig, so stored levels, coins and settings of one test do not reach the
    /// next.
    /// </summary>
    private readonly TempFolder _data = new();
    public readonly EngineHost Host;
    public readonly MemoryAnalyticsSink Analytics = new();

    /// <param name="level">The level to play for this run (as --level does); the stored one when null.</param>
    public GameRig(int? level = null)
    {
        Host = new EngineHost(TestSupport.RepoContent, _data.Path);
        // Set ahead of the scene load, as is the sink below, so that both are in place when the
        // level is chosen and its start is reported.
        if (level.HasValue) LevelsList.PlayForThisRun(level.Value);
        Knockabout.Engine.Analytics.Analytics.Sink = Analytics;
        SceneManager.LoadScene("Loading");
        WaitForLevel();
    }

    /// <summary>
    /// Searched for on each read, because retry, restart and next replace the scene and its
    /// objects; a kept reference would point at the old ones.
    /// </summary>
    public LevelLoader Loader => SceneObject.FindObjectOfType<LevelLoader>()!;
    public GameLoop Loop => SceneObject.FindObjectOfType<GameLoop>()!;

    /// <summary>Steps until a game scene has placed its level and had its first frames.</summary>
    public void WaitForLevel()
    {
        // Up to 15 seconds of stepping. The condition is also true of a scene that is about to be
        // replaced, so callers step past the change first.
        Assert.True(Host.StepUntil(() => SceneManager.ActiveScene.Name == "Game" && SceneObject.FindObjectOfType<LevelLoader>()?.Level != null, 15f), "no level was placed");
        Host.Step(3);
    }

    /// <summary>Drops a ball on a ragdoll layer from just under the arena's edge: the level's death zone takes it.</summary>
    public void DropIntoDeathZone(string layer)
    {
        var level = Loader.Level!;
        var zone = level.GetComponentInChildren<DeathZone>()!;
        var ball = new SceneObject("Falling " + layer) { Layer = PhysicsLayers.NameToLayer(layer) };
        // Starts 4 units above the zone and falls in by gravity; the layer is what tells the zone
        // whose fall it is.
        ball.Transform.Position = zone.Transform.Position + new Vector3(0, 4f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.3f;
        ball.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Knocks a character of the level over as its hit would (its body goes over to the ragdoll) and throws every
    /// bone with <paramref name="velocity"/>: a shove toward an edge.
    /// </summary>
    public void Shove(string character, Vector3 velocity)
    {
        var body = Loader.Level!.Transform.Find(character)!.Owner;
        var blender = body.GetComponentInChildren<Knockabout.Engine.Animation.PoseBlender>()!;
        // PlayerState tells the player from an enemy: the player falls through its state, an enemy
        // through the steps in the else branch.
        var state = body.GetComponent<PlayerState>();
        if (state != null) state.SetFallDownState();
        else
        {
            // What the enemy's collision handler does on a hit: off its feet, then its fall-down event to the AI.
            var handler = body.GetComponentInChildren<EnemyCollisionHandler>()!;
            handler.GetComponent<Enemy>()!.DisableNavAgent();
            handler.AllowCollisions(false);
            // The event is looked up by field name as text, so renaming the field breaks this only
            // when the test runs.
            World.WorldFixture.Get<Knockabout.Engine.UI.UiEvent>(handler, "_onEnemyFallDown").Invoke();
        }
        // The shove waits for the change to the ragdoll, whose bones then share one velocity, so
        // the body flies off as a whole.
        Assert.True(Host.StepUntil(() => blender.IsFallen, 1f), character + " did not go over to its ragdoll");
        for (int i = 0; i < blender.BoneCount; i++) blender.RagdollBody(i).Velocity = velocity;
    }

    public T Screen<T>() where T : Component => SceneObject.FindObjectOfType<T>(includeInactive: true)!;

    /// <summary>
    /// Matches the text's own object or its parent, so "Next" finds the text inside the button of
    /// that name. Throws when nothing matches.
    /// </summary>
    public static Text Label(Component under, string name)
        => under.Owner.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.Owner.Name == name || t.Owner.Transform.Parent?.Owner.Name == name);

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}

public sealed class GameLoopTests
{
    [Fact]
    public void A_victory_shows_the_reward_credits_the_level_s_coins_and_next_plays_level_two()
    {
        using var rig = new GameRig();
        var hudLevel = rig.Screen<LevelLabel>().GetComponent<Text>()!;
        Assert.Equal("Level 1", hudLevel.text);
        rig.Shove("Boss", new Vector3(0, 2, -9)); // over the north edge behind it
        var victory = rig.Screen<VictoryScreen>();
        Assert.True(rig.Host.StepUntil(() => victory.IsShown, 5f), "no victory screen");
        Assert.Equal(GameLoop.LoopState.Won, rig.Loop.State);
        Assert.Equal("+50", GameRig.Label(victory, "Amount").text);
        Assert.Equal("Level 1 complete", GameRig.Label(victory, "LevelText").text);
        Assert.False(rig.Screen<LevelLabel>().Owner.ActiveInHierarchy); // the HUD's controls went away
        Assert.False(Gameplay.GdPanel.GameDesignPanel.Instance!.Owner.Transform.Find("OpenButton")!.Owner.ActiveInHierarchy); // and the design panel's button with them
        // The stored index counts from 0, so 1 stands for level 2. The fallback of -1 makes a
        // missing key fail.
        Assert.Equal(1, KeyValueStore.GetInt(LevelsList.CurrentLevelIndexKey, -1));
        Assert.Equal(new AnalyticsReport(AnalyticsReportKind.GameFinished, "1", true, 0), rig.Analytics.Reports[^1]);
        Assert.Equal(Music.MainTheme, SoundSystem.Instance!.PlayingMusic);

        var next = SceneObject.Find("Next");
        Assert.Null(next); // not before the reward is in
        // The button appears only with the reward, so the press further down has to wait for this.
        Assert.True(rig.Host.StepUntil(() => victory.RewardGranted, 5f), "the reward was not granted");
        Assert.Equal(50, ResourcesSystem.Instance!.GetResourceCount<Coins>());
        Assert.Equal(50, KeyValueStore.GetInt("Resource_Coins", -1));
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Image>(), i => i.Owner.Name == "Flying coin");
        // The resource count is already 50, but the HUD label may still be counting up; a second
        // lets it finish.
        rig.Host.RunFor(1f);
        Assert.Equal("50", GameRig.Label(rig.Screen<CoinsCounterUiController>(), "Count").text);

        SceneObject.Find("Next")!.GetComponent<Button>()!.Press();
        // Without these steps WaitForLevel could return at once, because the finished level is
        // still placed in the old scene.
        rig.Host.Step(2);
        rig.WaitForLevel();
        Assert.StartsWith("Level02", rig.Loader.Level!.Name);
        Assert.Equal("Level 2", rig.Screen<LevelLabel>().GetComponent<Text>()!.text);
        Assert.Equal(GameLoop.LoopState.Playing, rig.Loop.State);
        Assert.Equal(new AnalyticsReport(AnalyticsReportKind.GameStarted, "2"), rig.Analytics.Reports[^1]);
        Assert.Equal(Music.BattleTheme, SoundSystem.Instance!.PlayingMusic);

        Assert.Empty(rig.Host.MemoryLog.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_last_level_s_victory_offers_to_play_it_again_and_does()
    {
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(TestSupport.RepoContent, "resources/Settings/LevelsList.json")));
        // The array length is the last level's number, as levels count from 1, so the test follows
        // the content when levels are added.
        int last = file.RootElement.GetProperty("levels").GetArrayLength();
        using var rig = new GameRig(level: last);
        rig.DropIntoDeathZone("BossRagdoll");
        var victory = rig.Screen<VictoryScreen>();
        Assert.True(rig.Host.StepUntil(() => victory.RewardGranted, 8f), "no reward");
        Assert.Equal("Play again", GameRig.Label(victory, "Next").text);
        SceneObject.Find("Next")!.GetComponent<Button>()!.Press();
        rig.Host.Step(2);
        rig.WaitForLevel();
        Assert.Equal(last, GameLoop.PlayingLevelNumber());
        Assert.StartsWith($"Level{last:D2}", rig.Loader.Level!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the boss goes over after the player, once the defeat screen is up
    public void A_fall_shows_the_defeat_screen_and_retry_replays_the_same_level(bool bossFallsLater)
    {
        using var rig = new GameRig();
        rig.Shove("Player", new Vector3(0, 2, 8)); // over the south edge behind the start
        var defeat = rig.Screen<DefeatScreen>();
        Assert.True(rig.Host.StepUntil(() => defeat.IsShown, 5f), "no defeat screen");
        Assert.Equal(GameLoop.LoopState.Lost, rig.Loop.State);
        Assert.False(rig.Screen<VictoryScreen>().IsShown);
        if (bossFallsLater)
        {
            rig.Loader.Level!.GetComponentInChildren<DeathZone>()!.Owner.AddComponent<DeathZone>(); // a second zone: the first has ended its level
            rig.DropIntoDeathZone("BossRagdoll");
            rig.Host.RunFor(2f);
            Assert.False(rig.Screen<VictoryScreen>().IsShown);
        }
        // Holds in both cases: a boss that falls after the defeat earns nothing.
        Assert.Equal(0, ResourcesSystem.Instance!.GetResourceCount<Coins>());

        SceneObject.Find("Retry")!.GetComponent<Button>()!.Press();
        rig.Host.Step(2);
        rig.WaitForLevel();
        Assert.StartsWith("Level01", rig.Loader.Level!.Name);
        // The fallback is 0 here, so a key that was never written passes as well as a stored 0.
        Assert.Equal(0, KeyValueStore.GetInt(LevelsList.CurrentLevelIndexKey, 0));
        Assert.Equal(GameLoop.LoopState.Playing, rig.Loop.State);
    }

    [Fact]
    public void The_pause_menu_stops_time_drives_the_sound_switches_and_the_language_and_resumes()
    {
        using var rig = new GameRig();
        SceneObject.Find("Pause")!.GetComponent<Button>()!.Press();
        var menu = rig.Screen<PauseMenu>();
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        rig.Host.Step(30);
        Assert.Equal(1f, menu.Owner.GetComponentInChildren<CanvasGroup>()!.alpha); // faded in on real time

        var toggles = menu.Owner.GetComponentsInChildren<Toggle>();
        Assert.Equal(2, toggles.Length);
        var sound = toggles.First(t => t.Owner.Transform.Parent!.Owner.Name == "SoundRow");
        var music = toggles.First(t => t.Owner.Transform.Parent!.Owner.Name == "MusicRow");
        Assert.True(sound.isOn && music.isOn);
        // Setting isOn runs the toggle's handlers, so sound, music and the store follow without a
        // frame in between.
        sound.isOn = false;
        music.isOn = false;
        Assert.False(SoundSystem.Instance!.SoundOn);
        Assert.False(SoundSystem.Instance.MusicOn);
        Assert.Equal((0, 0), (KeyValueStore.GetInt("SoundOn", -1), KeyValueStore.GetInt("MusicOn", -1)));

        SceneObject.Find("Russian")!.GetComponent<Button>()!.Press();
        Assert.Equal((int)GameLanguage.Russian, KeyValueStore.GetInt(GameTexts.LanguageKey, -1));
        // Labels already on screen change with the press itself, with no step or reload.
        Assert.Equal("Уровень 1", rig.Screen<LevelLabel>().GetComponent<Text>()!.text);
        Assert.Equal("Пауза", GameRig.Label(menu, "Title").text);

        SceneObject.Find("Resume")!.GetComponent<Button>()!.Press();
        // Time runs again at once, while the menu needs some frames to fade out; hence the steps
        // before IsOpen is checked.
        Assert.Equal(1f, Time.TimeScale);
        rig.Host.Step(30);
        Assert.False(menu.IsOpen);
        Assert.False(menu.Owner.GetComponentInChildren<CanvasGroup>(includeInactive: true)!.Owner.ActiveSelf);

        // A new game scene keeps the choices: the switches read the store, the labels the language.
        SceneObject.Find("Pause")!.GetComponent<Button>()!.Press();
        // Pressed while paused, so the check after the reload also shows that the time scale does
        // not stay at 0.
        SceneObject.Find("Restart")!.GetComponent<Button>()!.Press();
        rig.Host.Step(2);
        rig.WaitForLevel();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("Уровень 1", rig.Screen<LevelLabel>().GetComponent<Text>()!.text);
        rig.Loop.Pause();
        Assert.DoesNotContain(rig.Screen<PauseMenu>().Owner.GetComponentsInChildren<Toggle>(), t => t.isOn);
    }

    [Fact]
    public void The_hint_stays_until_the_first_touch_and_then_goes()
    {
        using var rig = new GameRig();
        var hint = rig.Screen<ControlTutorialUiController>().Owner;
        // Half a second without input shows that the hint does not leave by itself.
        rig.Host.Step(30);
        Assert.True(hint.ActiveInHierarchy);
        Knockabout.Engine.Input.ScriptedInput.Current.Click(new Vector2(270, 600));
        rig.Host.Step(30);
        Assert.False(hint.ActiveInHierarchy);
    }
}

using Knockabout.Engine;
using Knockabout.Engine.Input;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.Sound;

/// <summary>
/// The loop around a level, in the game scene: play, pause, and the end of the level. A victory (the
/// boss fell) shows the victory screen, whose "Next" creates the game scene again for the next level; a
/// loss (the player fell) shows the defeat screen, whose "Retry" creates it again on the same level.
/// Whichever comes first decides; the screens come after a short pause so the fall can be seen.
/// </summary>
public sealed class GameLoop : Behaviour
{
    public enum LoopState { Playing, Paused, Won, Lost }

    /// <summary>The heads-up controls that go away when the level ends (pause button, level label, hint).</summary>
    [DesignerField] private SceneObject? hudControls = null;
    [DesignerField] private VictoryScreen? victoryScreen = null;
    [DesignerField] private DefeatScreen? defeatScreen = null;
    [DesignerField] private PauseMenu? pauseMenu = null;
    /// <summary>The HUD's pause button: the top row's size and place on the screen, for what sits by it.</summary>
    [DesignerField] private Knockabout.Engine.UI.RectTransform? pauseButton = null;
    /// <summary>Seconds between the boss's fall and the victory screen.</summary>
    [Min(0)]
    [DesignerField] private float victoryDelay = 1.2f;
    /// <summary>Seconds between the player's fall and the defeat screen.</summary>
    [Min(0)]
    [DesignerField] private float loseDelay = 1.0f;
    [DesignerField] private Music levelMusic = Music.BattleTheme;
    [DesignerField] private Music screenMusic = Music.MainTheme;

    private LoopState _state;
    private bool _screenShown;
    private int _levelIndex;
    private Routine? _ending;
    private Action? _onVictory, _onLose;

    public LoopState State => _state;
    public Knockabout.Engine.UI.RectTransform? PauseButton => pauseButton;
    public bool ScreenShown => _screenShown;

    /// <summary>One-based number of the level this scene plays (read before any victory advances the index).</summary>
    public static int PlayingLevelNumber() => (LevelsList.Instance?.currentLevelIndex ?? 0) + 1;

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        _levelIndex = LevelsList.Instance?.currentLevelIndex ?? 0;
        var events = GlobalEventsSystem.Instance;
        if (events.IsPresent())
        {
            _onVictory = OnVictory;
            _onLose = OnLose;
            events.Subscribe(GlobalEventType.Victory, _onVictory);
            events.Subscribe(GlobalEventType.Lose, _onLose);
        }
        PlayMusic(levelMusic);
    }

    protected override void OnDestroy()
    {
        Time.TimeScale = 1f;
        var events = GlobalEventsSystem.Instance;
        if (!events.IsPresent()) return;
        if (_onVictory != null) events.Unsubscribe(GlobalEventType.Victory, _onVictory);
        if (_onLose != null) events.Unsubscribe(GlobalEventType.Lose, _onLose);
    }

    protected override void OnUpdate()
    {
        if (!InputDevices.Keyboard.WasPressedThisFrame(Key.Escape)) return;
        if (_state == LoopState.Playing) Pause();
        else if (_state == LoopState.Paused) Resume();
    }

    private void OnVictory()
    {
        // The boss falling just after the player still wins, as long as the defeat screen is not up yet.
        if (_state == LoopState.Won || (_state == LoopState.Lost && _screenShown)) return;
        EndLevel(LoopState.Won, victoryDelay);
    }

    private void OnLose()
    {
        if (_state == LoopState.Won || _state == LoopState.Lost) return;
        EndLevel(LoopState.Lost, loseDelay);
    }

    private void EndLevel(LoopState outcome, float delay)
    {
        if (_state == LoopState.Paused) ClosePause();
        _state = outcome;
        if (_ending != null) StopRoutine(_ending);
        _ending = StartRoutine(ShowScreenAfter(delay));
    }

    private IEnumerator<object?> ShowScreenAfter(float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        _screenShown = true;
        if (hudControls.IsPresent()) hudControls.SetActive(false);
        PlayMusic(screenMusic);
        int number = _levelIndex + 1;
        if (_state == LoopState.Won)
        {
            var list = LevelsList.Instance;
            bool last = list != null && number >= list.levels.Count;
            if (victoryScreen.IsPresent()) victoryScreen.Show(number, LevelCoins(), last);
        }
        else if (defeatScreen.IsPresent()) defeatScreen.Show(number);
    }

    private static int LevelCoins()
    {
        var loader = SceneObject.FindObjectOfType<LevelLoader>();
        var reward = loader != null && loader.Level.IsPresent() ? loader.Level.GetComponent<LevelReward>() : null;
        return reward?.Coins ?? 0;
    }

    /// <summary>Stops the game and opens the pause menu.</summary>
    public void Pause()
    {
        if (_state != LoopState.Playing) return;
        _state = LoopState.Paused;
        Time.TimeScale = 0f;
        if (pauseMenu.IsPresent()) pauseMenu.Show();
    }

    /// <summary>Closes the pause menu and lets the game go on.</summary>
    public void Resume()
    {
        if (_state != LoopState.Paused) return;
        ClosePause();
        _state = LoopState.Playing;
    }

    private void ClosePause()
    {
        Time.TimeScale = 1f;
        if (pauseMenu.IsPresent()) pauseMenu.Hide();
    }

    /// <summary>"Next": the game scene again, which plays the level the victory moved on to.</summary>
    public void NextLevel() => ReloadGameScene();

    /// <summary>"Retry" and "Restart level": the game scene again on the level just played.</summary>
    public void Retry()
    {
        // A boss that fell after the player did still advanced the stored level; this level is replayed.
        var list = LevelsList.Instance;
        if (list != null && list.currentLevelIndex != _levelIndex) list.currentLevelIndex = _levelIndex;
        ReloadGameScene();
    }

    public void RestartLevel() => Retry();

    private static void ReloadGameScene()
    {
        Time.TimeScale = 1f;
        SceneManager.LoadScene(SceneManager.ActiveScene.Name, SceneLoadMode.Single);
    }

    private static void PlayMusic(Music music)
    {
        if (music != Music.None && SoundSystem.Instance.IsPresent()) SoundSystem.Instance.PlayMusic(music, true);
    }
}

using Knockabout.Engine;
using Knockabout.Engine.UI;
using Oakrune.Systems.Rewards;
using Oakrune.Systems.Sound;

/// <summary>Shared by the end-of-level screens: shown by switching their screen object on (its transition fades it in).</summary>
public abstract class GameScreen : Behaviour
{
    /// <summary>The screen's contents, off until the screen is shown.</summary>
    [DesignerField] protected SceneObject? screen = null;
    [DesignerField] protected LocalizedText? levelText = null;

    public bool IsShown => screen.IsPresent() && screen.ActiveInHierarchy;

    protected void Open(int levelNumber)
    {
        if (screen.IsPresent()) screen.SetActive(true);
        if (levelText.IsPresent()) levelText.Argument = levelNumber.ToString("D");
    }
}

/// <summary>
/// The victory screen: the level done, its coin reward granted through the rewards system while coins fly
/// from the screen to the coin counter, then the "Next" button.
/// </summary>
public sealed class VictoryScreen : GameScreen
{
    [DesignerField] private Text? rewardText = null;
    [DesignerField] private SceneObject? rewardRow = null;
    /// <summary>Where the flying coins start (the reward's icon).</summary>
    [DesignerField] private RectTransform? rewardIcon = null;
    /// <summary>Where they land (the coin counter's icon).</summary>
    [DesignerField] private RectTransform? counterIcon = null;
    /// <summary>The canvas object the flying coins are drawn on (above this screen).</summary>
    [DesignerField] private SceneObject? flightLayer = null;
    [DesignerField] private SceneObject? nextButton = null;
    /// <summary>The button's label: "Next", or "Play again" after the last level (which is then played again).</summary>
    [DesignerField] private LocalizedText? nextLabel = null;
    /// <summary>Real seconds between the screen appearing and the coins setting off.</summary>
    [Min(0)]
    [DesignerField] private float rewardDelay = 0.45f;
    [Range(0, 100)]
    [DesignerField] private int flyingCoins = 8;

    public bool RewardGranted { get; private set; }
    public int Reward { get; private set; }

    public const string NextKey = "victory.next", AgainKey = "victory.again";

    public void Show(int levelNumber, int coins, bool lastLevel = false)
    {
        if (nextLabel.IsPresent()) nextLabel.Key = lastLevel ? AgainKey : NextKey;
        Reward = coins;
        RewardGranted = false;
        Open(levelNumber);
        if (rewardRow.IsPresent()) rewardRow.SetActive(coins > 0);
        if (rewardText.IsPresent()) rewardText.text = "+" + coins.ToString("D");
        if (nextButton.IsPresent()) nextButton.SetActive(false);
        StartRoutine(GrantReward(coins));
    }

    private IEnumerator<object?> GrantReward(int coins)
    {
        yield return new WaitRealSeconds(rewardDelay);
        var rewards = RewardsSystem.Instance;
        if (coins <= 0 || !rewards.IsPresent())
        {
            Rewarded();
            yield break;
        }
        IRewardVisualization? flight = rewardIcon.IsPresent() && counterIcon.IsPresent() && flightLayer.IsPresent()
            ? new CoinFlight(rewardIcon, counterIcon, flightLayer, RewardsSystemSettings.Instance?.GetSprite(RewardType.Coins), flyingCoins)
            : null;
        rewards.GiveReward(new RewardStruct(RewardType.Coins, coins), Rewarded, flight);
    }

    private void Rewarded()
    {
        if (!this.IsPresent()) return; // the scene went on while the coins flew
        RewardGranted = true;
        if (nextButton.IsPresent()) nextButton.SetActive(true);
    }
}

/// <summary>The defeat screen: the player fell; "Retry" plays the level again.</summary>
public sealed class DefeatScreen : GameScreen
{
    public void Show(int levelNumber) => Open(levelNumber);
}

/// <summary>
/// The pause menu: resume, restart, the sound and music switches (the sound system keeps them in the
/// store as "SoundOn" and "MusicOn") and the language.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    [DesignerField] private Toggle? soundToggle = null;
    [DesignerField] private Toggle? musicToggle = null;
    [DesignerField] private Image? englishButton = null;
    [DesignerField] private Image? russianButton = null;
    [DesignerField] private Color selectedColor = new(1f, 0.78f, 0.23f, 1f);
    [DesignerField] private Color unselectedColor = new(0.93f, 0.94f, 0.96f, 1f);

    /// <summary>The menu's contents, off while the game runs.</summary>
    [DesignerField] private SceneObject? screen = null;

    public bool IsOpen => screen.IsPresent() && screen.ActiveSelf && (Transition == null || Transition.IsShown);

    private PanelTransition? Transition => screen.IsPresent() ? screen.GetComponent<PanelTransition>() : null;

    public void Show()
    {
        if (!screen.IsPresent()) return;
        screen.SetActive(true);
        Sync();
        var transition = Transition;
        if (transition.IsPresent() && !transition.IsShown) transition.Show();
    }

    public void Hide()
    {
        var transition = Transition;
        if (transition.IsPresent()) transition.Hide();
        else if (screen.IsPresent()) screen.SetActive(false);
    }

    /// <summary>Puts the switches and the language buttons in step with the stored choices.</summary>
    public void Sync()
    {
        var sound = SoundSystem.Instance;
        if (soundToggle.IsPresent()) soundToggle.SetIsOnWithoutNotify(!sound.IsPresent() || sound.SoundOn);
        if (musicToggle.IsPresent()) musicToggle.SetIsOnWithoutNotify(!sound.IsPresent() || sound.MusicOn);
        var language = GameTexts.Language;
        if (englishButton.IsPresent()) englishButton.color = language == GameLanguage.English ? selectedColor : unselectedColor;
        if (russianButton.IsPresent()) russianButton.color = language == GameLanguage.Russian ? selectedColor : unselectedColor;
    }

    public void SetSound(bool on)
    {
        if (SoundSystem.Instance.IsPresent()) SoundSystem.Instance.SoundOn = on;
    }

    public void SetMusic(bool on)
    {
        if (SoundSystem.Instance.IsPresent()) SoundSystem.Instance.MusicOn = on;
    }

    public void SetEnglish() => SetLanguage(GameLanguage.English);

    public void SetRussian() => SetLanguage(GameLanguage.Russian);

    private void SetLanguage(GameLanguage language)
    {
        GameTexts.Language = language;
        Sync();
    }
}

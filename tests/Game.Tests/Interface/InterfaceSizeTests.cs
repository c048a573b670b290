using Knockabout.Engine;
using Knockabout.Engine.UI;
using Knockabout.Game.Tests.Framework;
using Knockabout.Game.Tests.Levels;

namespace Knockabout.Game.Tests.Interface;

/// <summary>
/// Everything a player reads or presses, at the 1080 x 1920 reference size and in both languages: text of at
/// least 36 units as it is drawn (after shrinking to fit), buttons and switches at least 140 units tall.
/// </summary>
public sealed class InterfaceSizeTests
{
    private const float SmallestText = 36f, SmallestButton = 140f;

    /// <summary>What is drawn for players (the designers' panel, which sits on its own canvas, is not).</summary>
    private static bool ForPlayers(Component c) => c.GetComponentInParent<Gameplay.GdPanel.GameDesignPanel>() == null
        && c.Owner.GetComponentInParent<Gameplay.GdPanel.GDPanelControls>() == null;

    private static List<string> TooSmall()
    {
        var found = new List<string>();
        foreach (var t in SceneObject.FindObjectsOfType<Text>())
        {
            if (!ForPlayers(t) || string.IsNullOrEmpty(t.text) || t.RectTransform.Rect.Height <= 0f) continue;
            float scale = t.GetComponentInParent<Canvas>()!.ScaleFactor;
            if (t.ShownFontSize * t.Transform.LossyScale.Y / scale < SmallestText - 0.01f)
                found.Add($"text \"{t.text}\" ({t.Owner.Name}) at {t.ShownFontSize * t.Transform.LossyScale.Y / scale:F0}");
        }
        foreach (var s in SceneObject.FindObjectsOfType<Selectable>())
        {
            if (!ForPlayers(s)) continue;
            var rt = s.GetComponent<RectTransform>()!;
            float scale = s.GetComponentInParent<Canvas>()!.ScaleFactor;
            if (rt.Rect.Height / scale < SmallestButton - 0.01f) found.Add($"{s.GetType().Name} {s.Owner.Name} {rt.Rect.Height / scale:F0} tall");
        }
        return found;
    }

    public static TheoryData<GameLanguage> Languages => new() { GameLanguage.English, GameLanguage.Russian };

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_game_screens_text_and_buttons_are_big_enough(GameLanguage language)
    {
        using var game = new GameRig();
        Screen.SetSize(1080, 1920);
        GameTexts.Language = language;
        game.Host.RunFor(0.5f);
        var found = TooSmall();
        game.Screen<PauseMenu>().Show();
        game.Host.RunFor(0.5f);
        found.AddRange(TooSmall());
        game.Screen<PauseMenu>().Hide();
        game.Screen<DefeatScreen>().Show(1);
        game.Host.RunFor(0.5f);
        found.AddRange(TooSmall());
        game.Screen<VictoryScreen>().Show(1, 20);
        game.Host.RunFor(3f); // until the coins have flown and "Next" shows
        found.AddRange(TooSmall());
        Assert.Empty(found.Distinct());
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_loading_screens_text_is_big_enough(GameLanguage language)
    {
        using var data = new TempFolder();
        using var host = new EngineHost(TestSupport.RepoContent, data.Path);
        Screen.SetSize(1080, 1920);
        KeyValueStore.SetInt(GameTexts.LanguageKey, (int)language);
        SceneManager.LoadScene("Loading");
        host.Step(3);
        Assert.Empty(TooSmall());
    }
}

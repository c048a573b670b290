/*
 * Runs the design panel inside the real game: the tests load the "Loading" scene, wait for "Game"
 * and open the panel with F1. From there they find editors by category path and member name,
 * change values and check the live camera, player and game loop. Another group reloads the scene
 * in several ways, because the panel outlives a scene while the objects it edits do not. After a
 * reload, loaders, HUD elements and editors therefore have to be looked up again, and references
 * from before it serve to detect that the old scene is gone.
 */
using Gameplay.GdPanel;
using Gameplay.GdPanel.Elements;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.DesignPanel;

/// <summary>The design panel in the real game scene, started the way a player starts the game.</summary>
public sealed class GamePanelTests
{
    private const string Root = GameDesignPanel.ROOT_CATEGORY_PATH;

    /// <summary>
    /// Returns with the panel open, so a test that needs it closed has to call HidePanel. The panel
    /// instance is read after the scene has been reached and F1 tapped.
    /// </summary>
    private static GameDesignPanel StartGameAndOpen(PanelHost ph)
    {
        SceneManager.LoadScene("Loading");
        Assert.True(ph.Host.StepUntil(() => SceneManager.ActiveScene.Name == "Game", 10f), "the game scene was not reached");
        ph.Host.Step(2);
        ph.Tap(Key.F1);
        var panel = GameDesignPanel.Instance!;
        Assert.True(panel.IsShown);
        return panel;
    }

    /// <summary>
    /// Elements without a T are skipped. Single throws when the member has no such editor at the
    /// path or has two, so each lookup also checks that the member is listed exactly once.
    /// </summary>
    private static T Editor<T>(GameDesignPanel panel, string path, string member) where T : GDPanelElement =>
        panel.ElementsAt(path).Select(o => o.GetComponent<T>()).Single(e => e != null && e.AttributeSource == member)!;

    /// <summary>
    /// Expects an editor that is not being edited, because SwitchEditing toggles. A refused entry
    /// leaves the editor open, so a second Enter on it would begin by closing it.
    /// </summary>
    private static void Enter(GDPanelElementInputField editor, string text)
    {
        editor.SwitchEditing();
        editor.InputField!.text = text;
        editor.InputField.DeactivateInputField();
    }

    [Fact]
    public void The_root_lists_the_level_loader_and_the_categories_of_the_player_items_and_camera()
    {
        using var ph = new PanelHost();
        var panel = StartGameAndOpen(ph);
        var loader = SceneObject.FindObjectOfType<LevelLoader>()!;
        var level = Editor<GDPanelElementInt>(panel, Root, "debugLevel");
        Assert.Same(loader, level.OriginObject);
        Assert.Equal("1", level.ValueText!.text);
        Assert.Equal("Level -> LevelLoader", level.Owner.Transform.Parent!.Owner.GetComponent<Gameplay.GdPanel.Categories.GDPanelGroup>()!.Caption);
        // The comparison includes the order, and a further method button at the root would fail
        // it.
        Assert.Equal(["LoadDebugLevel", "ResetProgress"],
            panel.ElementsAt(Root).Select(o => o.GetComponent<GDPanelElementMethod>()).Where(m => m != null).Select(m => m!.AttributeSource));
        foreach (var category in new[] { "Camera", "Player", "Items" })
            Assert.True(panel.CategoryAt(Root + "/" + category)!.Owner.ActiveSelf, category + " has no button at the root");
        Assert.Empty(ph.Host.MemoryLog.Messages(LogLevel.Error));
        Assert.DoesNotContain(ph.Host.MemoryLog.Messages(LogLevel.Warning), m => m.Contains("ГД"));
    }

    [Fact]
    public void A_camera_edit_reaches_the_follow_and_one_that_would_lose_the_picture_is_refused()
    {
        using var ph = new PanelHost();
        var panel = StartGameAndOpen(ph);
        var follow = SceneObject.FindObjectOfType<CameraFollow>()!;
        // The category is opened first, and its editors are looked up by the same path afterwards.
        panel.ShowInformationOnPath(Root + "/Camera");
        var distance = Editor<GDPanelElementFloat>(panel, Root + "/Camera", "distance");
        Assert.Equal(follow.Distance.ToString(System.Globalization.CultureInfo.InvariantCulture), distance.ValueText!.text);
        Enter(distance, "20");
        ph.Host.Step();
        Assert.Equal(20f, follow.Distance);

        // A camera at the player's head that never catches up showed a grey screen.
        Enter(distance, "0");
        var smooth = Editor<GDPanelElementFloat>(panel, Root + "/Camera", "smoothTime");
        // Read from the camera before the entry, so the check does not depend on the value the
        // content sets.
        float smoothBefore = follow.SmoothTime;
        Enter(smooth, "-1");
        var pitch = Editor<GDPanelElementFloat>(panel, Root + "/Camera", "pitch");
        Enter(pitch, "120");
        ph.Host.Step();
        Assert.Equal("0: from 2 to 100", distance.Reason);
        Assert.Equal("-1: from 0 to 5", smooth.Reason);
        Assert.Equal("120: from 1 to 89", pitch.Reason);
        // The camera keeps 20, the last accepted distance, and not the value it had when the scene
        // started.
        Assert.Equal(20f, follow.Distance);
        Assert.Equal(smoothBefore, follow.SmoothTime);
        Assert.Equal(55f, follow.Pitch);
    }

    [Fact]
    public void The_player_speeds_read_as_the_designer_wrote_them_and_a_negative_one_is_refused()
    {
        using var ph = new PanelHost();
        var panel = StartGameAndOpen(ph);
        panel.ShowInformationOnPath(Root + "/Player");
        var walk = Editor<GDPanelElementFloat>(panel, Root + "/Player", "_walkSpeed");
        Assert.Equal("3.6", walk.ValueText!.text);
        Assert.Equal("5.4", Editor<GDPanelElementFloat>(panel, Root + "/Player", "_runSpeed").ValueText!.text);   // 3.6 times 1.5, not 5.3999996
        Enter(walk, "-2");
        Assert.Equal("-2: not below 0", walk.Reason);
        // ReadValue gives the value behind the editor, which shows that the refused -2 was not
        // stored. The cast unboxes and so requires a float.
        Assert.Equal(3.6f, (float)walk.ReadValue()!);
    }

    /// <summary>
    /// Each press must be used up by one layer: the first by the input, the second by the panel,
    /// the third by the game. The loop state is checked after every press, so a press that reaches
    /// two layers at once is noticed.
    /// </summary>
    [Fact]
    public void Esc_ends_the_editing_then_closes_the_panel_and_only_then_pauses_the_game()
    {
        using var ph = new PanelHost();
        var panel = StartGameAndOpen(ph);
        var loop = SceneObject.FindObjectOfType<GameLoop>()!;
        var level = Editor<GDPanelElementInt>(panel, Root, "debugLevel");
        ph.Click(level.EditButton!);
        Assert.True(level.InputField!.isFocused);
        ph.Tap(Key.Escape);
        Assert.False(level.IsEditingNow);
        Assert.True(panel.IsShown);
        Assert.Equal(GameLoop.LoopState.Playing, loop.State);
        ph.Tap(Key.Escape);
        Assert.False(panel.IsShown);
        Assert.Equal(GameLoop.LoopState.Playing, loop.State);
        ph.Tap(Key.Escape);
        Assert.Equal(GameLoop.LoopState.Paused, loop.State);
    }

    [Fact]
    public void Loading_the_debug_level_keeps_one_panel_and_the_next_opening_inspects_the_new_scene()
    {
        using var ph = new PanelHost();
        var panel = StartGameAndOpen(ph);
        var oldLoader = SceneObject.FindObjectOfType<LevelLoader>()!;
        var button = Editor<GDPanelElementMethod>(panel, Root, "LoadDebugLevel");
        ph.Click(button.Button!);
        // Both conditions are needed: until the old loader is destroyed, a search may still return
        // it and look like the new scene.
        Assert.True(ph.Host.StepUntil(() => oldLoader.IsDestroyed && SceneObject.FindObjectOfType<LevelLoader>() != null, 5f));
        ph.Host.Step(2);
        Assert.Single(SceneObject.FindObjectsOfType<GameDesignPanel>());
        Assert.Same(panel, GameDesignPanel.Instance);
        // The panel stayed open through the load, so it is closed first; F1 then opens it afresh
        // and its editors must point at the new loader.
        panel.HidePanel();
        ph.Tap(Key.F1);
        Assert.Same(SceneObject.FindObjectOfType<LevelLoader>(), Editor<GDPanelElementInt>(panel, Root, "debugLevel").OriginObject);
        Assert.Empty(ph.Host.MemoryLog.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Starts the reload by the named route and waits until the old loader is destroyed and another
    /// one exists. The switch has no default, so a misspelled name reloads nothing and fails at the
    /// wait, with the name in the message.
    /// </summary>
    private static void Reload(PanelHost ph, string how)
    {
        var oldLoader = SceneObject.FindObjectOfType<LevelLoader>()!;
        var loop = SceneObject.FindObjectOfType<GameLoop>()!;
        switch (how)
        {
            case "Retry": loop.Retry(); break;
            case "RestartLevel": loop.RestartLevel(); break;
            case "NextLevel": loop.NextLevel(); break;
            case "LoadDebugLevel": oldLoader.LoadDebugLevel(); break;
        }
        Assert.True(ph.Host.StepUntil(() => oldLoader.IsDestroyed && SceneObject.FindObjectOfType<LevelLoader>() != null, 5f), how + " did not load the scene again");
        ph.Host.Step(3);
    }

    private static Knockabout.Engine.UI.RectF Box(SceneObject o) => o.GetComponent<Knockabout.Engine.UI.RectTransform>()!.Rect;

    /// <summary>
    /// The route of the reload, then the screen's width and height. Four routes run on an upright
    /// screen, and Retry also on a wide one.
    /// </summary>
    public static TheoryData<string, int, int> Reloads => new()
    {
        { "Retry", 540, 960 },
        { "RestartLevel", 540, 960 },
        { "NextLevel", 540, 960 },
        { "LoadDebugLevel", 540, 960 },
        { "Retry", 1280, 720 },
    };

    [Theory]
    [MemberData(nameof(Reloads))]
    public void The_open_button_shows_with_every_scenes_HUD_sized_like_its_pause_button(string how, int width, int height)
    {
        using var ph = new PanelHost();
        // Set before the game starts, so that panel and HUD are laid out for this size from their
        // first frame.
        Screen.SetSize(width, height);
        var panel = StartGameAndOpen(ph);
        panel.HidePanel();
        var open = panel.Owner.Transform.Find("OpenButton")!.Owner;
        // Round 0 checks the first scene, round 1 the one after the reload. The pause button is
        // looked up in each round because it belongs to the scene's HUD; the open button belongs
        // to the panel and is kept.
        for (int round = 0; round < 2; round++)
        {
            if (round == 1) Reload(ph, how);
            ph.Host.Step(2);
            var pause = SceneObject.FindObjectOfType<GameLoop>()!.Owner.Scene!.RootObjects
                .Single(o => o.Name == "HUD").Transform.Find("Controls/Pause")!.Owner.GetComponent<Knockabout.Engine.UI.RectTransform>()!;
            Assert.True(open.ActiveInHierarchy, $"no open button {(round == 0 ? "at the start" : "after " + how)}");
            var b = Box(open);
            var p = pause.Rect;
            Assert.Equal(p.Width, b.Width, 1.0);
            Assert.Equal(p.Height, b.Height, 1.0);
            Assert.Equal(p.X, b.X, 1.0);
            // Y grows downwards. The open button must start below the pause button's end, by less
            // than one button height: with an end at 100 and a height of 40, between 100 and 140.
            Assert.True(b.Y > p.YMax && b.Y < p.YMax + p.Height, $"the open button at {b.Y} is not right below the pause button ending at {p.YMax}");
        }
        ph.Click(open.GetComponent<Knockabout.Engine.UI.Button>()!);
        Assert.True(panel.IsShown);
    }

    [Fact]
    public void A_panel_left_open_while_the_scene_changes_lists_the_new_scenes_objects()
    {
        using var ph = new PanelHost();
        var panel = StartGameAndOpen(ph);
        // Leaves the root, so the check of CurrentPath shows that the reload keeps the chosen
        // category and does not fall back to the start.
        panel.ShowInformationOnPath(Root + "/Camera");
        Reload(ph, "Retry");
        Assert.True(panel.IsShown);
        Assert.Equal(Root + "/Camera", panel.CurrentPath);
        // Goes through all listed paths, not just the open one, since an editor left under another
        // category would still write to a destroyed object.
        foreach (var path in panel.ElementPaths)
            foreach (var element in panel.ElementsAt(path))
            {
                var origin = element.GetComponent<GDPanelElement>()!.OriginObject;
                Assert.False(origin is EngineObject e && e.IsDestroyed, $"{path}: an editor still stands for an object of the old scene");
            }
        // Looked up after the reload, so the edit goes through the rebuilt editor and has to
        // arrive at the new scene's camera.
        var distance = Editor<GDPanelElementFloat>(panel, Root + "/Camera", "distance");
        Enter(distance, "25");
        ph.Host.Step();
        Assert.Equal(25f, SceneObject.FindObjectOfType<CameraFollow>()!.Distance);
    }
}

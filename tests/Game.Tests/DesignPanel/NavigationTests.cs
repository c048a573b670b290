/*
 * Drives the design panel through a headless host and checks what a player would see: which
 * editors, category buttons and groups are active, what the title says and which input opens or
 * closes it. Each test makes its exposed components first and the panel after them, then shows the
 * panel and moves through levels by clicks, keys or a path. The small helpers at the top turn the
 * panel's objects into arrays of names, so an assertion compares a whole level at once. Clicks
 * need a frame stepped beforehand, because they aim at the box laid out in the last frame.
 */
using System.Text.RegularExpressions;
using System.Numerics;
using Gameplay.GdPanel;
using Gameplay.GdPanel.Categories;
using Gameplay.GdPanel.Elements;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Tests.DesignPanel;

/// <summary>Showing one level at a time, going in and back, opening and closing, and the panel's life.</summary>
public sealed class NavigationTests
{
    private const string Root = GameDesignPanel.ROOT_CATEGORY_PATH;

    /// <summary>
    /// One field on each of three nested levels. A attribute without a path puts atRoot at the
    /// root, while level A holds both an editor and the button to B, so a mix-up between levels
    /// shows in either list.
    /// </summary>
    private sealed class Levels : Component
    {
        [GDPanelExpose] public int atRoot = 1;
        [GDPanelExpose("A")] public int inA = 2;
        [GDPanelExpose("A/B")] public int inB = 3;
    }

    private sealed class OnlyInA : Component
    {
        [GDPanelExpose("A")] public float speed = 1.5f;
    }

    /// <summary>
    /// The attribute stands before a declaration of twenty fields and applies to each of them,
    /// which gives one level more rows than the viewport can hold.
    /// </summary>
    private sealed class Many : Component
    {
        [GDPanelExpose("Long")] public int f0 = 0, f1 = 1, f2 = 2, f3 = 3, f4 = 4, f5 = 5, f6 = 6, f7 = 7, f8 = 8, f9 = 9,
            f10 = 10, f11 = 11, f12 = 12, f13 = 13, f14 = 14, f15 = 15, f16 = 16, f17 = 17, f18 = 18, f19 = 19;
    }

    /// <summary>
    /// Walks the elements of every path, not only the current one, and keeps those active in the
    /// hierarchy. An editor left visible on another level therefore turns up as an extra name and
    /// fails the comparison.
    /// </summary>
    private static string[] Shown(GameDesignPanel panel) =>
        panel.ElementPaths.SelectMany(panel.ElementsAt).Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<GDPanelElement>()!.AttributeSource).ToArray();

    /// <summary>
    /// Gives the short description of each visible category button, such as "B" for the path ending
    /// in A/B.
    /// </summary>
    private static string[] Buttons(GameDesignPanel panel) =>
        panel.CategoryPaths.Select(p => panel.CategoryAt(p)!).Where(c => c.Owner.ActiveInHierarchy).Select(c => c.Description).ToArray();

    private static string[] VisibleGroups(GameDesignPanel panel) =>
        panel.Groups.Where(g => g.ActiveInHierarchy).Select(g => g.GetComponent<GDPanelGroup>()!.Caption).ToArray();

    /// <summary>
    /// Finds the title by its place in the template's hierarchy, so renaming or moving Panel,
    /// Header or Title there breaks the tests that read it.
    /// </summary>
    private static string Label(GameDesignPanel panel) => panel.Owner.Transform.Find("Panel/Header/Title")!.Owner.GetComponent<Text>()!.text;

    [Fact]
    public void With_nothing_exposed_the_root_is_empty_with_the_close_button()
    {
        using var ph = new PanelHost();
        var panel = ph.Panel();
        // The panel has already lived through one frame here, so this shows that it starts closed
        // and does not open by itself.
        Assert.False(panel.IsShown);
        panel.ShowPanel();
        ph.Host.Step();
        Assert.True(panel.IsShown);
        Assert.Empty(panel.Groups);
        Assert.Empty(Buttons(panel));
        Assert.False(panel.BackButton!.Owner.ActiveSelf);
        Assert.True(panel.CloseButton!.Owner.ActiveSelf);
        Assert.Equal("Game Design Panel", Label(panel));
    }

    [Fact]
    public void Category_buttons_lead_in_and_the_back_button_leads_out()
    {
        using var ph = new PanelHost();
        new SceneObject("Levels").AddComponent<Levels>();
        var panel = ph.Panel();
        panel.ShowPanel();
        // Lays out the buttons. Without this frame the click below would have no box of a drawn
        // button to aim at.
        ph.Host.Step();
        Assert.Equal(["atRoot"], Shown(panel));
        Assert.Equal(["A"], Buttons(panel));

        ph.Click(panel.CategoryAt(Root + "/A")!.Button!);
        Assert.Equal(Root + "/A", panel.CurrentPath);
        Assert.Equal(["inA"], Shown(panel));
        Assert.Equal(["B"], Buttons(panel));
        Assert.Equal("A", Label(panel));
        Assert.True(panel.BackButton!.Owner.ActiveSelf);
        // Back and close take turns: the close button is active at the root, the back button on
        // deeper levels.
        Assert.False(panel.CloseButton!.Owner.ActiveSelf);

        ph.Click(panel.CategoryAt(Root + "/A/B")!.Button!);
        Assert.Equal(["inB"], Shown(panel));
        Assert.Empty(Buttons(panel));
        Assert.Equal("B", Label(panel));
        // BackPath is the parent of the current path, so from A/B the first press leads to A and
        // only the second to the root.
        Assert.Equal(Root + "/A", panel.BackPath);

        ph.Click(panel.BackButton);
        Assert.Equal(Root + "/A", panel.CurrentPath);
        Assert.Equal(["inA"], Shown(panel));
        ph.Click(panel.BackButton);
        Assert.Equal(Root, panel.CurrentPath);
        Assert.Equal(["atRoot"], Shown(panel));
        Assert.Equal("Game Design Panel", Label(panel));
        Assert.True(panel.CloseButton.Owner.ActiveSelf);
    }

    [Fact]
    public void A_group_shows_only_where_its_object_has_editors()
    {
        using var ph = new PanelHost();
        new SceneObject("Levels").AddComponent<Levels>();
        new SceneObject("Runner").AddComponent<OnlyInA>();
        var panel = ph.Panel();
        panel.ShowPanel();
        // A caption joins the object's name and the component's type, where the plus sign marks a
        // nested class. Runner is missing because its only field lies under A.
        Assert.Equal(["Levels -> NavigationTests+Levels"], VisibleGroups(panel));
        panel.ShowInformationOnPath(Root + "/A");
        Assert.Equal(["Levels -> NavigationTests+Levels", "Runner -> NavigationTests+OnlyInA"], VisibleGroups(panel));
        panel.ShowInformationOnPath(Root + "/A/B");
        // Runner has nothing in A/B, so its group disappears again although its object still
        // exists.
        Assert.Equal(["Levels -> NavigationTests+Levels"], VisibleGroups(panel));
    }

    [Fact]
    public void Showing_again_rebuilds_with_current_values_and_the_old_editors_are_gone_at_once()
    {
        using var ph = new PanelHost();
        var levels = new SceneObject("Levels").AddComponent<Levels>();
        var panel = ph.Panel();
        panel.ShowPanel();
        ph.Host.Step();
        // The old editor and group are kept by reference, so that their end can be checked after
        // the panel has built new ones.
        var old = panel.ElementsAt(Root).Single().GetComponent<GDPanelElementInt>()!;
        var oldGroup = panel.Groups.Single();
        // Set behind the panel's back after the editors were built with 1. The fresh editor can
        // show 99 only if it read the component again.
        levels.atRoot = 99;
        panel.ShowInformationOnPath(Root + "/A");
        panel.ShowPanel();
        // No frame is stepped between the rebuild and these checks: the old objects must be gone
        // when ShowPanel returns, not at the end of a frame.
        Assert.True(old.IsDestroyed);
        Assert.True(oldGroup.IsDestroyed);
        var elementsRoot = panel.Owner.Transform.Find("Panel/Scroll/Content/Elements")!;
        var categoriesRoot = panel.Owner.Transform.Find("Panel/Scroll/Content/Categories")!;
        Assert.Equal([panel.Groups.Single().Transform], elementsRoot.Children);
        // Levels gives the paths root, A and A/B, hence three. Leftovers of the first build would
        // raise the number.
        Assert.Equal(3, categoriesRoot.Children.Count);
        Assert.Equal(Root, panel.CurrentPath);
        var fresh = panel.ElementsAt(Root).Single().GetComponent<GDPanelElementInt>()!;
        Assert.Equal("99", fresh.ValueText!.text);
        ph.Host.Step();
        // Counts the drawn lines that read exactly atRoot. An old editor still being drawn beside
        // the new one would make it two.
        Assert.Equal(1, Regex.Count(UiSystem.Instance.DrawList.AllText(), "^atRoot$", RegexOptions.Multiline));
    }

    [Fact]
    public void A_second_panel_destroys_itself_and_the_first_survives_a_scene_change()
    {
        using var ph = new PanelHost();
        var first = ph.Panel();
        // Instantiated directly, without the frame that the host's Panel method steps, to show
        // that the second copy is destroyed during its own creation.
        var second = SceneObject.Instantiate(PanelHost.Template("GameDesignPanel"));
        Assert.True(second.IsDestroyed);
        Assert.Same(first, GameDesignPanel.Instance);
        SceneManager.LoadScene("UiGallery");
        ph.Host.Step(2);
        Assert.Equal("UiGallery", SceneManager.ActiveScene.Name);
        Assert.True(first.IsPresent());
        first.ShowPanel();
        Assert.True(first.IsShown);
    }

    [Fact]
    public void F1_and_the_open_button_open_it_Esc_and_the_cross_close_it()
    {
        using var ph = new PanelHost();
        var panel = ph.Panel();
        // The open button is a sibling of the Panel object, so it can be active while the panel is
        // closed. The two swap on each change.
        var open = panel.Owner.Transform.Find("OpenButton")!.Owner;
        ph.Host.Step();
        ph.Tap(Key.F1);
        Assert.True(panel.IsShown);
        Assert.False(open.ActiveSelf);
        ph.Tap(Key.Escape);
        Assert.False(panel.IsShown);
        Assert.True(open.ActiveSelf);
        ph.Click(open.GetComponent<Button>()!);
        Assert.True(panel.IsShown);
        ph.Click(panel.CloseButton!);
        Assert.False(panel.IsShown);
        // F1 toggles: from closed, the first tap opens the panel and the second closes it.
        ph.Tap(Key.F1);
        ph.Tap(Key.F1);
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void Esc_that_ends_the_editing_of_a_field_leaves_the_panel_open()
    {
        using var ph = new PanelHost();
        var levels = new SceneObject("Levels").AddComponent<Levels>();
        var panel = ph.Panel();
        ph.Tap(Key.F1);
        var editor = panel.ElementsAt(Root).Single().GetComponent<GDPanelElementInt>()!;
        ph.Click(editor.EditButton!);
        Assert.True(editor.InputField!.isFocused);
        PanelHost.Input.Type("5");
        // The first Escape goes to the focused field and ends the editing there. Only the second
        // one, with no field in focus, reaches the panel and closes it.
        ph.Tap(Key.Escape);
        Assert.True(panel.IsShown);
        Assert.Equal(1, levels.atRoot);   // Escape drops what was typed
        ph.Tap(Key.Escape);
        Assert.False(panel.IsShown);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_drag_on_the_open_panel_does_not_steer(bool open, bool steers)
    {
        using var ph = new PanelHost();
        new SceneObject("Many").AddComponent<Many>();
        var panel = ph.Panel();
        // Without the tap the panel stays closed, and the same drag has to reach the joystick.
        // That second case proves the drag is able to steer at all.
        if (open) ph.Tap(Key.F1);
        var input = PanelHost.Input;
        input.PointerDown(new Vector2(270, 600));
        ph.Host.Step();
        // Moves 150 pixels straight along the vertical, so the joystick, when it takes the drag,
        // has a direction other than zero.
        input.MovePointer(new Vector2(270, 450));
        ph.Host.Step(3);
        Assert.Equal(steers, InputDevices.Joystick.IsHeld);
        Assert.Equal(steers, InputDevices.Joystick.Direction != Vector2.Zero);
        input.PointerUp();
        ph.Host.Step();
    }

    [Fact]
    public void A_long_list_scrolls_and_another_level_starts_at_the_top()
    {
        using var ph = new PanelHost();
        new SceneObject("Many").AddComponent<Many>();
        var panel = ph.Panel();
        ph.Tap(Key.F1);
        ph.Click(panel.CategoryAt(Root + "/Long")!.Button!);
        var scroll = panel.Owner.GetComponentInChildren<ScrollView>()!;
        // Makes sure there is something to scroll. If the rows fitted the viewport, the checks of
        // the fraction would say nothing.
        Assert.True(scroll.content!.Size.Y > scroll.viewport!.Size.Y);
        PanelHost.Input.MovePointer(new Vector2(270, 600));
        PanelHost.Input.Scroll(-20);
        ph.Host.Step(2);
        // A fraction of 1 is the bottom of the list and 0 the top, compared to two decimals.
        Assert.Equal(1f, scroll.ScrollFraction, 2);
        var last = panel.ElementsAt(Root + "/Long").Last().GetComponent<RectTransform>()!.Rect;
        // Reaching the end must also bring the last row onto the 960 pixel high screen, not merely
        // set the fraction.
        Assert.InRange(last.YMax, 0, 960);
        ph.Click(panel.BackButton!);
        Assert.Equal(0f, scroll.ScrollFraction, 2);
    }
}

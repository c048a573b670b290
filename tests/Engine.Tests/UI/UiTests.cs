/*
 * Runs the UI through a headless host: scaling and anchoring, layout groups, drawing, pointer and
 * keyboard input, designer-bound calls and animated panels. UiTestKit supplies the canvas and the
 * boxes on it, and ScriptedInput queues input that the following Step delivers. Layout, drawing
 * and input handling also happen in Step, so assertions come after one unless a test checks an
 * immediate effect. Expected pixels rest on a 540 x 960 screen showing 1080 x 1920 reference units
 * at half scale. Sizes and anchored positions are in units with +Y up, while Rect is in pixels
 * with +Y down.
 */
using System.Numerics;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using static Knockabout.Engine.Tests.UI.UiTestKit;

namespace Knockabout.Engine.Tests.UI;

[Collection(RunsAlone.Name)] // counts the bytes its thread allocates
public class UiTests
{
    /// <summary>
    /// The scale blends width / 1080 and height / 1920. In the first two rows both ratios agree, so
    /// the blend does not matter. For 1080 x 1080 the width gives 1, and for 1080 x 960 the height
    /// gives 960 / 1920 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1080, 1080, 0f, 1f)]   // match width
    [InlineData(1080, 960, 1f, 0.5f)]  // match height
    public void Scaler_matches_the_reference_resolution(int w, int h, float match, float expected)
    {
        using var host = new EngineHost();
        Screen.SetSize(w, h);
        var canvas = Canvas();
        canvas.Owner.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        host.Step();
        Assert.Equal(expected, canvas.Owner.GetComponent<Canvas>()!.ScaleFactor, 3);
    }

    [Fact]
    public void Anchors_pivot_and_size_give_the_screen_rect()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        // Top-right corner, 200 x 100 reference units, 20 in from both edges.
        var box = Box(canvas.Transform, "Coins", new Vector2(200, 100), new Vector2(-20, -20));
        // Equal anchors pin the box to a point, here the top right corner, so its size is taken as
        // given.
        box.anchorMin = box.anchorMax = new Vector2(1, 1);
        box.pivot = new Vector2(1, 1);
        var stretch = Box(canvas.Transform, "Bar", new Vector2(-40, 50));
        // Anchors set apart stretch the box between them, and its size is then added to that span:
        // 1080 - 40 = 1040 units wide.
        stretch.anchorMin = new Vector2(0, 0);
        stretch.anchorMax = new Vector2(1, 0);
        stretch.pivot = new Vector2(0.5f, 0);
        host.Step();
        // Pixels are half the units: 100 x 50 in size and 10 in from the edge. An anchored y of
        // -20 means down, which is +10 in the rect.
        Assert.Equal(new RectF(540 - 10 - 100, 10, 100, 50), box.Rect);
        // The bar is centred, so the missing 40 units leave 10 pixels on either side; it stands on
        // the bottom edge, with its top at 960 - 25.
        Assert.Equal(new RectF(10, 960 - 25, 520, 25), stretch.Rect);
        Assert.Equal(new Vector2(1040, 50), stretch.Size);
    }

    [Fact]
    public void A_move_of_the_transform_is_taken_over_as_anchored_position()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var box = Box(canvas.Transform, "Icon", new Vector2(100, 100), new Vector2(0, 0));
        host.Step();
        var before = box.Rect;
        box.Transform.LocalPosition += new Vector3(0, 100, 0); // 100 units up
        host.Step();
        Assert.Equal(new Vector2(0, 100), box.anchoredPosition);
        // 100 units up are 50 pixels, and y falls because the rect counts downwards.
        Assert.Equal(before.Y - 50, box.Rect.Y, 3);
        // Now the other direction: a new anchored position has to move the transform, and must not
        // be overwritten by the earlier move.
        box.anchoredPosition = new Vector2(10, 0);
        host.Step();
        Assert.Equal(10f, box.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void New_elements_made_in_code_keep_whichever_placement_was_given_last()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        // The canvas is laid out before the elements are made, so its scale and place are already
        // known when they are parented to it.
        host.Step();
        // Parented first (keeping its world place), then given an anchored position: the anchored position wins.
        var a = new SceneObject("A");
        a.Transform.SetParent(canvas.Transform);
        var art = a.AddComponent<Image>().RectTransform;
        // Zero is a real placement here, even if the property held zero before: the element must
        // go to the centre and not stay at its old world place.
        art.anchoredPosition = Vector2.Zero;
        // Given an anchored position, then a world position (screen pixels, +Y up): the world position wins.
        var b = new SceneObject("B");
        b.Transform.SetParent(canvas.Transform, false);
        var brt = b.AddComponent<Image>().RectTransform;
        brt.anchoredPosition = Vector2.Zero;
        brt.sizeDelta = new Vector2(100, 100);
        b.Transform.Position = new Vector3(100, 200, 0);
        host.Step();
        Assert.Equal(new Vector2(270, 480), art.Rect.Center);
        Assert.Equal(new Vector2(100, 960 - 200), brt.Rect.Center);
        // World pixels turn into units from the canvas centre: (100 - 270) / 0.5 = -340 and (200 -
        // 480) / 0.5 = -560.
        Assert.Equal(new Vector2(-340, -560), brt.anchoredPosition);
    }

    [Fact]
    public void Vertical_layout_stacks_children_and_fitter_sizes_the_parent()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var list = Box(canvas.Transform, "List", new Vector2(600, 0));
        // Pinned at the top centre, so the top edge stays put when the fitter changes the height.
        list.anchorMin = list.anchorMax = list.pivot = new Vector2(0.5f, 1f);
        var v = list.Add<VerticalLayoutGroup>();
        v.padding = new Padding(20);
        v.spacing = 10;
        // Controlling and expanding the width makes the children fill the list less its padding:
        // 600 - 2 * 20 = 560, whatever width they had. Their heights are left alone.
        v.childControlWidth = true;
        v.childForceExpandWidth = true;
        list.Add<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var a = Box(list.Transform, "A", new Vector2(100, 140));
        var b = Box(list.Transform, "B", new Vector2(100, 60));
        // The height of 999 would stand out at once in the list's size if an inactive child were
        // counted, and so would an extra spacing.
        var hidden = Box(list.Transform, "Hidden", new Vector2(100, 999));
        hidden.Owner.SetActive(false);
        host.Step();
        Assert.Equal(new Vector2(600, 20 + 140 + 10 + 60 + 20), list.Size);
        Assert.Equal(new Vector2(560, 140), a.Size);
        float top = list.Rect.Y;
        Assert.Equal(top + 10f, a.Rect.Y, 3);          // 20 units of padding at half scale
        // B starts after padding, A and spacing: 20 + 140 + 10 = 170 units, or 85 pixels.
        Assert.Equal(top + 10f + 70f + 5f, b.Rect.Y, 3);
        Assert.Equal(list.Rect.X + 10f, b.Rect.X, 3);
    }

    [Fact]
    public void Column_fits_children_whose_text_wraps_at_its_width()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var list = Box(canvas.Transform, "List", new Vector2(400, 0));
        var v = list.Add<VerticalLayoutGroup>();
        // The label's height depends on where its text wraps, so the column must settle the width
        // first and ask for the height after that.
        v.childControlWidth = v.childForceExpandWidth = v.childControlHeight = true;
        list.Add<ContentSizeFitter>();
        var label = Box(list.Transform, "Label", new Vector2(0, 0)).Add<Text>();
        label.text = "a long line of words that cannot fit on one line of four hundred units";
        host.Step();
        // Makes sure the text did wrap; with one line the height check below would not test the
        // case.
        Assert.True(label.Lines.Count > 1);
        // The label has no height of its own (0), so the list's height can come from nothing but
        // the wrapped lines.
        Assert.Equal(label.Lines.Count * label.fontSize * label.lineSpacing, list.Size.Y, 2);
    }

    [Fact]
    public void Horizontal_layout_shares_extra_space_by_flexible_weight()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var row = Box(canvas.Transform, "Row", new Vector2(1000, 100));
        var h = row.Add<HorizontalLayoutGroup>();
        h.childControlWidth = h.childControlHeight = true;
        h.childForceExpandHeight = true;
        var a = Box(row.Transform, "A", new Vector2(100, 50));
        var b = Box(row.Transform, "B", new Vector2(100, 50));
        // The children ask for 100 + 100 of 1000 units. The 800 left over are shared 1 : 3, so A
        // gets 200 more and B 600 more.
        a.Add<LayoutElement>().flexibleWidth = 1;
        b.Add<LayoutElement>().flexibleWidth = 3;
        host.Step();
        Assert.Equal(100 + 800 * 0.25f, a.Size.X, 2);
        Assert.Equal(100 + 800 * 0.75f, b.Size.X, 2);
        // The height grows from 50 to the full 100 of the row, because it is both controlled and
        // expanded.
        Assert.Equal(100f, a.Size.Y, 2);
        Assert.Equal(a.Rect.XMax, b.Rect.X, 2);
    }

    [Fact]
    public void Grid_places_cells_in_rows_and_fits_the_height()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var grid = Box(canvas.Transform, "Grid", new Vector2(700, 0));
        var g = grid.Add<GridLayoutGroup>();
        g.cellSize = new Vector2(200, 100);
        g.spacing = new Vector2(20, 20);
        g.constraint = GridConstraint.FixedColumnCount;
        g.constraintCount = 3;
        grid.Add<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        // The cells start at 10 x 10 to show that the grid's cell size replaces their own.
        var cells = Enumerable.Range(0, 5).Select(i => Box(grid.Transform, "C" + i, new Vector2(10, 10))).ToArray();
        host.Step();
        // Five cells in three columns need two rows: 2 * 100 + 20 of spacing = 220.
        Assert.Equal(220f, grid.Size.Y, 2);
        Assert.Equal(cells[0].Rect.Y, cells[2].Rect.Y, 2);
        // The fourth cell begins the second row, one cell and one gap lower: 120 units, or 60
        // pixels. Columns are 220 units apart, or 110 pixels.
        Assert.Equal(cells[0].Rect.Y + 60f, cells[3].Rect.Y, 2);
        Assert.Equal(cells[0].Rect.X + 110f, cells[1].Rect.X, 2);
        Assert.Equal(new Vector2(200, 100), cells[4].Size);
    }

    [Fact]
    public void Force_rebuild_lays_out_at_once()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        host.Step();
        var list = Box(canvas.Transform, "List", new Vector2(400, 0));
        list.Add<VerticalLayoutGroup>();
        list.Add<ContentSizeFitter>();
        Box(list.Transform, "A", new Vector2(400, 150));
        // No frame has run since the list was added, so the height of 150 can come only from this
        // call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        Assert.Equal(150f, list.Size.Y);
    }

    [Fact]
    public void Text_preferred_size_wraps_and_the_label_draws_its_lines()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var label = Box(canvas.Transform, "Label", new Vector2(300, 0));
        var t = label.Add<Text>();
        // Mixes Cyrillic and Latin letters, so measuring and drawing must cope with both.
        t.text = "Привет, мир! Hello there world";
        t.fontSize = 40;
        label.Add<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        host.Step();
        Assert.True(t.Lines.Count >= 2);
        // The fitter's height is lines * font size * line spacing in units; the draw commands
        // further down carry the font size in pixels.
        Assert.Equal(t.Lines.Count * 40 * t.lineSpacing, label.Size.Y, 2);
        var drawn = UiSystem.Instance.DrawList.AllText();
        Assert.Contains("Привет", drawn);
        foreach (var cmd in UiSystem.Instance.DrawList.Commands)
            if (cmd.Kind == UiDrawKind.Text) Assert.Equal(20f, cmd.FontSize, 2); // 40 units at half scale
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_branch()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var panel = Box(canvas.Transform, "Panel", new Vector2(500, 500));
        panel.Add<Image>().color = new Color(1, 1, 1, 0.8f);
        panel.Add<CanvasGroup>().alpha = 0.5f;
        var inner = Box(panel.Transform, "Inner", new Vector2(100, 100));
        inner.Add<CanvasGroup>().alpha = 0.5f;
        inner.Add<Image>().color = Color.White;
        host.Step();
        // The parent is drawn before its child, so the first rectangle is the panel and the second
        // the inner box.
        var rects = UiSystem.Instance.DrawList.Commands.ToArray().Where(c => c.Kind == UiDrawKind.Rect).ToArray();
        Assert.Equal(2, rects.Length);
        // The image's own 0.8 times the group's 0.5.
        Assert.Equal(0.4f, rects[0].Color.A, 3);
        // Both groups count, 0.5 * 0.5 = 0.25. The panel image's 0.8 is not part of it, because an
        // image's colour does not pass down to children.
        Assert.Equal(0.25f, rects[1].Color.A, 3);
    }

    /// <summary>
    /// At position zero the button is centred on the screen and covers 200 x 80 pixels: x from 170
    /// to 370 and y from 440 to 520. Tests choose their click points by these edges.
    /// </summary>
    private static (RectTransform canvas, Button button, Image image) ButtonAt(Vector2 pos)
    {
        var canvas = Canvas();
        var b = Box(canvas.Transform, "Button", new Vector2(400, 160), pos);
        var image = b.Add<Image>();
        var button = b.Add<Button>();
        return (canvas, button, image);
    }

    /// <summary>
    /// The middle of the 540 x 960 screen in pixels, the space in which pointer positions are
    /// given.
    /// </summary>
    private static readonly Vector2 Centre = new(270, 480);

    [Fact]
    public void Button_clicks_on_release_over_it_and_consumes_the_touch()
    {
        using var host = new EngineHost();
        var input = ScriptedInput.Current;
        var (_, button, _) = ButtonAt(Vector2.Zero);
        int clicks = 0;
        button.OnClick += () => clicks++;
        host.Step();

        input.PointerDown(Centre);
        host.Step();
        // Pressing alone does nothing yet; the click comes with the release.
        Assert.Equal(0, clicks);
        Assert.True(UiInput.IsPointerOverUi);
        Assert.True(UiInput.PointerConsumedThisFrame);
        Assert.False(InputDevices.Joystick.IsHeld); // the touch does not steer the game
        input.PointerUp();
        host.Step();
        Assert.Equal(1, clicks);

        // A press that leaves the button before release does not click.
        input.PointerDown(Centre);
        host.Step();
        // (10, 10) lies outside the button, so the release no longer counts for it.
        input.MovePointer(10, 10);
        input.PointerUp();
        host.Step();
        Assert.Equal(1, clicks);

        button.interactable = false;
        input.Click(Centre);
        // A scripted click is a press and a release, and two frames leave room for both.
        host.Step(2);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_events_reach_the_top_most_target()
    {
        using var host = new EngineHost();
        var (canvas, below, _) = ButtonAt(Vector2.Zero);
        // Made after the button under the same canvas, so it lies on top. It covers 100 x 100
        // pixels around the centre, x from 220 to 320.
        var over = Box(canvas.Transform, "Over", new Vector2(200, 200));
        over.Add<Image>();
        var overButton = over.Add<Button>();
        var top = UiTestKit.Canvas(sortOrder: 5);
        // The blocker sits 150 pixels left of the centre and is 50 wide, so it covers none of the
        // clicked points. A higher canvas must not catch touches where it has nothing to hit.
        var blocker = Box(top.Transform, "Blocker", new Vector2(100, 100), new Vector2(-300, 0));
        blocker.Add<Image>();
        int belowClicks = 0, overClicks = 0;
        below.OnClick += () => belowClicks++;
        overButton.OnClick += () => overClicks++;
        host.Step();
        var input = ScriptedInput.Current;
        input.Click(Centre);
        host.Step(2);
        Assert.Equal((0, 1), (belowClicks, overClicks));
        // x = 350 is past the upper button's edge at 320 and still inside the lower one, which
        // ends at 370.
        input.Click(Centre + new Vector2(80, 0)); // only the lower button there
        host.Step(2);
        Assert.Equal((1, 1), (belowClicks, overClicks));

        // A group that stops blocking lets the touch through to what lies below.
        over.Add<CanvasGroup>().blocksRaycasts = false;
        // Lets a frame pass with the new group in place before the click is queued.
        host.Step();
        input.Click(Centre);
        host.Step(2);
        Assert.Equal((2, 1), (belowClicks, overClicks));
    }

    [Fact]
    public void Button_tint_follows_hover_and_press()
    {
        using var host = new EngineHost();
        var (_, button, image) = ButtonAt(Vector2.Zero);
        var input = ScriptedInput.Current;
        input.MovePointer(Centre);
        host.Step(2);
        Assert.Equal(button.highlightedColor, image.Tint);
        // Without a position the press happens where the pointer already is, over the button.
        input.PointerDown();
        host.Step();
        Assert.Equal(button.pressedColor, image.Tint);
        input.PointerUp();
        // The pointer has to leave as well; released while still over the button it would go back
        // to the highlighted colour.
        input.MovePointer(1, 1);
        host.Step(2);
        Assert.Equal(button.normalColor, image.Tint);
    }

    [Fact]
    public void Toggle_flips_on_click_and_reports_the_new_value()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var box = Box(canvas.Transform, "Toggle", new Vector2(200, 100));
        box.Add<Image>();
        var toggle = box.Add<Toggle>();
        var values = new List<bool>();
        toggle.OnValueChanged += values.Add;
        host.Step();
        ScriptedInput.Current.Click(Centre);
        host.Step(2);
        Assert.True(toggle.isOn);
        toggle.isOn = false;
        toggle.SetIsOnWithoutNotify(true);
        // Two reports: true from the click and false from setting isOn. The last change was made
        // without notice and leaves no entry.
        Assert.Equal([true, false], values);
    }

    [Fact]
    public void Input_field_takes_focus_typing_and_ends_editing_on_enter_or_focus_loss()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var box = Box(canvas.Transform, "Field", new Vector2(400, 100));
        box.Add<Image>();
        // The label is a separate child; the field must copy its text into it, which is why both
        // texts are compared later.
        var label = Box(box.Transform, "Text", new Vector2(380, 90)).Add<Text>();
        var field = box.Add<InputField>();
        field.textComponent = label;
        field.contentType = InputContentType.IntegerNumber;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged += changes.Add;
        field.OnEndEdit += ends.Add;
        host.Step();
        var input = ScriptedInput.Current;

        input.Click(Centre);
        host.Step(2);
        Assert.True(field.isFocused);
        // The x is no part of an integer and is dropped, while the 2 after it is still taken.
        input.Type("4x2");
        host.Step();
        Assert.Equal("42", field.text);
        Assert.Equal("42", label.text);
        input.Tap(Key.Backspace);
        host.Step();
        Assert.Equal("4", field.text);
        input.Tap(Key.Enter);
        host.Step(2);
        Assert.False(field.isFocused);
        Assert.Equal(["4"], ends);
        // "4" and "2" arrived in the same frame and make one report; the second comes from the
        // backspace.
        Assert.Equal(["42", "4"], changes);

        // The field still holds "4" from the first editing, so typing 7 gives "47" and not "7".
        field.ActivateInputField();
        input.Type("7");
        host.Step();
        // The field covers about x 170 to 370 and y 455 to 505, so a click at (5, 5) takes the
        // focus away, and that ends the editing as Enter does.
        input.Click(new Vector2(5, 5)); // elsewhere
        host.Step(2);
        Assert.False(field.isFocused);
        Assert.Equal(["4", "47"], ends);
    }

    /// <summary>
    /// Each character is judged against what has been kept so far. One that cannot follow is
    /// dropped and the rest goes on: in "1e3e4" the second e is refused, but the 4 still joins to
    /// give "1e34". In "5-3" the sign follows a digit and is dropped, while in "-2.5E-3" it opens
    /// the number and then the exponent.
    /// </summary>
    [Theory]
    [InlineData("1e30", "1e30")]
    [InlineData("-2.5E-3", "-2.5E-3")]
    [InlineData("+7e+2", "+7e+2")]
    [InlineData("1e3e4", "1e34")]      // one exponent
    [InlineData("e5", "5")]            // an exponent needs digits before it
    [InlineData("1.2.3", "1.23")]      // one decimal mark
    [InlineData("1e2.5", "1e25")]      // none in the exponent
    [InlineData("5-3", "53")]          // a sign only at the start or after the exponent
    [InlineData("12abc", "12")]
    public void A_decimal_field_takes_what_a_number_with_an_exponent_is_made_of(string typed, string kept)
    {
        using var host = new EngineHost();
        var box = Box(Canvas().Transform, "Field", new Vector2(400, 100));
        var field = box.Add<InputField>();
        field.contentType = InputContentType.DecimalNumber;
        host.Step();
        field.ActivateInputField();
        ScriptedInput.Current.Type(typed);
        host.Step();
        Assert.Equal(kept, field.text);
    }

    [Theory]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.Enter, false)]
    public void Escape_ends_the_editing_as_cancelled_and_enter_does_not(Key key, bool cancelled)
    {
        using var host = new EngineHost();
        var field = Box(Canvas().Transform, "Field", new Vector2(400, 100)).Add<InputField>();
        var ends = new List<bool>();
        // The flag is read inside the handler, so it must already be set when the end of the
        // editing is reported.
        field.OnEndEdit += _ => ends.Add(field.EditCancelled);
        host.Step();
        field.ActivateInputField();
        ScriptedInput.Current.Type("5");
        host.Step();
        ScriptedInput.Current.Tap(key);
        host.Step(2);
        Assert.Equal([cancelled], ends);
        // Nothing is typed or stepped here: activating the field is enough to clear the flag of
        // the last editing.
        field.ActivateInputField();
        Assert.False(field.EditCancelled);  // a new editing starts afresh
    }

    /// <summary>
    /// Stands for game code that reads the keyboard. Presses and held frames are counted apart
    /// because the UI can take the press while the key still reads as down.
    /// </summary>
    private sealed class KeyWatcher : Behaviour
    {
        public Key key;
        public int presses, heldFrames;
        protected internal override void OnUpdate()
        {
            if (InputDevices.Keyboard.WasPressedThisFrame(key)) presses++;
            if (InputDevices.Keyboard.IsDown(key)) heldFrames++;
        }
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void The_key_that_ends_an_edit_is_the_fields_and_the_next_press_is_the_games(Key key)
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var box = Box(canvas.Transform, "Field", new Vector2(400, 100));
        box.Add<Image>();
        var field = box.Add<InputField>();
        var watcher = new SceneObject("Watcher").AddComponent<KeyWatcher>();
        watcher.key = key;
        host.Step();
        field.ActivateInputField();
        var input = ScriptedInput.Current;
        // The field has the focus now, so this tap ends the editing and its press must not reach
        // the watcher.
        input.Tap(key);
        host.Step(2);
        Assert.False(field.isFocused);
        Assert.Equal((0, 1), (watcher.presses, watcher.heldFrames));   // held, but not pressed for the game
        input.Tap(key);
        host.Step(2);
        // The counts are totals. The second tap finds no focused field, so it adds one press and
        // one held frame to (0, 1).
        Assert.Equal((1, 2), (watcher.presses, watcher.heldFrames));
    }

    [Fact]
    public void Progress_view_animates_toward_each_value_or_jumps_at_once()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var box = Box(canvas.Transform, "Coins", new Vector2(300, 100));
        var text = box.Add<Text>();
        // Links the view to the text: it writes the view's current value into it, after its
        // prefix.
        var target = box.Add<ProgressTextTarget>();
        var view = box.Add<ProgressView>();
        view.duration = 0.25f;
        view.SetValueInstant(37);
        Assert.Equal("37", text.text);
        view.SetValue(47);
        host.Step();
        int shown = int.Parse(text.text);
        // One frame is a small part of the 0.25 s, so the number must have left 37 but not yet
        // reached 47.
        Assert.InRange(shown, 38, 46);
        host.RunFor(0.3f);
        Assert.Equal("47", text.text);
        Assert.False(view.IsAnimating);
        target.prefix = "x";
        view.SetValue(50, instant: true);
        // The prefix is set without any refresh of its own and shows with the next value; no frame
        // is needed, as an instant value is written at once.
        Assert.Equal("x50", text.text);
    }

    [Fact]
    public void Scroll_view_drags_its_content_within_the_edges_and_a_drag_is_no_click()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var view = Box(canvas.Transform, "Scroll", new Vector2(600, 400));
        view.Add<Image>();
        var scroll = view.Add<ScrollView>();
        // With inertia the content would glide on after the release, and the distances checked
        // below would not be exact.
        scroll.inertia = false;
        var content = Box(view.Transform, "Content", new Vector2(0, 0));
        // Stretched across the view's width and hung from its top edge, so the content grows
        // downwards as items are added.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        var v = content.Add<VerticalLayoutGroup>();
        v.childControlWidth = v.childForceExpandWidth = true;
        // The fitter makes the content 10 * 150 = 1500 units high in a view of 400, which leaves
        // 1100 units, or 550 pixels, to scroll.
        content.Add<ContentSizeFitter>();
        scroll.content = content;
        Button? first = null;
        for (int i = 0; i < 10; i++)
        {
            var item = Box(content.Transform, "Item" + i, new Vector2(0, 150));
            item.Add<Image>();
            var b = item.Add<Button>();
            first ??= b;
        }
        int clicks = 0;
        first!.OnClick += () => clicks++;
        host.Step();
        float top = content.Rect.Y;
        var input = ScriptedInput.Current;
        // 20 pixels below the top edge is inside the first item, which is 75 pixels high, so the
        // drag starts on the button whose clicks are counted.
        var start = new Vector2(270, view.Rect.Y + 20);
        input.PointerDown(start);
        host.Step();
        input.MovePointer(start - new Vector2(0, 100));
        host.Step();
        input.PointerUp();
        host.Step();
        // The press began on the button, but once it became a drag the release must not click it.
        Assert.Equal(0, clicks);
        Assert.Equal(top - 100f, content.Rect.Y, 1);
        // Dragging far past the end stops at the bottom edge.
        input.PointerDown(start);
        host.Step();
        // 5000 pixels is far more than the 550 there are, so the edge has to stop the content.
        input.MovePointer(start - new Vector2(0, 5000));
        host.Step();
        input.PointerUp();
        host.Step();
        Assert.Equal(view.Rect.YMax, content.Rect.YMax, 1);
        Assert.Equal(1f, scroll.ScrollFraction, 2);
        // The wheel turned up brings back what lies above.
        input.MovePointer(start);
        input.Scroll(1f);
        host.Step();
        // One notch leaves the bottom without reaching the top.
        Assert.InRange(scroll.ScrollFraction, 0.01f, 0.99f);
    }

    [Fact]
    public void Designer_bound_click_calls_a_method_next_to_code_listeners()
    {
        using var host = new EngineHost();
        var (_, button, _) = ButtonAt(Vector2.Zero);
        var audio = new SceneObject("Sfx").AddComponent<Knockabout.Engine.Audio.AudioSource>();
        audio.clip = Knockabout.Engine.Audio.AudioClip.Create("c", new float[800], 1, 8000);
        // The source must not start by itself, or isPlaying would prove nothing about the button.
        audio.playOnAwake = false;
        // The target is the transform, which has no Play; the call has to find the method on
        // another component of the same object.
        button.OnClick.calls.Add(new UiEventCall { target = audio.Transform, method = "Play" });
        bool code = false;
        button.OnClick += () => code = true;
        button.Press();
        Assert.True(audio.isPlaying);
        Assert.True(code);
    }

    [Fact]
    public void Designer_calls_convert_their_fixed_argument_and_report_a_missing_method()
    {
        using var host = new EngineHost();
        var (canvas, button, _) = ButtonAt(Vector2.Zero);
        var toggle = Box(canvas.Transform, "T", new Vector2(10, 10)).Add<Toggle>();
        var field = Box(canvas.Transform, "F", new Vector2(10, 10)).Add<InputField>();
        var view = Box(canvas.Transform, "P", new Vector2(10, 10)).Add<ProgressView>();
        // Arguments are stored as text and converted to the parameter's type: "true" to a bool,
        // "42" kept as a string and "0.25" to a float.
        button.OnClick.calls.Add(new UiEventCall { target = toggle, method = "SetIsOnWithoutNotify", argument = "true" });
        button.OnClick.calls.Add(new UiEventCall { target = field, method = "SetTextWithoutNotify", argument = "42" });
        button.OnClick.calls.Add(new UiEventCall { target = view.Transform, method = "SetValueInstant", argument = "0.25" });
        button.OnClick.calls.Add(new UiEventCall { target = view, method = "NoSuchMethod" });
        button.Press();
        Assert.True(toggle.isOn);
        Assert.Equal("42", field.text);
        Assert.Equal(0.25f, view.Value);
        // A method that cannot be found is logged with its name and does not throw out of the
        // press.
        Assert.True(host.MemoryLog.Contains(LogLevel.Error, "no public method 'NoSuchMethod'"));
    }

    // An object's designer calls are looked up while it is made, so even its first call costs no memory in play
    // (an enemy's first knock-down called its effects through a search of their methods); a call bound to the
    // object's transform reaches the method on a neighbour without searching again on each call.
    [Theory]
    [InlineData("Bump", null, false, 1)]
    [InlineData("Bump", null, true, 1)]
    [InlineData("Add", "5", false, 5)]
    [InlineData("Add", "5", true, 5)]
    public void A_designer_call_of_a_made_object_costs_nothing_from_its_first_call(string method, string? argument, bool onNeighbour, int expected)
    {
        using var host = new EngineHost();
        var o = new SceneObject("Effects");
        // The object stays inactive until its components and the call are in place, so switching
        // it on finds the complete list to look up.
        o.SetActive(false);
        var counter = o.AddComponent<CallCounter>();
        var source = o.AddComponent<EventSource>();
        source.OnHit.calls.Add(new UiEventCall { target = onNeighbour ? o.Transform : counter, method = method, argument = argument });
        o.SetActive(true);
        // The count starts after the activation, so the cost of the lookup and of converting "5"
        // to a number is left out and the calls alone are measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        source.OnHit.Invoke();
        // The second call shows that repeated calls are free too, and it is why the expected count
        // is doubled: 2 * 5 = 10 for Add.
        source.OnHit.Invoke();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2 * expected, counter.Count);
    }

    /// <summary>
    /// Offers one method without a parameter and one with an int, for calls with and without a
    /// stored argument. The methods are public because designer calls look for public ones.
    /// </summary>
    public sealed class CallCounter : Behaviour
    {
        public int Count;
        public void Bump() => Count++;
        public void Add(int n) => Count += n;
    }

    /// <summary>
    /// Holds an event as a game component would, so that its calls are prepared when the object
    /// becomes active.
    /// </summary>
    public sealed class EventSource : Behaviour
    {
        public UiEvent OnHit = new();
    }

    [Fact]
    public void Panel_transition_fades_and_slides_in_then_out_and_off()
    {
        using var host = new EngineHost();
        var canvas = Canvas();
        var panel = Box(canvas.Transform, "Panel", new Vector2(400, 300), new Vector2(0, 50));
        panel.Add<Image>();
        var group = panel.Add<CanvasGroup>();
        var transition = panel.Add<PanelTransition>(); // shows itself when enabled
        // The start state applies as soon as the component is added, before any frame, so the
        // panel does not flash up fully visible.
        Assert.Equal(0f, group.alpha);
        // The slide starts at the panel's own place plus the offset, so the place of (0, 50) must
        // be remembered to return to.
        Assert.Equal(new Vector2(0, 50) + transition.slideFrom, panel.anchoredPosition);
        host.RunFor(0.3f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(new Vector2(0, 50), panel.anchoredPosition);
        transition.Hide();
        host.RunFor(0.3f);
        // Hiding ends by switching the object off, so an invisible panel cannot stay in the way of
        // touches.
        Assert.False(panel.Owner.ActiveSelf);
        Assert.Equal(0f, group.alpha);
    }
}

/*
 * Drives the design panel's field editors and method buttons against a throwaway component and
 * checks both sides: what the panel shows and what the component holds. Most tests build an editor
 * from its template through Editor<T>, enter something by code or by simulated keys and clicks,
 * then read the field back by reflection. Entering a value follows one path: SwitchEditing opens
 * the input, text is set, and deactivating the input commits it or marks it invalid with a reason.
 * A PanelHost has to exist before any of these objects is made.
 */
using Gameplay.GdPanel.Elements;
using Knockabout.Engine;
using Knockabout.Engine.Input;

namespace Knockabout.Game.Tests.DesignPanel;

/// <summary>The editors from their real templates, bound to the fields of a small component.</summary>
public sealed class ElementEditorTests
{
    /// <summary>
    /// One field for each kind of editor, plus methods that count their calls. The fields are
    /// public because the Field helper looks them up without binding flags, which finds public
    /// members alone. Their names appear as strings in the test data, so renaming one breaks those
    /// rows at run time and not at compile time.
    /// </summary>
    private sealed class Tunables : Component
    {
        public int count = 7;
        public uint mask = 3;
        public long big = 5;
        public float speed = 4.5f;
        public double precise = 0.5;
        public bool enabled = false;
        public string label = "x";
        /// <summary>
        /// The attribute sets the limit, and its bound is included: 0 is accepted and -0.5 is
        /// refused with "not below 0".
        /// </summary>
        [Min(0)] public float distance = 2f;
        /// <summary>
        /// Both ends belong to the range: 10 is accepted, 0 is refused with "from 1 to 10".
        /// </summary>
        [Range(1, 10)] public int level = 1;
        public int calls;
        /// <summary>
        /// Shared by all instances and kept between tests, so a test that counts it has to set it
        /// to 0 first.
        /// </summary>
        public static int staticCalls;
        public int withArgumentCalls;

        private void Reset() => calls++;
        public static void Bump() => staticCalls++;
        public void Add(int n) => withArgumentCalls += n;
        public void Fail() => throw new InvalidOperationException("broken on purpose");
    }

    /// <summary>
    /// Declares nothing itself. Reflection on a derived type does not return the private methods of
    /// its base, so Hidden is found only if the lookup climbs to TunablesBase.
    /// </summary>
    private sealed class DerivedTunables : TunablesBase { }

    private class TunablesBase : Component
    {
        public int hidden;
        private void Hidden() => hidden++;
    }

    /// <summary>
    /// Makes a new target and an editor bound to it. InitAndSetValue also writes the value into the
    /// field: a start value of 5.3999996 replaces the default 4.5. The value must be boxed in the
    /// field's own type, since an editor ignores other types.
    /// </summary>
    private static (T editor, Tunables target) Editor<T>(string template, string field, object value) where T : GDPanelElementField
    {
        var target = new SceneObject("Target").AddComponent<Tunables>();
        var editor = PanelHost.Make<T>(template, PanelHost.Canvas());
        editor.InitAndSetValue(field, value, target, field);
        return (editor, target);
    }

    private static object Field(Tunables t, string name) => typeof(Tunables).GetField(name)!.GetValue(t)!;

    /// <summary>
    /// The rows sit at the edges of parsing. 2147483648 is one more than an int holds, so it shows
    /// that the uint editor does not go through int. Spaces around a number are dropped, and an
    /// exponent is allowed for an int as long as the result is whole: 1e3 becomes 1000.
    /// </summary>
    public static TheoryData<string, string, object, string, object, string> Entries => new()
    {
        // template, field, initial value, typed text, field afterwards, label afterwards
        { "IntElement", "count", 7, "42", 42, "42" },
        { "IntElement", "count", 7, "-13", -13, "-13" },
        { "UIntElement", "mask", 3u, "2147483648", 2147483648u, "2147483648" },
        { "LongElement", "big", 5L, "9223372036854775807", long.MaxValue, "9223372036854775807" },
        { "FloatElement", "speed", 4.5f, "6.25", 6.25f, "6.25" },
        { "FloatElement", "speed", 4.5f, " 3 ", 3f, "3" },
        { "FloatElement", "speed", 4.5f, "1e30", 1e30f, "1E+30" },                       // the exponent counts
        { "FloatElement", "speed", 4.5f, "123456789012345678901234567890123456789", 1.2345679E+38f, "1.2345679E+38" }, // all 39 digits
        { "FloatElement", "distance", 2f, "0", 0f, "0" },                                // the lowest value the field takes
        { "IntElement", "count", 7, "1e3", 1000, "1000" },
        { "IntElement", "level", 1, "10", 10, "10" },
        { "DoubleElement", "precise", 0.5, "0.125", 0.125, "0.125" },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_valid_entry_is_written_at_once_shown_and_ends_the_editing(string template, string field, object initial, string typed, object expected, string label)
    {
        using var ph = new PanelHost();
        var (editor, target) = Editor<GDPanelElementInputField>(template, field, initial);
        Assert.Equal(initial, Field(target, field));
        // The label must not follow the machine's culture, or 4.5 would read 4,5 on some systems.
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", initial), editor.ValueText!.text);
        editor.SwitchEditing();
        Assert.True(editor.IsEditingNow);
        Assert.True(editor.InputField!.isFocused);
        // Label and input take turns: the label is hidden while the input is open and comes back
        // after the commit.
        Assert.False(editor.ValueText.Owner.ActiveSelf);
        editor.InputField.text = typed;
        editor.InputField.DeactivateInputField(); // the end of editing
        Assert.Equal(expected, Field(target, field));
        Assert.Equal(label, editor.ValueText.text);
        Assert.False(editor.IsEditingNow);
        Assert.True(editor.ValueText.Owner.ActiveSelf);
        Assert.False(editor.InputField.Owner.ActiveSelf);
        Assert.False(editor.IsInvalid);
    }

    /// <summary>
    /// The text is the shortest one that reads back as the same value. 5.3999996 and 5.4 are two
    /// different floats, so each keeps its own text, and the smallest int and long check that the
    /// minus sign and the full range survive.
    /// </summary>
    [Theory]
    [InlineData("FloatElement", "speed", 5.3999996f, "5.3999996")]    // walk speed times 1.5
    [InlineData("FloatElement", "speed", 5.4f, "5.4")]
    [InlineData("FloatElement", "speed", 1234567f, "1234567")]
    [InlineData("FloatElement", "speed", 0.0001f, "0.0001")]
    [InlineData("DoubleElement", "precise", 0.30000000000000004, "0.30000000000000004")]
    [InlineData("IntElement", "count", int.MinValue, "-2147483648")]
    [InlineData("LongElement", "big", long.MinValue, "-9223372036854775808")]
    public void Values_show_in_the_standard_number_form_and_an_untouched_edit_keeps_them_exactly(string template, string field, object value, string shown)
    {
        using var ph = new PanelHost();
        var (editor, target) = Editor<GDPanelElementInputField>(template, field, value);
        Assert.Equal(shown, editor.ValueText!.text);
        Assert.Equal(shown, editor.InputField!.text);
        Assert.Equal(value, Field(target, field));
        // Ending the edit may read the shown text back into the field, so a shortened text would
        // change the value: 5.4 shown for 5.3999996 would be caught here.
        editor.InputField.DeactivateInputField(); // the end of an edit with nothing typed
        Assert.Equal(value, Field(target, field));
    }

    /// <summary>
    /// A reason is the typed text, a colon and the cause, which is why the one for an empty entry
    /// starts with the colon. Causes are told apart: a number too long for the type is "outside"
    /// its range and not "not a number", a fraction is "not a whole number", and the limits of
    /// Range and Min have their own wording. Infinity counts as too large, NaN as no number.
    /// </summary>
    public static TheoryData<string, string, object, string, string> BadEntries => new()
    {
        // template, field, initial value, typed text, the reason shown
        { "IntElement", "count", 7, "2147483648", "2147483648: outside -2147483648 to 2147483647" },
        { "IntElement", "count", 7, "123456789012345678901234567890123456789", "123456789012345678901234567890123456789: outside -2147483648 to 2147483647" },
        { "IntElement", "count", 7, "abc", "abc: not a number" },
        { "IntElement", "count", 7, "", ": type a number" },
        { "IntElement", "count", 7, "4.5", "4.5: not a whole number" },
        { "IntElement", "level", 1, "0", "0: from 1 to 10" },
        { "UIntElement", "mask", 3u, "-1", "-1: outside 0 to 4294967295" },
        { "UIntElement", "mask", 3u, "4294967296", "4294967296: outside 0 to 4294967295" },
        { "LongElement", "big", 5L, "9223372036854775808", "9223372036854775808: outside -9223372036854775808 to 9223372036854775807" },
        { "FloatElement", "speed", 4.5f, "fast", "fast: not a number" },
        { "FloatElement", "speed", 4.5f, "1e39", "1e39: too large for a float" },   // not taken as infinity
        { "FloatElement", "speed", 4.5f, "4,5", "4,5: not a number (decimals take a point: 4.5)" },
        { "FloatElement", "distance", 2f, "-0.5", "-0.5: not below 0" },
        { "DoubleElement", "precise", 0.5, "1e309", "1e309: too large" },
        { "DoubleElement", "precise", 0.5, "Infinity", "Infinity: too large" },
        { "DoubleElement", "precise", 0.5, "NaN", "NaN: not a number" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void An_invalid_entry_keeps_the_old_value_and_marks_the_field_with_the_reason(string template, string field, object initial, string typed, string reason)
    {
        using var ph = new PanelHost();
        var (editor, target) = Editor<GDPanelElementInputField>(template, field, initial);
        // Taken before the edit, so that label and input can later be compared with the text of
        // the value that was kept.
        var shown = editor.ValueText!.text;
        editor.SwitchEditing();
        editor.InputField!.text = typed;
        editor.InputField.DeactivateInputField();
        Assert.Equal(initial, Field(target, field));
        Assert.Equal(shown, editor.ValueText.text);
        // A refused entry leaves the input open for correction, unlike an accepted one, which
        // closes it.
        Assert.True(editor.IsEditingNow);
        Assert.True(editor.InputField.Owner.ActiveSelf);
        Assert.True(editor.IsInvalid);
        Assert.True(editor.Owner.Transform.Find("Value/Invalid")!.Owner.ActiveSelf);
        Assert.Equal(reason, editor.Reason);
        var shownReason = editor.Owner.Transform.Find("Reason")!.Owner;
        Assert.True(shownReason.ActiveSelf);
        Assert.Equal(reason, shownReason.GetComponent<Knockabout.Engine.UI.Text>()!.text);
        Assert.False(editor.Owner.Transform.Find("Name")!.Owner.ActiveSelf);   // the reason stands in for the name
        // A typing mistake is shown at the field and is not logged as an error.
        Assert.Empty(ph.Host.MemoryLog.Messages(LogLevel.Error));

        // Typing again clears the mark; leaving the editing puts the value back into the input.
        editor.InputField.text = typed + "1";
        Assert.False(editor.IsInvalid);
        Assert.True(editor.Owner.Transform.Find("Name")!.Owner.ActiveSelf);
        // SwitchEditing is a toggle: called while editing it closes the input and drops the
        // pending text instead of committing it.
        editor.SwitchEditing();
        Assert.False(editor.IsEditingNow);
        Assert.Equal(shown, editor.InputField.text);
        Assert.Equal(initial, Field(target, field));
    }

    /// <summary>
    /// The types must match exactly. Even values that would convert without loss are refused, such
    /// as 8L for an int, 8 for a uint or 2f for a double.
    /// </summary>
    [Theory]
    [InlineData("IntElement", "count", 3.5f)]
    [InlineData("IntElement", "count", 8L)]
    [InlineData("UIntElement", "mask", 8)]
    [InlineData("FloatElement", "speed", 2.0)]
    [InlineData("DoubleElement", "precise", 2f)]
    [InlineData("BoolElement", "enabled", 1)]
    public void A_value_of_another_type_is_ignored(string template, string field, object value)
    {
        using var ph = new PanelHost();
        // The start value comes from a second, untouched component, because Editor makes its own
        // target and needs a value of the right type before that target exists.
        var (editor, target) = Editor<GDPanelElementField>(template, field, Field(new SceneObject("Fresh").AddComponent<Tunables>(), field));
        var before = Field(target, field);
        editor.SetValue(value);
        Assert.Equal(before, Field(target, field));
    }

    [Fact]
    public void The_plain_input_editor_writes_the_typed_text_as_it_stands_and_ends_the_editing()
    {
        using var ph = new PanelHost();
        var target = new SceneObject("Target").AddComponent<Tunables>();
        var obj = new SceneObject("Editor");
        // The object stays inactive until both private references are set, so that the editor does
        // not become active with its input and label missing.
        obj.SetActive(false);
        var input = new SceneObject("Input").AddComponent<Knockabout.Engine.UI.InputField>();
        var value = new SceneObject("Value").AddComponent<Knockabout.Engine.UI.Text>();
        input.Transform.SetParent(obj.Transform);
        value.Transform.SetParent(obj.Transform);
        var editor = obj.AddComponent<GDPanelElementInputField>();
        World.WorldFixture.Set(editor, "_inputField", input);
        World.WorldFixture.Set(editor, "_valueText", value);
        obj.SetActive(true);
        editor.InitAndSetValue("label", "x", target, "label");
        editor.SwitchEditing();
        // Hands the text over directly, without going through the input. The string field takes it
        // unparsed, and the same call updates the label and closes the input.
        editor.SaveValue("typed");
        Assert.Equal("typed", target.label);
        Assert.Equal("typed", value.text);
        Assert.False(editor.IsEditingNow);
        Assert.False(input.Owner.ActiveSelf);
    }

    [Fact]
    public void Typing_into_the_editor_on_screen_writes_the_field()
    {
        using var ph = new PanelHost();
        var (editor, target) = Editor<GDPanelElementInputField>("IntElement", "count", 7);
        ph.Host.Step();
        ph.Click(editor.EditButton!);
        Assert.True(editor.IsEditingNow);
        Assert.True(editor.InputField!.isFocused);
        // With the caret at the end, Backspace removes the 7, so the typed digits give 42 and not
        // 742 or 427.
        editor.InputField.caretPosition = editor.InputField.text.Length;
        ph.Tap(Key.Backspace);
        PanelHost.Input.Type("42");
        ph.Tap(Key.Enter);
        Assert.Equal(42, target.count);
        Assert.Equal("42", editor.ValueText!.text);
        Assert.False(editor.IsEditingNow);
    }

    [Fact]
    public void Escape_while_typing_drops_the_typed_text_and_keeps_the_value()
    {
        using var ph = new PanelHost();
        var (editor, target) = Editor<GDPanelElementInputField>("FloatElement", "speed", 4.5f);
        ph.Host.Step();
        ph.Click(editor.EditButton!);
        editor.InputField!.caretPosition = editor.InputField.text.Length;
        PanelHost.Input.Type("9");
        ph.Host.Step();
        // Proves that the key reached the input; without this the checks after Escape would also
        // pass if nothing had been typed.
        Assert.Equal("4.59", editor.InputField.text);
        ph.Tap(Key.Escape);
        Assert.Equal(4.5f, target.speed);
        Assert.False(editor.IsEditingNow);
        Assert.Equal("4.5", editor.ValueText!.text);
        Assert.Equal("4.5", editor.InputField.text);
    }

    /// <summary>
    /// Each click must flip the value exactly once. If the button or the switch fired twice, the
    /// value would be back where it was and the check after that click would fail.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_bool_editor_flips_the_toggle_and_the_field(bool initial)
    {
        using var ph = new PanelHost();
        var (editor, target) = Editor<GDPanelElementBool>("BoolElement", "enabled", initial);
        ph.Host.Step();
        Assert.Equal(initial, editor.Toggle!.isOn);
        ph.Click(editor.EditButton!);                      // the row's edit button
        Assert.Equal(!initial, target.enabled);
        Assert.Equal(!initial, editor.Toggle.isOn);
        ph.Click(editor.Toggle);                           // the switch itself
        Assert.Equal(initial, target.enabled);
        Assert.Equal(initial, editor.Toggle.isOn);
    }

    /// <summary>
    /// The numbers are the totals after two clicks, one before and one after the element is hidden
    /// and shown. Add stays at 0 because a method with a parameter is not matched.
    /// </summary>
    [Theory]
    [InlineData("Reset", 2, 0, 0)]      // private, on the object's own class
    [InlineData("Bump", 0, 2, 0)]       // static
    [InlineData("Add", 0, 0, 0)]        // takes an argument: not found, the button does nothing
    [InlineData("Missing", 0, 0, 0)]
    [InlineData("Fail", 0, 0, 0)]       // throws: reported, the panel goes on
    public void The_method_button_calls_its_method_each_time(string method, int calls, int staticCalls, int argumentCalls)
    {
        using var ph = new PanelHost();
        Tunables.staticCalls = 0;
        var target = new SceneObject("Target").AddComponent<Tunables>();
        var element = PanelHost.Make<GDPanelElementMethod>("MethodElement", PanelHost.Canvas());
        element.Initialization(method, target, method);
        ph.Host.Step();
        ph.Click(element.Button!);
        // Showing the element again must neither lose the click handler nor add another: the total
        // would then be 1 or 3 instead of 2.
        element.Owner.SetActive(false);                    // hidden and shown without a rebuild
        element.Owner.SetActive(true);
        ph.Host.Step();
        ph.Click(element.Button!);
        Assert.Equal(calls, target.calls);
        Assert.Equal(staticCalls, Tunables.staticCalls);
        Assert.Equal(argumentCalls, target.withArgumentCalls);
        // Fail is logged once per click, so two errors also show that the button still works after
        // the first exception. The other rows must log no such error.
        Assert.Equal(method == "Fail" ? 2 : 0, ph.Host.MemoryLog.Messages(LogLevel.Error).Count(m => m.Contains("broken on purpose")));
    }

    [Fact]
    public void The_method_is_found_on_a_base_class()
    {
        using var ph = new PanelHost();
        var target = new SceneObject("Target").AddComponent<DerivedTunables>();
        var element = PanelHost.Make<GDPanelElementMethod>("MethodElement", PanelHost.Canvas());
        element.Initialization("Hidden", target, "Hidden");
        // Press triggers the button without a pointer, so no frame has to run first.
        element.Button!.Press();
        Assert.Equal(1, target.hidden);
    }
}

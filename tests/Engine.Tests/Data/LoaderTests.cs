/*
 * Exercises the engine's JSON content loading from end to end: scenes, templates, assets,
 * resources and layer names. Each test writes small files into a temporary content folder, starts
 * an engine host, usually on that folder, and then goes through the static entry points
 * (ContentDatabase.Current, SceneManager, Resources) that the host makes usable. Failure tests
 * compare the error text, which locates a mistake by file, JSON path and reason; success tests
 * read back the objects and the order in which components woke. That order comes from static call
 * logs on the test components, so a test clears the log before the load it measures.
 */
using System.Numerics;

namespace Knockabout.Engine.Tests.Data;

public class LoaderTests
{
    /// <summary>
    /// Full class name as a file's "$type" gives it. It is joined in with + or put in place of a
    /// {{M}} marker, because the JSON's own braces would clash with ordinary string interpolation.
    /// </summary>
    private const string M = "Knockabout.Engine.Tests.Data.Mover";

    /// <summary>
    /// Takes the object literals already separated by commas, so the position of each one in the
    /// string is the index that error messages report as objects[n].
    /// </summary>
    private static string Scene(string objects) => "{'objects': [" + objects + "]}";

    /// <summary>
    /// Each row pairs a scene with the error expected after the "content/scenes/bad.json: " prefix,
    /// which the test adds. Indexes count from zero, so a fault in the third object reads
    /// objects[2]. Number limits come in layers: 1e39 fails because a float ends near 3.4e38, -2e6
    /// fits a float but breaks the position limit of 1000000, and -99999 fits an integer but breaks
    /// the range of its own field. A "$type" can be unknown, or known but of the wrong kind, and
    /// the two have different messages.
    /// </summary>
    public static TheoryData<string, string> BadScenes => new()
    {
        {
            Scene("{'name': 'A'}, {'name': 'B'}, {'name': 'C', 'components': [{'$type': '" + M + "', 'speed': 'fast'}]}"),
            "objects[2].components[0].speed: expected a number, got \"fast\""
        },
        { Scene("{'components': [{'$type': 'Nope.Missing'}]}"), "objects[0].components[0].$type: unknown class \"Nope.Missing\"" },
        { Scene("{'components': [{'$type': 'System.IO.FileInfo'}]}"), "objects[0].components[0].$type: System.IO.FileInfo is not a component class" },
        {
            Scene("{'components': [{'$type': 'System.Collections.Generic.List`1[[System.IO.FileInfo, System.IO.FileSystem]]'}]}"),
            "objects[0].components[0].$type: unknown class \"System.Collections.Generic.List`1[[System.IO.FileInfo, System.IO.FileSystem]]\""
        },
        { Scene("{'components': [{'speed': 1}]}"), "objects[0].components[0]: missing \"$type\" (the component's class)" },
        { Scene("{'components': [{'$type': '" + M + "', 'sped': 1}]}"), "objects[0].components[0].sped: Mover has no designer field \"sped\"" },
        { Scene("{'components': [{'$type': '" + M + "', '_secret': 1}]}"), "objects[0].components[0]._secret: Mover has no designer field \"_secret\"" },
        { Scene("{'components': [{'$type': '" + M + "', '_count': 1.5}]}"), "objects[0].components[0]._count: expected an integer, got 1.5" },
        { Scene("{'components': [{'$type': '" + M + "', 'speed': 1e400}]}"), "objects[0].components[0].speed: 1e400 is out of range for a float" },
        { Scene("{'components': [{'$type': '" + M + "', 'offset': [0, 1e39, 0]}]}"), "objects[0].components[0].offset[1]: 1e39 is out of range for a float" },
        { Scene("{'position': [1e308, 0, 0]}"), "objects[0].position[0]: 1e308 is out of range for a float" },
        { Scene("{'position': [0, 0, -2e6]}"), "objects[0].position: [0, 0, -2000000] lies beyond 1000000 units from the origin" },
        { Scene("{'scale': 1e400}"), "objects[0].scale: 1e400 is out of range for a float" },
        { Scene("{'scale': [1, 0, 1]}"), "objects[0].scale: [1, 0, 1] makes the object flat: each part of a scale is at least 0.0001 either way" },
        { Scene("{'scale': 0}"), "objects[0].scale: [0, 0, 0] makes the object flat: each part of a scale is at least 0.0001 either way" },
        { Scene("{'components': [{'$type': '" + M + "', 'mood': 'Happy'}]}"), "objects[0].components[0].mood: expected one of Calm, Angry, got \"Happy\"" },
        { Scene("{'components': [{'$type': '" + M + "', 'offset': [1, 2]}]}"), "objects[0].components[0].offset: expected an array of 3 numbers, got an array" },
        { Scene("{'components': [{'$type': '" + M + "', 'tint': '#12345'}]}"), "objects[0].components[0].tint: expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got \"#12345\"" },
        {
            Scene("{'components': [{'$type': '" + M + "', 'stats': [{'value': 1}, {'value': 'x'}]}]}"),
            "objects[0].components[0].stats[1].value: expected an integer, got \"x\""
        },
        { Scene("{'components': [{'$type': '" + M + "', 'partner': {'$ref': 'ghost'}}]}"), "objects[0].components[0].partner: no object or component with id \"ghost\" in this file" },
        {
            Scene("{'id': 'box'}, {'components': [{'$type': '" + M + "', 'partner': {'$ref': 'box'}}]}"),
            "objects[1].components[0].partner: object \"box\" has no Mover"
        },
        { Scene("{'id': 'a'}, {'id': 'a'}"), "objects[1].id: the id \"a\" is already used at objects[0].id" },
        { Scene("{'$template': 'templates/Nope'}"), "objects[0].$template: template \"templates/Nope\" not found (content/templates/Nope.json)" },
        { Scene("{'$template': '../outside'}"), "objects[0].$template: \"../outside\" is not a valid template path inside the content folder" },
        { Scene("{'name': 'A', 'overrides': []}"), "objects[0].overrides: overrides apply to a template instance; this object has no \"$template\"" },
        { Scene("{'$template': 'templates/Wheel', 'overrides': [{'path': 'Rim'}]}"), "objects[0].overrides[0].path: template \"templates/Wheel\" has no child \"Rim\"" },
        {
            Scene("{'$template': 'templates/Wheel', 'overrides': [{'$type': 'Knockabout.Engine.Tests.Data.Early'}]}"),
            "objects[0].overrides[0].$type: \"Wheel\" in template \"templates/Wheel\" has no Early"
        },
        { Scene("{'components': [{'$type': '" + M + "', 'settings': 'settings/nope'}]}"), "objects[0].components[0].settings: asset \"settings/nope\" not found (content/settings/nope.json)" },
        {
            Scene("{'components': [{'$type': '" + M + "', 'stat': {'$type': 'System.IO.FileInfo'}}]}"),
            "objects[0].components[0].stat.$type: System.IO.FileInfo is not a Stat"
        },
        { Scene("{'layer': 'Lava'}"), "objects[0].layer: unknown layer \"Lava\"" },
        { Scene("{'colour': 'red'}"), "objects[0].colour: unknown key \"colour\"" },
        { Scene("{'components': [{'$type': 'Knockabout.Engine.Tests.Data.Plain', '$enabled': false}]}"), "objects[0].components[0].$enabled: Plain is not a behaviour, so it has no enabled switch" },
        // Numbers outside the range declared on their field; in a vector or a list, each number is checked.
        { Scene("{'components': [{'$type': '" + M + "', 'pieces': -99999}]}"), "objects[0].components[0].pieces: -99999 is out of range (from 2 to 64)" },
        { Scene("{'components': [{'$type': '" + M + "', 'grow': 0}]}"), "objects[0].components[0].grow: 0 is out of range (above 0)" },
        { Scene("{'components': [{'$type': '" + M + "', 'size': [3, -0.5]}]}"), "objects[0].components[0].size[1]: -0.5 is out of range (not below 0)" },
        { Scene("{'components': [{'$type': '" + M + "', 'delays': [1, 2, -3]}]}"), "objects[0].components[0].delays[2]: -3 is out of range (not below 0)" },
        { "{'objects': [], 'lights': []}", "lights: unknown key \"lights\" (a scene file has \"objects\")" },
    };

    /// <summary>
    /// Runs once per row of BadScenes. Prepare is called directly, without stepping the host, so
    /// the exception reaches the test instead of being turned into a logged error.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void Bad_scene_files_fail_with_file_field_and_reason(string json, string expected)
    {
        // The Wheel template exists for the rows that override it: they must get past finding the
        // template to fail on a missing child or component. The other rows ignore it.
        using var content = new TempContent()
            .Write("scenes/bad.json", json)
            .Write("templates/Wheel.json", "{'root': {'name': 'Wheel', 'components': [{'$type': '" + M + "'}]}}");
        // Declared after the content folder, so it is disposed first and the host is gone before
        // the folder it was given.
        using var host = new EngineHost(content.Root);
        var e = Assert.Throws<ContentException>(() => ContentDatabase.Current!.Prepare("bad"));
        // Compares the whole message, so a change to any wording, index or number format in the
        // loader shows up here.
        Assert.Equal("content/scenes/bad.json: " + expected, e.Message);
    }

    /// <summary>
    /// These files fail before any object can be looked at, so the message has no objects[n] path.
    /// Only the start is compared, which leaves open what may follow, such as a parser's own detail
    /// after "not valid JSON".
    /// </summary>
    [Theory]
    [InlineData("{'objects': [", "content/scenes/bad.json: line 1: not valid JSON")]
    [InlineData("[1, 2]", "content/scenes/bad.json: expected an object, got an array")]
    public void Unreadable_scene_files_name_the_file(string json, string expectedStart)
    {
        using var content = new TempContent().Write("scenes/bad.json", json);
        using var host = new EngineHost(content.Root);
        var e = Assert.Throws<ContentException>(() => ContentDatabase.Current!.Prepare("bad"));
        Assert.StartsWith(expectedStart, e.Message);
    }

    [Fact]
    public void A_failed_scene_load_is_reported_and_completes_with_the_error()
    {
        using var content = new TempContent().Write("scenes/bad.json", Scene("{'layer': 'Lava'}"));
        using var host = new EngineHost(content.Root);
        // Unlike Prepare, this call does not throw for a bad file; the failure has to be read from
        // the returned operation once the host has stepped.
        var op = SceneManager.LoadSceneAsync("bad");
        host.Step(3);
        // A failed load still counts as done. Code that waits on IsDone therefore ends, and must
        // look at Error to tell failure from success.
        Assert.True(op.IsDone);
        Assert.Contains("unknown layer \"Lava\"", op.Error);
        Assert.True(host.MemoryLog.Contains(LogLevel.Error, "content/scenes/bad.json: objects[0].layer: unknown layer \"Lava\""));
    }

    /// <summary>
    /// One scene uses nearly every kind of value a field can take. The two Movers refer to each
    /// other, so one reference must point forward to an object later in the file: no single pass
    /// that sets fields while creating objects could fill in both.
    /// </summary>
    [Fact]
    public void Scene_values_fields_and_references_are_set_before_anything_wakes()
    {
        using var content = new TempContent()
            .Write("settings/main.json", "{'$type': 'Knockabout.Engine.Tests.Data.Settings', 'gravity': -9.5, 'fallback': 'settings/low'}")
            .Write("settings/low.json", "{'$type': 'Knockabout.Engine.Tests.Data.Settings', 'gravity': -1}")
            .Write("templates/Wheel.json", "{'root': {'name': 'Wheel', 'components': [{'$type': '" + M + "', 'speed': 1}]}}")
            .Write("scenes/level.json", Scene("""
                { 'name': 'Player', 'id': 'player', 'layer': 3, 'tag': 'Hero', 'position': [1, 2, 3], 'rotation': [0, 90, 0], 'scale': 2,
                  'components': [
                    { '$type': '{{M}}', '$id': 'mover', 'speed': 4.5, '_count': 7, 'mood': 'Angry', 'offset': [1, 0, -1],
                      'turn': [0, 0, 0, 1], 'tint': '#FF000080', 'stat': {'$type': 'Knockabout.Engine.Tests.Data.BigStat', 'name': 'hp', 'value': 3, 'weight': 0.5},
                      'stats': [{'name': 'a', 'value': 1}], 'numbers': [1, 2, 3], 'partner': {'$ref': 'other'}, 'target': {'$ref': 'hand'},
                      'anchor': {'$ref': 'player'}, 'settings': {'$asset': 'settings/main'}, 'spawn': 'templates/Wheel', 'label': 'Arena', 'text': null, 'maybe': 5 },
                    { '$type': 'Knockabout.Engine.Tests.Data.Early', '$enabled': false }
                  ],
                  'children': [ { 'name': 'Hand', 'id': 'hand', 'active': false, 'position': [0.4, 1.2, 0] } ] },
                { 'name': 'Other', 'components': [ { '$type': '{{M}}', '$id': 'other', 'partner': {'$ref': 'mover'} } ] }
                """.Replace("{{M}}", M)));
        using var host = new EngineHost(content.Root);
        // The log is static and outlives a host, so entries from an earlier test would break the
        // exact comparison below. It also records Early components, not only Movers.
        Mover.Calls.Clear();
        SceneManager.LoadScene("level");
        // The scene is read only after a step, which gives the requested load a frame to take
        // effect.
        host.Step();

        Assert.Equal("level", SceneManager.ActiveScene.Name);
        var player = SceneObject.Find("Player")!;
        var other = SceneObject.Find("Other")!;
        var m = player.GetComponent<Mover>()!;
        Assert.Equal((3, "Hero"), (player.Layer, player.Tag));
        Assert.Equal(new Vector3(1, 2, 3), player.Transform.LocalPosition);
        // A single number for a scale applies to all three axes: 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2), player.Transform.LocalScale);
        // Rotation is given in degrees. Turning (0, 0, -1) by 90 about Y gives (-1, 0, 0), so
        // forward is -Z for an unturned object. The sine and cosine are not exact in floats, hence
        // the tolerance.
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), player.Transform.Forward) < 1e-4f);
        // _count is accepted from a file although BadScenes shows _secret being refused, so a
        // leading underscore does not decide whether a field can be set. Enum values are written
        // by name.
        Assert.Equal((4.5f, 7, Mood.Angry), (m.speed, m.Count, m.mood));
        Assert.Equal(new Vector3(1, 0, -1), m.offset);
        Assert.Equal(Quaternion.Identity, m.turn);
        Assert.Equal((1f, 0f, 0f), (m.tint.R, m.tint.G, m.tint.B));
        // The last two digits of "#FF000080" are the alpha: hex 80 is 128, and 128 / 255 is about
        // 0.502.
        Assert.InRange(m.tint.A, 0.50f, 0.51f);
        // A "$type" inside a field's value picks a class derived from the field's own, and the
        // derived part (weight) is filled in as well. BadScenes covers a class that does not fit
        // the field.
        var big = Assert.IsType<BigStat>(m.stat);
        Assert.Equal(("hp", 3, 0.5f), (big.name, big.value, big.weight));
        Assert.Equal("a", Assert.Single(m.stats).name);
        Assert.Equal([1, 2, 3], m.numbers);
        // Here the id belongs to a component ("$id"), so the reference gives exactly that
        // component.
        Assert.Same(other.GetComponent<Mover>(), m.partner);
        Assert.Same(m, other.GetComponent<Mover>()!.partner);
        Assert.Same(player.Transform.GetChild(0).Owner, m.target);
        // Here the id belongs to the object, while the field wants a Transform, so the reference
        // resolves to the object's component of the field's type. With no such component the load
        // fails, as the "box" row of BadScenes shows.
        Assert.Same(player.Transform, m.anchor);
        // The scene names this asset as {'$asset': path}, while the asset names its own fallback
        // by a bare path. Both forms resolve, and the chain is followed from one asset into the
        // next.
        Assert.Equal(-9.5f, m.settings!.gravity);
        Assert.Equal(-1f, m.settings.fallback!.gravity);
        // The field holds the shared template itself, not a copy, so spawning from it needs an
        // Instantiate.
        Assert.Same(ContentDatabase.Current!.LoadTemplate("templates/Wheel"), m.spawn);
        Assert.Equal("Arena", m.label!.Text);
        Assert.Null(m.text);
        Assert.Equal(5, m.maybe);
        Assert.False(m.target!.ActiveSelf);
        // A disabled component is still created but not enabled, which is why the order below has
        // Player.Early.create and no matching enable. Early comes first there although the file
        // lists it after the Mover.
        Assert.False(player.GetComponent<Early>()!.Enabled);

        // Woke together, in execution order (each component created, then enabled), with every reference already set.
        Assert.Equal(["Player.Early.create", "Player.Mover.create", "Player.Mover.enable", "Other.Mover.create", "Other.Mover.enable"], Mover.Calls);
        // Recorded by the Mover during its own create call. The checks on partner above run after
        // the load and could not tell whether the reference had come too late for that call.
        Assert.True(m.PartnerSetAtCreate);
    }

    /// <summary>
    /// The stopper sits between A and B in the file, yet neither of them may wake. Execution order
    /// therefore has to hold across the whole scene, not object by object in file order.
    /// </summary>
    [Fact]
    public void A_component_that_runs_first_can_keep_the_rest_of_its_scene_from_waking()
    {
        using var content = new TempContent().Write("scenes/s.json", Scene(
            "{'name': 'A', 'components': [{'$type': '" + M + "'}], 'children': [{'name': 'A1', 'components': [{'$type': '" + M + "'}]}]}," +
            "{'name': 'Stop', 'components': [{'$type': 'Knockabout.Engine.Tests.Data.SceneStopper'}]}," +
            "{'name': 'B', 'components': [{'$type': 'Knockabout.Engine.Tests.Data.Early'}]}"));
        using var host = new EngineHost(content.Root);
        Mover.Calls.Clear();
        SceneManager.LoadScene("s");
        host.Step(3);
        // B's Early writes to this same log, so an empty log covers the object after the stopper
        // as well as A and its child.
        Assert.Empty(Mover.Calls);
        // No step follows, so activating a root wakes its subtree within the call, parent before
        // child. B stays asleep because only the first root is switched on.
        SceneManager.ActiveScene.RootObjects[0].SetActive(true);
        Assert.Equal(["A.Mover.create", "A.Mover.enable", "A1.Mover.create", "A1.Mover.enable"], Mover.Calls);
    }

    /// <summary>
    /// Three levels stack up: Wheel sets speed 1, Cart raises its front wheel to 5, and the scene
    /// sets the back wheel of its own Cart to 7. An override's path is relative to the instance it
    /// stands on; an empty or absent path means the instance's root.
    /// </summary>
    [Fact]
    public void Templates_nest_with_overrides_and_copies_wake_while_templates_never_do()
    {
        using var content = new TempContent()
            .Write("templates/Wheel.json", "{'root': {'name': 'Wheel', 'components': [{'$type': '" + M + "', 'speed': 1}]}}")
            .Write("templates/Cart.json", """
                {'root': {'name': 'Cart', 'components': [{'$type': '{{M}}', 'partner': {'$ref': 'front'}}],
                  'children': [
                    {'$template': 'templates/Wheel', 'name': 'FrontWheel', 'position': [0, 0, -1],
                     'overrides': [{'$type': '{{M}}', '$id': 'front', 'speed': 5}]},
                    {'$template': 'templates/Wheel', 'name': 'BackWheel', 'position': [0, 0, 1]}
                  ]}}
                """.Replace("{{M}}", M))
            .Write("scenes/yard.json", Scene("""
                {'$template': 'templates/Cart', 'name': 'Cart 1', 'position': [3, 0, 2],
                 'overrides': [
                   {'path': 'BackWheel', '$type': '{{M}}', 'speed': 7, 'mood': 'Angry'},
                   {'path': 'FrontWheel', 'position': [1, 0, 0], 'id': 'fw'},
                   {'path': '', '$type': '{{M}}', 'target': {'$ref': 'fw'}}
                 ]}
                """.Replace("{{M}}", M)));
        using var host = new EngineHost(content.Root);
        Mover.Calls.Clear();
        // Loaded before the scene so that the same template object can be inspected again after an
        // overridden copy has been made from it.
        var template = ContentDatabase.Current!.LoadTemplate("templates/Cart");
        Assert.Same(template, ContentDatabase.Current.LoadTemplate("templates/Cart"));
        Assert.Empty(Mover.Calls);
        // A template is a real object tree kept inactive and out of reach of Find, so its
        // components stay asleep and searches meet only copies.
        Assert.False(template.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("Cart"));

        SceneManager.LoadScene("yard");
        host.Step();
        var cart = SceneObject.Find("Cart 1")!;
        var front = cart.Transform.Find("FrontWheel")!.Owner;
        var back = cart.Transform.Find("BackWheel")!.Owner;
        Assert.Equal(new Vector3(3, 0, 2), cart.Transform.Position);
        Assert.Equal(new Vector3(1, 0, 0), front.Transform.LocalPosition);
        // The front wheel's 5 comes from the override inside Cart.json and survives because the
        // scene changes only that wheel's position and id. The back wheel has no override in
        // Cart.json, so the scene's 7 replaces Wheel's 1.
        Assert.Equal((5f, 7f, Mood.Angry), (front.GetComponent<Mover>()!.speed, back.GetComponent<Mover>()!.speed, back.GetComponent<Mover>()!.mood));
        // References inside the template point into the copy, not at the template.
        Assert.Same(front.GetComponent<Mover>(), cart.GetComponent<Mover>()!.partner);
        // The id "fw" is itself given by an override in the scene, and another override in the
        // same list refers to it.
        Assert.Same(front, cart.GetComponent<Mover>()!.target);
        // The template is untouched by the overrides.
        Assert.Equal(1f, template.Transform.Find("BackWheel")!.Owner.GetComponent<Mover>()!.speed);
        Assert.Equal(new Vector3(0, 0, -1), template.Transform.Find("FrontWheel")!.Owner.Transform.LocalPosition);
        // One create for each Mover in the copy: the cart, the front wheel and the back wheel. A
        // higher count would mean that the template's own components had woken too.
        Assert.Equal(3, Mover.Calls.Count(c => c.EndsWith(".create")));

        // Copies the template as Cart.json defines it, without the scene's overrides. The result
        // is active although its source is not, and its references are again redirected into the
        // new copy.
        var copy = SceneObject.Instantiate(template);
        Assert.Equal("Cart(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(copy.Transform.Find("FrontWheel")!.Owner.GetComponent<Mover>(), copy.GetComponent<Mover>()!.partner);
        // Three more creates on top of the scene's three, counted without a step, so Instantiate
        // wakes the copy before it returns.
        Assert.Equal(6, Mover.Calls.Count(c => c.EndsWith(".create")));
    }

    /// <summary>
    /// Class name of the component that checks its own data: it rejects a high below its low, a
    /// rule between two fields that a range on one field could not express.
    /// </summary>
    private const string R = "Knockabout.Engine.Tests.Data.Ranged";

    /// <summary>
    /// Each row holds a label, the scene and the complete message. The file blamed is the one where
    /// the bad value was written: a template unsound in itself is reported under its own path from
    /// root, while a sound one spoiled by an override is reported at that override in the scene. In
    /// the last row low is not set anywhere, and the message shows it as 0.
    /// </summary>
    public static TheoryData<string, string, string> SelfCheckedFiles => new()
    {
        { "scene", Scene("{'name': 'A'}, {'name': 'B', 'components': [{'$type': '" + R + "', 'low': 3, 'high': 2}]}"),
            "content/scenes/bad.json: objects[1].components[0].high: 2 is below low (3)" },
        { "template", Scene("{'$template': 'templates/Bad'}"),
            "content/templates/Bad.json: root.components[0].high: 5 is below low (9)" },
        { "override of a sound template", Scene("{'name': 'A'}, {'$template': 'templates/Good', 'overrides': [{'$type': '" + R + "', 'high': -1}]}"),
            "content/scenes/bad.json: objects[1].overrides[0].high: -1 is below low (0)" },
    };

    /// <summary>
    /// The first argument only labels the row in the test's name, so the body ignores it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SelfCheckedFiles))]
    public void A_component_that_finds_its_data_unsound_fails_its_file_and_nothing_of_it_wakes(string _, string scene, string expected)
    {
        // All files are written for each row, but a row touches only those its scene names. The
        // unsound Bad template does no harm to the rows that never refer to it.
        using var content = new TempContent()
            .Write("scenes/bad.json", scene)
            .Write("scenes/good.json", Scene("{'$template': 'templates/Good'}"))
            .Write("templates/Good.json", "{'root': {'name': 'Good', 'components': [{'$type': '" + R + "', 'high': 4}]}}")
            .Write("templates/Bad.json", "{'root': {'name': 'Bad', 'components': [{'$type': '" + R + "', 'low': 9, 'high': 5}]}}");
        using var host = new EngineHost(content.Root);
        Ranged.Calls.Clear();
        var op = SceneManager.LoadSceneAsync("bad");
        host.Step(3);
        Assert.Equal(expected, op.Error);
        Assert.True(host.MemoryLog.Contains(LogLevel.Error, expected));
        // In two of the rows a sound object A comes before the faulty one, so an empty scene shows
        // that a failure drops the whole file and not just the object at fault.
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
        Assert.Empty(Ranged.Calls);

        // The same host then loads a sound scene, which shows that the failure left nothing
        // behind. For the override row it also shows that the rejected -1 did not stick to the
        // shared Good template.
        SceneManager.LoadScene("good");
        host.Step();
        Assert.Equal(["Good.create"], Ranged.Calls);
    }

    /// <summary>
    /// The cart's component, added on the instance, refers to "bolt", an object that exists only
    /// because an override adds it. References must therefore be resolved after the overrides have
    /// been applied.
    /// </summary>
    [Fact]
    public void An_override_adds_children_under_an_object_of_the_copy_only()
    {
        using var content = new TempContent()
            .Write("templates/Cart.json", "{'root': {'name': 'Cart', 'children': [{'name': 'Axle', 'children': [{'name': 'Hub'}]}]}}")
            .Write("scenes/yard.json", Scene("""
                {'$template': 'templates/Cart', 'components': [{'$type': '{{M}}', 'target': {'$ref': 'bolt'}}],
                 'overrides': [{'path': 'Axle/Hub', 'children': [{'name': 'Bolt', 'id': 'bolt', 'position': [0, 1, 0],
                                'components': [{'$type': '{{M}}', 'speed': 2}]}]}]}
                """.Replace("{{M}}", M)));
        using var host = new EngineHost(content.Root);
        Mover.Calls.Clear();
        SceneManager.LoadScene("yard");
        host.Step();
        var cart = SceneObject.Find("Cart")!;
        var bolt = cart.Transform.Find("Axle/Hub/Bolt")!.Owner;
        Assert.Same(bolt, cart.GetComponent<Mover>()!.target);
        Assert.Equal((2f, true), (bolt.GetComponent<Mover>()!.speed, bolt.ActiveInHierarchy));
        Assert.Contains("Bolt.Mover.create", Mover.Calls);
        // The added child belongs to the copy. Were it put into the shared template, each later
        // cart would carry a Bolt too.
        Assert.Null(ContentDatabase.Current!.LoadTemplate("templates/Cart").Transform.Find("Axle/Hub/Bolt"));
    }

    /// <summary>
    /// A contains B and B contains A, so loading without a check would recurse until the stack ran
    /// out. The error names A, the file met for the second time, and not B, where the closing link
    /// is written.
    /// </summary>
    [Fact]
    public void A_template_that_contains_itself_is_an_error()
    {
        using var content = new TempContent()
            .Write("templates/A.json", "{'root': {'name': 'A', 'children': [{'$template': 'templates/B'}]}}")
            .Write("templates/B.json", "{'root': {'name': 'B', 'children': [{'$template': 'templates/A'}]}}");
        using var host = new EngineHost(content.Root);
        var e = Assert.Throws<ContentException>(() => ContentDatabase.Current!.LoadTemplate("templates/A"));
        Assert.Equal("content/templates/A.json: the template contains itself (through \"$template\")", e.Message);
    }

    [Fact]
    public void Assets_are_loaded_once_per_path_and_shared()
    {
        using var content = new TempContent()
            .Write("templates/L1.json", "{'root': {'name': 'Level 1'}}")
            .Write("settings/main.json", "{'$type': 'Knockabout.Engine.Tests.Data.Settings', 'gravity': 2, 'levels': ['templates/L1']}");
        using var host = new EngineHost(content.Root);
        var db = ContentDatabase.Current!;
        var a = db.LoadAsset<Settings>("settings/main");
        // The path with its .json ending leads to the same cached object, so both spellings share
        // one entry.
        Assert.Same(a, db.LoadAsset<Settings>("settings/main.json"));
        // Asking by the base class also gives the same object: the class requested filters the
        // result and does not make a separate entry.
        Assert.Same(a, db.LoadAsset("settings/main", typeof(Asset)));
        // LoadedCalls is still 1 after three requests. Name is the last part of the path, and
        // AssetPath has no .json ending.
        Assert.Equal((2f, 1, "main", "settings/main"), (a.gravity, a.LoadedCalls, a.Name, a.AssetPath));
        Assert.Equal("Level 1", Assert.Single(a.levels).Name);
        // The asset is already loaded here, so the class is checked on each request and not only
        // when the file is first read.
        var e = Assert.Throws<ContentException>(() => db.LoadAsset<OtherSettings>("settings/main"));
        Assert.Equal("content/settings/main.json: $type: the asset is a Knockabout.Engine.Tests.Data.Settings, not a Knockabout.Engine.Tests.Data.OtherSettings", e.Message);
        // A missing asset throws here, whereas Resources.Load gives null for one, as the next test
        // shows.
        Assert.Throws<ContentException>(() => db.LoadAsset<Settings>("settings/none"));
    }

    /// <summary>
    /// The last two columns are whether an object comes back and whether an error is logged. A
    /// missing file or an object of another class gives a quiet null; a file that cannot be read
    /// properly, or a path leading out of the folder, gives null with an error. In no row does the
    /// call throw.
    /// </summary>
    [Theory]
    [InlineData("Settings/Main", typeof(Settings), true, false)]
    [InlineData("Settings/Main", typeof(Asset), true, false)]
    [InlineData("Settings/Main", typeof(OtherSettings), false, false)]
    [InlineData("Settings/Main", typeof(string), false, false)]
    [InlineData("Settings/Missing", typeof(Settings), false, false)]
    [InlineData("Settings/Untyped", typeof(OtherSettings), false, true)] // an asset file names its class

    [InlineData("Settings/Broken", typeof(Settings), false, true)]
    [InlineData("Settings/NotJson", typeof(Settings), false, true)]
    [InlineData("Settings/Prefab", typeof(SceneObject), true, false)]
    [InlineData("../scenes/x", typeof(Settings), false, true)]
    public void Resources_load_returns_the_object_of_that_class_or_null(string path, Type type, bool found, bool logsError)
    {
        using var content = new TempContent()
            .Write("resources/Settings/Main.json", "{'$type': 'Knockabout.Engine.Tests.Data.Settings', 'gravity': 3}")
            .Write("resources/Settings/Untyped.json", "{'x': 4}")
            .Write("resources/Settings/Broken.json", "{'$type': 'Knockabout.Engine.Tests.Data.Settings', 'gravity': 'heavy'}")
            .Write("resources/Settings/NotJson.json", "{'gravity': ")
            .Write("resources/Settings/Prefab.json", "{'root': {'name': 'Prefab'}}");
        using var host = new EngineHost(content.Root);
        var result = Resources.Load(path, type);
        Assert.Equal(found, result != null);
        if (result != null) Assert.IsAssignableFrom(type, result);
        // Only errors that mention resources count, so an unrelated message from the host cannot
        // decide the result.
        Assert.Equal(logsError, host.MemoryLog.Messages(LogLevel.Error).Any(m => m.Contains("resources") || m.Contains("Resources.Load")));
        if (path == "Settings/Broken")
            Assert.True(host.MemoryLog.Contains("content/resources/Settings/Broken.json: gravity: expected a number, got \"heavy\""));
        // Resources are shared like other assets: the same path and class give the same object
        // again.
        if (found) Assert.Same(result, Resources.Load(path, type));
    }

    [Fact]
    public void Resources_load_without_a_content_folder_gives_null()
    {
        // With no folder passed in, there is no content to search, and the lookup must still
        // return without throwing.
        using var host = new EngineHost();
        Assert.Null(Resources.Load<Settings>("Settings/Main"));
    }

    /// <summary>
    /// A null error means the load has to succeed. In the failing row the messages nest: first the
    /// scene and the field that asked for the asset, then the asset's own file and reason, so both
    /// ends of the problem can be found.
    /// </summary>
    [Theory]
    [InlineData("audio/hit", null)]
    [InlineData("audio/bad", "content/scenes/s.json: objects[0].components[0].recipe: content/audio/bad.json: steps: expected an array")]
    public void Assets_in_a_modules_own_format_go_through_its_reader(string path, string? error)
    {
        // Only the scene is written here; neither audio path gets a file from this test.
        using var content = new TempContent().Write("scenes/s.json",
            Scene("{'name': 'K', 'components': [{'$type': 'Knockabout.Engine.Tests.Data.Cook', 'recipe': '" + path + "'}]}"));
        using var host = new EngineHost(content.Root);
        if (error != null)
        {
            Assert.Equal(error, Assert.Throws<ContentException>(() => ContentDatabase.Current!.Prepare("s")).Message);
            return;
        }
        SceneManager.LoadScene("s");
        host.Step();
        Assert.Equal(path, SceneObject.Find("K")!.GetComponent<Cook>()!.recipe!.Source);
        // A direct request goes the same way as the field in the scene and gives a Recipe with the
        // same Source.
        Assert.Equal(path, ContentDatabase.Current!.LoadAsset<Recipe>(path).Source);
    }

    /// <summary>
    /// A layer's number is its position in the project's list: Default is 0, eight empty names fill
    /// 1 to 8, and Props is 9. The empty entries keep the place of unnamed layers, so removing one
    /// would shift those after it.
    /// </summary>
    [Fact]
    public void Layer_names_resolve_through_the_project_layers_before_any_physics_runs()
    {
        using var content = new TempContent()
            .Write("project/physics.json", "{'layers': ['Default', '', '', '', '', '', '', '', '', 'Props']}")
            .Write("scenes/s.json", Scene("{'name': 'A', 'layer': 'Props'}"));
        using var host = new EngineHost(content.Root);
        SceneManager.LoadScene("s");
        host.Step();
        Assert.Equal(9, SceneObject.Find("A")!.Layer);
    }

    /// <summary>The layer hook is the process's: a test that swaps it runs when no other test does.</summary>
    [Collection(RunsAlone.Name)]
    public sealed class LayerHook
    {
        [Fact]
        public void Layer_names_go_through_the_layer_hook()
        {
            // No project layer file is written, so the 9 for Props can only come from the hook set
            // below.
            using var content = new TempContent().Write("scenes/s.json", Scene("{'name': 'A', 'layer': 'Props'}, {'name': 'B', 'layer': 'Default'}"));
            using var host = new EngineHost(content.Root);
            // Kept so that the finally block can put it back even when an assertion fails;
            // otherwise later tests would resolve layer names through this one's lambda.
            var previous = ContentDatabase.LayerResolver;
            // Knows two names and answers -1 for the rest, so a layer is looked up by name here
            // and not by its place in a list.
            ContentDatabase.LayerResolver = n => n == "Props" ? 9 : n == "Default" ? 0 : -1;
            try
            {
                SceneManager.LoadScene("s");
                host.Step();
                Assert.Equal((9, 0), (SceneObject.Find("A")!.Layer, SceneObject.Find("B")!.Layer));
            }
            finally { ContentDatabase.LayerResolver = previous; }
        }
    }
}

/*
 * Checks that loading a character template validates its AI graph and speed factors, with the
 * fault reported by file, component index and field. A template is built as JSON text by splicing
 * graph nodes and extra fields into one fixed component list. Each test writes that text to a
 * temporary content folder, starts an engine host on the folder and loads the template by name.
 * Broken templates must throw with an exact message, while a sound one is instantiated and its
 * graph queried for transitions.
 */
using Knockabout.Engine;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.Ai;

/// <summary>Graphs and speed factors that the game could not run are load errors naming the file, the node and the field.</summary>
public sealed class AiLoadTests
{
    /// <summary>
    /// Messages name the file relative to a "content" root, whatever temporary folder really holds
    /// it. Inside this class the constant hides the System.IO class of the same name, so file calls
    /// have to be written in full.
    /// </summary>
    private const string File = "content/templates/Grunt.json";

    /// <summary>A template whose components are, in order: any 0, previous 1, triggers 2, nav 3, patrol 4, run 5, chase 6, graph 7.</summary>
    private static string Grunt(string nodes, string patrol = "", string run = "", bool withTriggers = true) => $$"""
        { "root": { "name": "Grunt", "components": [
            { "$type": "AiStateAny", "$id": "any" },
            { "$type": "AiStatePrevious", "$id": "previous" },
            { "$type": "{{(withTriggers ? "AiTriggers" : "AiAgent")}}" },
            { "$type": "NavAgent" },
            { "$type": "AiStatePatrol", "$id": "patrol" {{patrol}} },
            { "$type": "AiStateRunAway", "$id": "run" {{run}} },
            { "$type": "AiStateChase", "$id": "chase" },
            { "$type": "AiGraph", "aiNodes": [ {{nodes}} ] }
          ],
          "children": [ { "name": "Arm", "components": [ { "$type": "AiStateIdle", "$id": "arm_idle" } ] } ] } }
        """;

    /// <summary>
    /// A single valid node. Where it is spliced in first it takes index 0, so the nodes after it
    /// count from 1: in the "listed twice" row chase is node 1, patrol node 2 and the repeated
    /// chase node 3.
    /// </summary>
    private const string Sound = """{ "state": { "$ref": "any" }, "transitions": [ { "trigger": "AiEnabled", "state": { "$ref": "patrol" } } ] }""";

    /// <summary>
    /// Each row holds a label, a template and the message expected after the file name. The paths
    /// depend on component positions in the template, so inserting a component before the graph
    /// would shift every components[7]. That is also why the row without a trigger channel puts
    /// another component in its place instead of dropping it. The patrol and run fragments start
    /// with a comma because they follow the "$id" field.
    /// </summary>
    public static TheoryData<string, string, string> Bad => new()
    {
        { "node naming a state of another object", Grunt(Sound + """, { "state": { "$ref": "arm_idle" } }"""),
            "root.components[7].aiNodes[1].state: node 1 (AiStateIdle): AiStateIdle of \"Arm\" is not a state of \"Grunt\", the graph's own object" },
        { "transition naming a state of another object", Grunt("""{ "state": { "$ref": "patrol" }, "transitions": [ { "trigger": "RangeEnter", "state": { "$ref": "chase" } }, { "trigger": "Die", "state": { "$ref": "arm_idle" } } ] }"""),
            "root.components[7].aiNodes[0].transitions[1].state: node 0 (AiStatePatrol): AiStateIdle of \"Arm\" is not a state of \"Grunt\", the graph's own object" },
        { "node without a state", Grunt(Sound + """, { "transitions": [] }"""), "root.components[7].aiNodes[1].state: node 1 names no state" },
        { "state listed twice", Grunt(Sound + """, { "state": { "$ref": "chase" } }, { "state": { "$ref": "patrol" } }, { "state": { "$ref": "chase" } }"""),
            "root.components[7].aiNodes[3].state: node 3 (AiStateChase): the state already has node 1; a state is listed once" },
        { "trigger number that is no member", Grunt("""{ "state": { "$ref": "chase" }, "transitions": [ { "trigger": 12345, "state": { "$ref": "patrol" } } ] }"""),
            $"root.components[7].aiNodes[0].transitions[0].trigger: 12345 is no AiTriggerType; expected one of {string.Join(", ", Enum.GetNames<AiTriggerType>())}" },
        { "trigger name that is no member", Grunt("""{ "state": { "$ref": "chase" }, "transitions": [ { "trigger": "Jump" } ] }"""),
            $"root.components[7].aiNodes[0].transitions[0].trigger: expected one of {string.Join(", ", Enum.GetNames<AiTriggerType>())}, got \"Jump\"" },
        { "reference to no component of the file", Grunt("""{ "state": { "$ref": "sleep" } }"""),
            "root.components[7].aiNodes[0].state: no object or component with id \"sleep\" in this file" },
        { "graph without its trigger channel", Grunt(Sound, withTriggers: false),
            "root.components[7]: the AI graph on \"Grunt\" needs an AiTriggers on the same object" },
        { "patrol speed factor of 0", Grunt(Sound, patrol: """, "speedRatio": 0"""),
            "root.components[4].speedRatio: 0 is out of range (above 0)" },
        { "run-away speed factor below 0", Grunt(Sound, run: """, "_speedRatio": -1.5"""),
            "root.components[5]._speedRatio: -1.5 is out of range (above 0)" },
    };

    /// <summary>
    /// The first argument only labels the row in the test output. The whole message is compared, so
    /// any change of wording in the loader has to be repeated in the rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bad))]
    public void A_graph_the_game_could_not_run_fails_its_template(string _, string template, string expected)
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "templates"));
        System.IO.File.WriteAllText(Path.Combine(content.Path, "templates", "Grunt.json"), template);
        // Declared after the folder, the host is disposed before it, so the files outlive the
        // engine that reads them.
        using var host = new EngineHost(content.Path);
        var e = Assert.Throws<ContentException>(() => ContentDatabase.Current!.LoadTemplate("templates/Grunt"));
        Assert.Equal(File + ": " + expected, e.Message);
    }

    [Fact]
    public void A_sound_graph_loads_with_its_nodes_pointing_at_the_copys_own_states()
    {
        using var content = new TempFolder();
        Directory.CreateDirectory(Path.Combine(content.Path, "templates"));
        // Patrol becomes node 1 behind the sound node. Its second transition gives the trigger as
        // a number and has no target, which must load without an error.
        System.IO.File.WriteAllText(Path.Combine(content.Path, "templates", "Grunt.json"),
            Grunt(Sound + """, { "state": { "$ref": "patrol" }, "transitions": [ { "trigger": "RangeEnter", "state": { "$ref": "chase" } }, { "trigger": -1987583953 } ] }"""));
        using var host = new EngineHost(content.Path);
        var copy = SceneObject.Instantiate(ContentDatabase.Current!.LoadTemplate("templates/Grunt"));
        var graph = copy.GetComponent<AiGraph>()!;
        Assert.Equal(2, graph.AiNodes.Count);
        // The target has to be the component on the instantiated copy itself; a reference still
        // pointing into the loaded template would fail the identity check.
        Assert.Same(copy.GetComponent<AiStateChase>(), graph.GetTransitionState(copy.GetComponent<AiStatePatrol>(), AiTriggerType.RangeEnter));
        // The negative number in the JSON must arrive as the named member GetUp, unlike 12345 in
        // the failing rows, which matches no member.
        Assert.Equal(AiTriggerType.GetUp, graph.AiNodes[1].transitions[1].trigger);
        // A transition that exists but has no target yields null.
        Assert.Null(graph.GetTransitionState(copy.GetComponent<AiStatePatrol>(), AiTriggerType.GetUp));
    }
}

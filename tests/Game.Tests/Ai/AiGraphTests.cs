/*
 * Pins down how the AI graph picks, enters and leaves states. Most tests build a GraphRig whose
 * probe states write each call they receive into one shared log, then compare that log with the
 * exact expected sequence. Enabling the graph writes entries too, so tests clear the log before
 * the part they examine. The remaining tests cover the partner components a graph hands to its
 * states, and AiAgent, which starts and swaps whole graphs.
 */
using Knockabout.Engine;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.Ai;

/// <summary>The graph's transition rule, its switches, starting and stopping, and what it forwards to the current state.</summary>
public sealed class AiGraphTests
{
    /// <summary>
    /// Any: AiEnabled>A, FallDown>C, Die>B, TakeDamage>B, AiDisabled>D; A: TakeDamage>C, Idle>A, GetUp>Previous, Die>(empty);
    /// B: AiStateExit>Previous, GetUp>C, GetUp>A (never used); C: RangeEnter>B; D has no node.
    /// </summary>
    private static GraphRig StandardGraph()
        => new GraphRig("A", "B", "C", "D")
            .Node("Any: AiEnabled>A, FallDown>C, Die>B, TakeDamage>B, AiDisabled>D")
            .Node("A: TakeDamage>C, Idle>A, GetUp>Previous, Die>")
            .Node("B: AiStateExit>Previous, GetUp>C, GetUp>A")
            .Node("C: RangeEnter>B");

    /// <summary>
    /// D is listed although it has no node: states are initialised because they sit on the object,
    /// in the order they were added.
    /// </summary>
    private static readonly string[] InitAll = ["A.init", "B.init", "C.init", "D.init"];
    /// <summary>
    /// Deinitialising runs in the same order as initialising, not in reverse.
    /// </summary>
    private static readonly string[] DeinitAll = ["A.deinit", "B.deinit", "C.deinit", "D.deinit"];

    /// <summary>
    /// Each row holds a description, the steps, an optional "state:trigger" raised on entry, the
    /// log expected after enabling, and the label of the final state, with "" for none. When
    /// transitions are held, disabling cannot reach D, so the row that sends TransitionsDisable
    /// before !disable expects only the deinit entries.
    /// </summary>
    public static TheoryData<string, string, string?, string[], string> Rule => new()
    {
        { "the current node before the Any node", "TakeDamage", null, ["A.exit->C", "C.enter<-A"], "C" },
        { "the Any node when the current node has no transition", "FallDown", null, ["A.exit->C", "C.enter<-A"], "C" },
        { "an empty target counts as absent", "Die", null, ["A.exit->B", "B.enter<-A"], "B" },
        { "a transition to the current state changes nothing", "Idle", null, [], "A" },
        { "the first transition listed for a trigger wins", "Die GetUp", null, ["A.exit->B", "B.enter<-A", "B.exit->C", "C.enter<-B"], "C" },
        { "Previous steps back, and twice swaps the same two states", "Die AiStateExit GetUp", null,
            ["A.exit->B", "B.enter<-A", "B.exit->A", "A.enter<-B", "A.exit->B", "B.enter<-A"], "B" },
        { "Previous with no earlier state leaves none current; then only Any chooses", "GetUp FallDown", null,
            ["A.exit->none", "C.enter<-none"], "C" },
        { "a trigger nothing maps is ignored", "RangeExit PlayerSpotted", null, [], "A" },
        { "TransitionsDisable as a trigger holds every other trigger until TransitionsEnable",
            "TransitionsDisable TakeDamage FallDown AiEnabled AiDisabled RangeEnter TransitionsEnable FallDown", null,
            ["A.exit->C", "C.enter<-A"], "C" },
        { "the graph's own switches work like the triggers", "!transitionsDisable FallDown !transitionsEnable FallDown", null,
            ["A.exit->C", "C.enter<-A"], "C" },
        { "enabling the graph again switches transitions back on", "TransitionsDisable !disable !enable FallDown", null,
            [.. DeinitAll, .. InitAll, "A.enter<-none", "A.exit->C", "C.enter<-A"], "C" },
        { "disabling enters the AiDisabled state, then deinitialises, and a stopped graph ignores triggers",
            "!disable FallDown TransitionsDisable !enable FallDown", null,
            ["A.exit->D", "D.enter<-A", .. DeinitAll, .. InitAll, "A.enter<-none", "A.exit->C", "C.enter<-A"], "C" },
        { "Init and Deinit once per enable", "!enable !disable !disable", null, ["A.exit->D", "D.enter<-A", .. DeinitAll], "" },
        { "a trigger raised while entering is handled before the raise returns", "Die", "B:AiStateExit",
            ["A.exit->B", "B.enter<-A", "B.exit->A", "A.enter<-B"], "A" },
    };

    /// <summary>
    /// Steps are separated by spaces; a leading "!" calls the graph itself, anything else is raised
    /// as a trigger. For "Die AiStateExit GetUp", A's empty target for Die lets Any choose B, B's
    /// AiStateExit steps back to A, and A's GetUp steps back to B.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rule))]
    public void Triggers_follow_the_transition_rule(string _, string steps, string? raiseOnEnter, string[] expected, string current)
    {
        using var host = new EngineHost();
        var rig = StandardGraph();
        if (raiseOnEnter != null)
        {
            var parts = raiseOnEnter.Split(':');
            // Arms one probe to raise a trigger while it is being entered. With "B:AiStateExit", a
            // single Die goes from A to B and back to A before InvokeTrigger returns.
            rig[parts[0]].raiseOnEnter = Enum.Parse<AiTriggerType>(parts[1]);
        }
        rig.Graph.Enable();
        // All states are initialised before the first is entered, and A is reached from no state
        // through Any's AiEnabled transition.
        Assert.Equal([.. InitAll, "A.enter<-none"], rig.Log);
        rig.Log.Clear();

        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "!enable": rig.Graph.Enable(); break;
                case "!disable": rig.Graph.Disable(); break;
                case "!transitionsDisable": rig.Graph.TransitionsDisable(); break;
                case "!transitionsEnable": rig.Graph.TransitionsEnable(); break;
                // A name that is not an AiTriggerType makes Enum.Parse throw, so a misspelt step
                // fails the test instead of being skipped.
                default: rig.Triggers.InvokeTrigger(Enum.Parse<AiTriggerType>(step)); break;
            }
        }
        Assert.Equal(expected, rig.Log);
        // The indexer has no entry for "", so an empty label is turned into null before the
        // comparison.
        Assert.Equal(current.Length == 0 ? null : rig[current], rig.Graph.CurrentState);
    }

    /// <summary>
    /// The animator controller sits on a child object while the other partners sit on the unit, so
    /// the graph has to look below its own object to find it.
    /// </summary>
    [Fact]
    public void Enabling_gives_each_working_state_its_partners_and_skips_the_markers()
    {
        using var host = new EngineHost();
        var rig = StandardGraph();
        var agent = rig.Unit.AddComponent<Knockabout.Engine.Navigation.NavMeshAgent>();
        var nav = rig.Unit.AddComponent<NavAgent>();
        var child = new SceneObject("Body");
        child.Transform.SetParent(rig.Unit.Transform);
        var animator = child.AddComponent<UnitAnimatorController>();
        rig.Graph.Enable();

        Assert.Equal(["A", "B", "C", "D"], rig.Graph.AiStates.Select(s => ((ProbeState)s).label));
        // Comparing tuples checks the three partners of a state at once.
        Assert.All(rig.Graph.AiStates, s => Assert.Equal((rig.Triggers, nav, animator), (s.aiTriggers, s._navAgent, s.unitAnimatorController)));
        Assert.Null(rig.Any.aiTriggers);
        Assert.True(rig.Graph.AiEnabled);
        GC.KeepAlive(agent);
    }

    /// <summary>
    /// Nothing but two plain states and the graph is added by hand; the triggers, the NavAgent and
    /// the Any and Previous markers used below must come from the graph.
    /// </summary>
    [Fact]
    public void A_graph_built_in_code_gets_the_partners_it_lacks_and_runs_bare_states()
    {
        using var host = new EngineHost();
        var unit = new SceneObject("Unit");
        var first = unit.AddComponent<AiState>();
        var second = unit.AddComponent<AiState>();
        var graph = unit.AddComponent<AiGraph>();
        graph.Enable();
        var triggers = unit.GetComponent<AiTriggers>();
        Assert.NotNull(triggers);
        Assert.NotNull(unit.GetComponent<NavAgent>());
        // The nodes are added after Enable, so no state is current yet and the graph must read its
        // node list when a trigger arrives. Three Idle triggers then go from Any to first, from
        // first to second, and through Previous back to first.
        graph.AiNodes.Add(new AiGraph.AiNode { state = unit.GetComponent<AiStateAny>(), transitions = { new() { trigger = AiTriggerType.Idle, state = first } } });
        graph.AiNodes.Add(new AiGraph.AiNode { state = first, transitions = { new() { trigger = AiTriggerType.Idle, state = second } } });
        graph.AiNodes.Add(new AiGraph.AiNode { state = second, transitions = { new() { trigger = AiTriggerType.Idle, state = unit.GetComponent<AiStatePrevious>() } } });

        triggers.InvokeTrigger(AiTriggerType.Idle);
        triggers.InvokeTrigger(AiTriggerType.Idle);
        Assert.Same(second, graph.CurrentState);
        triggers.InvokeTrigger(AiTriggerType.Idle);
        Assert.Same(first, graph.CurrentState);
        Assert.Equal([first, second], graph.AiStates);
        host.Step(2);
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Before it is enabled and after it is disabled, the graph must forward nothing, although the
    /// host keeps stepping.
    /// </summary>
    [Fact]
    public void A_running_graph_forwards_frames_and_physics_steps_to_the_current_state_only()
    {
        using var host = new EngineHost();
        var rig = StandardGraph();
        host.Step(3);
        Assert.Empty(rig.Log);

        rig.Graph.Enable();
        rig.Log.Clear();
        host.Step(6);
        Assert.Equal(6, rig.Log.Count(l => l == "A.update"));
        // Physics steps run on their own interval, so the six frames contain only five of them.
        Assert.Equal(5, rig.Log.Count(l => l == "A.fixed"));
        Assert.All(rig.Log, l => Assert.StartsWith("A.", l));

        rig.Graph.Disable();
        rig.Log.Clear();
        host.Step(3);
        Assert.Empty(rig.Log);
    }

    /// <summary>
    /// Only the graph component is destroyed, so the triggers component can still raise afterwards.
    /// </summary>
    [Fact]
    public void Destroying_the_graph_stops_it()
    {
        using var host = new EngineHost();
        var rig = StandardGraph();
        rig.Graph.Enable();
        rig.Log.Clear();
        SceneObject.DestroyImmediate(rig.Graph);
        // The same sequence as an ordinary disable: D is entered through AiDisabled, then all
        // states are deinitialised.
        Assert.Equal(["A.exit->D", "D.enter<-A", .. DeinitAll], rig.Log);
        rig.Triggers.InvokeTrigger(AiTriggerType.FallDown);
        // Two transition entries and four deinit entries make six, so an unchanged count means the
        // late FallDown reached no state.
        Assert.Equal(6, rig.Log.Count);
    }

    /// <summary>
    /// On an active object, adding the agent enables the graph at once, with no frame stepped in
    /// between.
    /// </summary>
    [Fact]
    public void The_agent_starts_its_objects_graph_when_created_and_switches_graphs_on_request()
    {
        using var host = new EngineHost();
        var rig = StandardGraph();
        var agent = rig.Unit.AddComponent<AiAgent>();
        Assert.True(rig.Graph.AiEnabled);
        Assert.Same(rig.Graph, agent.CurrentAiGraph);
        Assert.Same(rig["A"], rig.Graph.CurrentState);

        var other = new GraphRig("X").Node("Any: AiEnabled>X");
        rig.Log.Clear();
        // Switching disables the old graph fully, including its AiDisabled transition. The other
        // rig writes to its own log, so only the old graph's entries appear here.
        agent.Enable(other.Graph);
        Assert.False(rig.Graph.AiEnabled);
        Assert.True(other.Graph.AiEnabled);
        Assert.Equal(["A.exit->D", "D.enter<-A", .. DeinitAll], rig.Log);

        // Passing null keeps the current graph, which the following Disable then stops.
        agent.Enable(null);
        Assert.Same(other.Graph, agent.CurrentAiGraph);
        agent.Disable();
        Assert.False(other.Graph.AiEnabled);

        var idle = new GraphRig("Y").Node("Any: AiEnabled>Y");
        // The object is inactive while the agent is added, so EnableOnAwake can be cleared before
        // the agent wakes; on an active object it would already have started the graph.
        idle.Unit.SetActive(false);
        var lazy = idle.Unit.AddComponent<AiAgent>();
        lazy.EnableOnAwake = false;
        idle.Unit.SetActive(true);
        Assert.False(idle.Graph.AiEnabled);
        Assert.Null(lazy.CurrentAiGraph);
    }
}

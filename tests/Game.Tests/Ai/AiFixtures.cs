using Knockabout.Engine;

namespace Knockabout.Game.Tests.Ai;

/// <summary>A state that writes what the graph does to it into a shared log, and may raise a trigger when entered.</summary>
public sealed class ProbeState : AiState
{
    public string label = "?";
    public List<string>? log;
    public AiTriggerType? raiseOnEnter;

    public override void Init() => log?.Add(label + ".init");
    public override void Deinit() => log?.Add(label + ".deinit");

    public override void OnStateEnter(AiState? previousState)
    {
        log?.Add($"{label}.enter<-{Label(previousState)}");
        if (raiseOnEnter is { } t) aiTriggers!.InvokeTrigger(t);
    }

    public override void OnStateExit(AiState? newState) => log?.Add($"{label}.exit->{Label(newState)}");
    public override void OnAiUpdate() => log?.Add(label + ".update");
    public override void OnAiFixedUpdate() => log?.Add(label + ".fixed");

    private static string Label(AiState? s) => s is ProbeState p ? p.label : s == null ? "none" : s.GetType().Name;
}

/// <summary>Builds graphs in code on a fresh object.</summary>
internal sealed class GraphRig
{
    public readonly SceneObject Unit;
    public readonly AiGraph Graph;
    public readonly AiTriggers Triggers;
    public readonly AiStateAny Any;
    public readonly AiStatePrevious Previous;
    public readonly List<string> Log = new();
    private readonly Dictionary<string, ProbeState> _states = new();

    public GraphRig(params string[] labels)
    {
        Unit = new SceneObject("Unit");
        Any = Unit.AddComponent<AiStateAny>();
        Previous = Unit.AddComponent<AiStatePrevious>();
        Triggers = Unit.AddComponent<AiTriggers>();
        Graph = Unit.AddComponent<AiGraph>();
        foreach (var label in labels)
        {
            var s = Unit.AddComponent<ProbeState>();
            s.label = label;
            s.log = Log;
            _states[label] = s;
        }
    }

    public ProbeState this[string label] => _states[label];

    /// <summary>"Any", "Previous", a probe's label, or "" for an empty target.</summary>
    public AiState? State(string name) => name switch
    {
        "Any" => Any,
        "Previous" => Previous,
        "" => null,
        _ => _states[name],
    };

    /// <summary>Adds a node: "A: TakeDamage>C, Idle>" (a transition with nothing after '>' has an empty target).</summary>
    public GraphRig Node(string line)
    {
        var parts = line.Split(':', 2);
        var node = new AiGraph.AiNode { state = State(parts[0].Trim()) };
        if (parts.Length > 1)
            foreach (var t in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var (trigger, target) = (t.Split('>')[0], t.Split('>')[1]);
                node.transitions.Add(new AiGraph.AiTransition { trigger = Enum.Parse<AiTriggerType>(trigger), state = State(target) });
            }
        Graph.AiNodes.Add(node);
        return this;
    }
}

using Knockabout.Engine;

/// <summary>
/// An enemy's behaviour as a state graph. Designers list one node per state with the transitions that leave
/// it, each keyed by a trigger. A trigger follows the current state's node first, then the node of the
/// <see cref="AiStateAny"/> marker; a transition to the <see cref="AiStatePrevious"/> marker goes back to the
/// state before the current one. While the graph runs it passes the frame and physics-step calls on to the
/// current state.
///
/// Needs <see cref="AiStateAny"/>, <see cref="AiStatePrevious"/>, <see cref="AiTriggers"/> and
/// <see cref="NavAgent"/> on its object (a graph built in code that lacks one gets it when enabled); a
/// template whose graph lacks them, or whose nodes name states of another object, unknown triggers or one
/// state twice, fails to load.
/// </summary>
public sealed class AiGraph : Behaviour, IContentCheck
{
    /// <summary>One way out of a state: on <see cref="trigger"/>, go to <see cref="state"/> (none: no transition).</summary>
    [Serializable]
    public sealed class AiTransition
    {
        public AiTriggerType trigger;
        public AiState? state;
    }

    /// <summary>A state of the graph and the transitions that leave it, the first listed for a trigger winning.</summary>
    [Serializable]
    public sealed class AiNode
    {
        public AiState? state;
        public List<AiTransition> transitions = new();
    }

    /// <summary>The graph runs.</summary>
    public bool AiEnabled { get; private set; }

    /// <summary>The current state; none until a transition chooses one.</summary>
    public AiState? CurrentState { get; private set; }

    /// <summary>The designers' graph: one node per state, with its transitions.</summary>
    [DesignerField] private List<AiNode> aiNodes = new();

    private AiState? lastState;
    private AiState? anyState;
    private AiState? previousState;
    private AiTriggers? aiTriggers;
    private readonly List<AiState> aiStates = new();
    private bool transitionsEnabled = true;

    private readonly List<AiState> _found = new();
    private Action<AiTriggerType>? _onTrigger;

    /// <summary>The designers' nodes (code may build a graph through it before enabling it).</summary>
    public List<AiNode> AiNodes => aiNodes;

    /// <summary>The state that was current before <see cref="CurrentState"/>.</summary>
    public AiState? LastState => lastState;

    /// <summary>The working states, found when the graph was last enabled.</summary>
    public IReadOnlyList<AiState> AiStates => aiStates;

    /// <summary>Whether triggers may change the state.</summary>
    public bool TransitionsEnabled => transitionsEnabled;

    /// <summary>Starts the graph: hands every working state its partners, initialises it, and lets the Any node choose the first state.</summary>
    public void Enable()
    {
        if (AiEnabled) return;
        // The graph cannot do without its partners: one that is missing is added here, as templates that
        // lack one already fail to load.
        anyState = Partner<AiStateAny>();
        previousState = Partner<AiStatePrevious>();
        aiTriggers = Partner<AiTriggers>();
        var navAgent = Partner<NavAgent>();
        var animator = GetComponentInChildren<UnitAnimatorController>();

        aiStates.Clear();
        Owner.GetComponents(_found);
        for (int i = 0; i < _found.Count; i++)
        {
            var state = _found[i];
            if (state == anyState || state == previousState || state.IsDestroyed) continue;
            aiStates.Add(state);
            state.aiTriggers = aiTriggers;
            state._navAgent = navAgent;
            state.unitAnimatorController = animator;
            state.Init();
        }
        _found.Clear();

        transitionsEnabled = true;
        AiEnabled = true;
        OnTrigger(AiTriggerType.AiEnabled);
        if (aiTriggers.IsPresent())
        {
            _onTrigger ??= OnTrigger;
            aiTriggers.onTrigger += _onTrigger;
        }
    }

    private T Partner<T>() where T : Component, new() => GetComponent<T>() ?? Owner.AddComponent<T>();

    /// <summary>Stops the graph: <see cref="AiTriggerType.AiDisabled"/> may still change the state, then every state is deinitialised and none is current.</summary>
    public void Disable()
    {
        if (!AiEnabled) return;
        OnTrigger(AiTriggerType.AiDisabled);
        for (int i = 0; i < aiStates.Count; i++)
            if (aiStates[i].IsPresent()) aiStates[i].Deinit();
        CurrentState = null;
        lastState = null;
        if (aiTriggers != null && _onTrigger != null) aiTriggers.onTrigger -= _onTrigger;
        AiEnabled = false;
    }

    public void TransitionsEnable() => transitionsEnabled = true;

    public void TransitionsDisable() => transitionsEnabled = false;

    /// <summary>The transition rule: the current state's node first, then the Any node.</summary>
    public void OnTrigger(AiTriggerType trigger)
    {
        if (!AiEnabled) return;
        if (trigger == AiTriggerType.TransitionsEnable)
        {
            transitionsEnabled = true;
            return;
        }
        if (trigger == AiTriggerType.TransitionsDisable)
        {
            transitionsEnabled = false;
            return;
        }
        if (!transitionsEnabled) return;
        var current = CurrentState.OrNull();
        var candidate = current != null ? GetTransitionState(current, trigger) : null;
        candidate ??= GetTransitionState(anyState, trigger);
        if (candidate == null || candidate == CurrentState) return;
        ChangeState(candidate);
    }

    /// <summary>The first node whose state is <paramref name="aiState"/>, or none.</summary>
    public AiNode? GetNode(AiState? aiState)
    {
        if (aiState == null) return null;
        for (int i = 0; i < aiNodes.Count; i++)
        {
            var node = aiNodes[i];
            if (node != null && node.state == aiState) return node;
        }
        return null;
    }

    /// <summary>The first transition of <paramref name="node"/> for <paramref name="trigger"/>, or none.</summary>
    public AiTransition? GetTransition(AiNode? node, AiTriggerType trigger)
    {
        if (node?.transitions == null) return null;
        var list = node.transitions;
        for (int i = 0; i < list.Count; i++)
        {
            var transition = list[i];
            if (transition != null && transition.trigger == trigger) return transition;
        }
        return null;
    }

    /// <summary>Where <paramref name="trigger"/> leads from <paramref name="state"/>: none without a node, a transition or a target.</summary>
    public AiState? GetTransitionState(AiState? state, AiTriggerType trigger)
        => GetTransition(GetNode(state), trigger)?.state.OrNull();

    /// <summary>Makes <paramref name="state"/> current (the Previous marker stands for the state before the current one): exit, then enter.</summary>
    public void ChangeState(AiState? state)
    {
        if (state != null && state == previousState) state = lastState.OrNull();
        lastState = CurrentState;
        CurrentState = state;
        NotifyOnStateExit();
        NotifyOnStateEnter();
    }

    public void NotifyOnStateExit()
    {
        if (lastState.IsPresent()) lastState.OnStateExit(CurrentState);
    }

    public void NotifyOnStateEnter()
    {
        if (CurrentState.IsPresent()) CurrentState.OnStateEnter(lastState);
    }

    protected override void OnUpdate()
    {
        if (AiEnabled && CurrentState.IsPresent()) CurrentState.OnAiUpdate();
    }

    protected override void OnFixedStep()
    {
        if (AiEnabled && CurrentState.IsPresent()) CurrentState.OnAiFixedUpdate();
    }

    protected override void OnDestroy() => Disable();

    /// <summary>A graph the game could not run is a load error: missing partners, states of another object, unknown triggers, a state listed twice.</summary>
    public ContentProblem? CheckContent()
    {
        if (GetComponent<AiStateAny>() == null) return Missing(nameof(AiStateAny));
        if (GetComponent<AiStatePrevious>() == null) return Missing(nameof(AiStatePrevious));
        if (GetComponent<AiTriggers>() == null) return Missing(nameof(AiTriggers));
        if (GetComponent<NavAgent>() == null) return Missing(nameof(NavAgent));
        if (aiNodes == null) return new ContentProblem("aiNodes", "expected a list of nodes");
        for (int i = 0; i < aiNodes.Count; i++)
        {
            var node = aiNodes[i];
            string at = $"aiNodes[{i}]";
            if (node == null) return new ContentProblem(at, $"node {i} is empty");
            if (node.state == null) return new ContentProblem(at + ".state", $"node {i} names no state");
            string name = $"node {i} ({node.state.GetType().Name})";
            if (node.state.Owner != Owner) return new ContentProblem(at + ".state", $"{name}: {Describe(node.state)}");
            for (int k = 0; k < i; k++)
                if (aiNodes[k]?.state == node.state)
                    return new ContentProblem(at + ".state", $"{name}: the state already has node {k}; a state is listed once");
            if (node.transitions == null) return new ContentProblem(at + ".transitions", $"{name}: expected a list of transitions");
            for (int j = 0; j < node.transitions.Count; j++)
            {
                var transition = node.transitions[j];
                string tat = $"{at}.transitions[{j}]";
                if (transition == null) return new ContentProblem(tat, $"{name}: transition {j} is empty");
                if (!Enum.IsDefined(transition.trigger))
                    return new ContentProblem(tat + ".trigger", $"{name}: {(int)transition.trigger} is not a member of {nameof(AiTriggerType)}");
                if (transition.state != null && transition.state.Owner != Owner)
                    return new ContentProblem(tat + ".state", $"{name}: {Describe(transition.state)}");
            }
        }
        return null;
    }

    private ContentProblem Missing(string what)
        => new("", $"the AI graph on \"{Owner.Name}\" needs {(what[0] == 'A' ? "an" : "a")} {what} on the same object");

    private string Describe(AiState state)
        => $"{state.GetType().Name} of \"{state.Owner.Name}\" is not a state of \"{Owner.Name}\", the graph's own object";
}

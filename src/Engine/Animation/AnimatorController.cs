namespace Knockabout.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition compares its parameter with the threshold.</summary>
public enum ConditionMode
{
    /// <summary>Bool true or trigger set.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name;
        Type = type;
        Hash = Animator.StringToHash(name);
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimatorParameterType Type { get; }
    /// <summary>Starting value: the number for floats and integers, non-zero for a true bool; triggers start unset.</summary>
    public float DefaultValue { get; }
}

public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Hash = Animator.StringToHash(name);
        Variants = [clip];
    }

    public string Name { get; }
    public int Hash { get; }
    /// <summary>The state's clip; with a clip parameter, the first of its clips.</summary>
    public AnimationClip? Clip => Variants[0];
    /// <summary>The clips the state chooses from, by <see cref="ClipParameter"/>; one clip without it.</summary>
    public IReadOnlyList<AnimationClip?> Clips => Variants;
    /// <summary>
    /// Name of a bool or integer parameter that picks the clip each time the state is entered: false or 0 the
    /// first clip, true or 1 the second, and so on (values past the last clip play the last). Null: one clip.
    /// </summary>
    public string? ClipParameter { get; private set; }

    /// <summary>Lets <paramref name="parameter"/> choose among <paramref name="clips"/> each time the state is entered.</summary>
    public AnimatorState ChooseClipBy(string parameter, params AnimationClip?[] clips)
    {
        if (string.IsNullOrWhiteSpace(parameter)) throw new ArgumentException("A clip parameter needs a name.", nameof(parameter));
        if (clips.Length == 0) throw new ArgumentException("A state chooses among one clip or more.", nameof(clips));
        ClipParameter = parameter;
        Variants = (AnimationClip?[])clips.Clone();
        return this;
    }

    internal AnimationClip?[] Variants;
    internal int ClipParameterIndex = -1;
    /// <summary>Playback speed factor of the state.</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Name of a float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }
    public bool Loop { get; set; }
    internal int SpeedParameterIndex = -1;
    internal AnimatorTransition[] Transitions = [];
    internal int Index;
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f)
{
    internal int ParameterIndex { get; init; }
}

public sealed class AnimatorTransition
{
    /// <summary>Source state name, or null for a transition from any state.</summary>
    public string? From { get; init; }
    public required string To { get; init; }
    public AnimatorCondition[] Conditions { get; init; } = [];
    /// <summary>With an exit time the transition waits until the source's normalized time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; init; }
    public float ExitTime { get; init; } = 1f;
    /// <summary>Cross-fade length in seconds.</summary>
    public float Duration { get; init; } = 0.15f;
    /// <summary>For transitions from any state: whether it may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; init; }
    internal int ToIndex;
}

/// <summary>
/// The state machine that an <see cref="Animator"/> runs: named parameters and the states of its first
/// layer with the transitions between them. Shared by every animator that uses it; run-time values
/// live in the animator.
/// </summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly Dictionary<int, int> _parameterByHash = new();
    private bool _built;
    internal AnimatorTransition[] AnyStateTransitions = [];

    static AnimatorController() => ContentDatabase.RegisterAssetReader(AnimationAssets.LoadController);

    public AnimatorController(string name = "Controller") => Name = name;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    /// <summary>The state the first layer starts in; the first state when not set.</summary>
    public string? DefaultState { get; set; }
    internal int DefaultStateIndex;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        EnsureEditable();
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A parameter needs a name.");
        foreach (var p in _parameters)
            if (p.Name == name) throw new ArgumentException($"Parameter '{name}' is declared twice.");
        var param = new AnimatorParameter(name, type, defaultValue);
        if (_parameterByHash.ContainsKey(param.Hash)) throw new ArgumentException($"Parameter '{name}' has the same hash as another parameter.");
        _parameterByHash[param.Hash] = _parameters.Count;
        _parameters.Add(param);
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip, bool loop = false, float speed = 1f, string? speedParameter = null)
    {
        EnsureEditable();
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A state needs a name.");
        if (FindState(name) >= 0) throw new ArgumentException($"State '{name}' is declared twice.");
        var s = new AnimatorState(name, clip) { Loop = loop, Speed = speed, SpeedParameter = speedParameter, Index = _states.Count };
        _states.Add(s);
        return s;
    }

    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        EnsureEditable();
        _transitions.Add(transition);
        return this;
    }

    public int FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++) if (_states[i].Name == name) return i;
        return -1;
    }

    public int FindParameter(int hash) => _parameterByHash.TryGetValue(hash, out var i) ? i : -1;

    public int FindParameter(string name) => FindParameter(Animator.StringToHash(name));

    /// <summary>Resolves names to indices and checks the graph; runs once, on first use. Edits after that are refused.</summary>
    public void Build()
    {
        if (_built) return;
        if (_states.Count == 0) throw new InvalidOperationException($"Animator controller '{Name}' has no states.");
        DefaultStateIndex = DefaultState == null ? 0 : FindState(DefaultState);
        if (DefaultStateIndex < 0) throw new InvalidOperationException($"Animator controller '{Name}': default state '{DefaultState}' is not declared.");
        foreach (var s in _states)
        {
            s.SpeedParameterIndex = -1;
            if (s.SpeedParameter == null) continue;
            int p = FindParameter(s.SpeedParameter);
            if (p < 0) throw new InvalidOperationException($"Animator controller '{Name}': state '{s.Name}' uses speed parameter '{s.SpeedParameter}', which is not declared.");
            if (_parameters[p].Type != AnimatorParameterType.Float) throw new InvalidOperationException($"Animator controller '{Name}': speed parameter '{s.SpeedParameter}' of state '{s.Name}' must be a float.");
            s.SpeedParameterIndex = p;
        }
        foreach (var s in _states)
        {
            s.ClipParameterIndex = -1;
            if (s.ClipParameter == null) continue;
            int p = FindParameter(s.ClipParameter);
            if (p < 0) throw new InvalidOperationException($"Animator controller '{Name}': state '{s.Name}' chooses its clip by parameter '{s.ClipParameter}', which is not declared.");
            if (_parameters[p].Type is not (AnimatorParameterType.Bool or AnimatorParameterType.Int))
                throw new InvalidOperationException($"Animator controller '{Name}': clip parameter '{s.ClipParameter}' of state '{s.Name}' must be a bool or an integer.");
            s.ClipParameterIndex = p;
        }
        var perState = new List<AnimatorTransition>[_states.Count];
        for (int i = 0; i < perState.Length; i++) perState[i] = new();
        var any = new List<AnimatorTransition>();
        for (int t = 0; t < _transitions.Count; t++)
        {
            var tr = _transitions[t];
            string where = $"Animator controller '{Name}': transition {t} ({tr.From ?? "Any"} -> {tr.To})";
            tr.ToIndex = FindState(tr.To);
            if (tr.ToIndex < 0) throw new InvalidOperationException($"{where}: target state '{tr.To}' is not declared.");
            if (tr.Duration < 0) throw new InvalidOperationException($"{where}: duration must not be negative.");
            if (!tr.HasExitTime && tr.Conditions.Length == 0) throw new InvalidOperationException($"{where}: needs a condition or an exit time, or it would fire every frame.");
            for (int c = 0; c < tr.Conditions.Length; c++)
            {
                var cond = tr.Conditions[c];
                int p = FindParameter(cond.Parameter);
                if (p < 0) throw new InvalidOperationException($"{where}: condition parameter '{cond.Parameter}' is not declared.");
                var type = _parameters[p].Type;
                bool fits = cond.Mode switch
                {
                    ConditionMode.If => type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                    ConditionMode.IfNot => type == AnimatorParameterType.Bool,
                    ConditionMode.Greater or ConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                    _ => type == AnimatorParameterType.Int,
                };
                if (!fits) throw new InvalidOperationException($"{where}: condition mode {cond.Mode} does not apply to {type} parameter '{cond.Parameter}'.");
                tr.Conditions[c] = cond with { ParameterIndex = p };
            }
            if (tr.From == null) any.Add(tr);
            else
            {
                int from = FindState(tr.From);
                if (from < 0) throw new InvalidOperationException($"{where}: source state '{tr.From}' is not declared.");
                perState[from].Add(tr);
            }
        }
        for (int i = 0; i < _states.Count; i++) _states[i].Transitions = perState[i].ToArray();
        AnyStateTransitions = any.ToArray();
        _built = true;
    }

    private void EnsureEditable()
    {
        if (_built) throw new InvalidOperationException($"Animator controller '{Name}' is in use and can no longer be changed.");
    }
}

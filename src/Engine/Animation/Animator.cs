using System.Numerics;
using System.Reflection;

namespace Knockabout.Engine.Animation;

/// <summary>What the first layer is playing: a state, how far into it (1.0 = one full play) and how fast.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? _state;
    private readonly AnimationClip? _clip;

    internal AnimatorStateInfo(AnimatorState? state, AnimationClip? clip, float normalizedTime, float speedMultiplier)
    {
        _state = state;
        _clip = clip;
        NormalizedTime = normalizedTime;
        SpeedMultiplier = speedMultiplier;
    }

    public bool IsName(string name) => _state != null && _state.Name == name;
    public string Name => _state?.Name ?? "";
    public int ShortNameHash => _state?.Hash ?? 0;
    /// <summary>Plays completed so far plus the fraction of the current one; keeps growing past 1 on looping states.</summary>
    public float NormalizedTime { get; }
    /// <summary>Name of the clip playing: the one the state chose when it was entered.</summary>
    public string ClipName => _clip?.Name ?? "";
    /// <summary>Length of one play in seconds at speed 1 (of the clip the state chose when entered).</summary>
    public float Length => _clip?.Length ?? 0f;
    public float Speed => _state?.Speed ?? 0f;
    public float SpeedMultiplier { get; }
    public bool Loop => _state?.Loop ?? false;
    public bool IsValid => _state != null;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on this object's skeleton: holds the parameter values, moves
/// through the states of the first layer, samples and cross-fades their clips onto the bones (the child
/// objects named by the clips' track paths) and calls the clips' events by method name on this object's
/// components. Evaluated once per frame in the engine's animation phase.
///
/// Events fire once per play (once per loop on looping states) when the playing state passes their time; a
/// state that is fading out fires none, so an event must lie before the exit time of the transitions leaving
/// its state. During a fade the state fading out stays the current state; the one fading in is the next state.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>The controller file, e.g. "animation/Crane.controller" (content/animation/Crane.controller.json).</summary>
    [DesignerField] private AnimatorController? controller;
    /// <summary>Overall playback speed of this animator.</summary>
    [Min(0)]
    [DesignerField] private float speed = 1f;
    /// <summary>Path of the skeleton's top object below this one (for example "Rig"); the clips' bone paths start there. Empty: this object.</summary>
    [DesignerField] private string skeleton = "";

    private AnimatorController? _controller;
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];

    private int _current = -1;
    private float _currentTime, _currentPrev;
    // Which of its clips each playing state chose when it was entered.
    private int _currentVariant, _nextVariant;
    private int _next = -1;
    private float _nextTime, _nextPrev;
    private float _transitionElapsed, _transitionDuration;

    // Skeleton binding: every bone any clip of the controller touches, with its rest pose.
    private bool _bound;
    private Transform?[] _bones = [];
    private Quaternion[] _restRot = [];
    private Vector3[] _restPos = [];
    private Quaternion[] _poseRot = [], _tmpRot = [], _frozenRot = [];
    private Vector3[] _posePos = [], _tmpPos = [], _frozenPos = [];
    private bool _fromFrozen;
    private int[][][] _stateTrackBones = [];

    private readonly Dictionary<string, Receiver[]> _receivers = new(StringComparer.Ordinal);
    private int _receiverComponentCount = -1;
    private readonly HashSet<int> _warned = new();

    private readonly record struct Receiver(Component Component, Action Call);

    /// <summary>The engine's hash of a parameter or state name (32-bit FNV-1a over the UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name)
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }

    public AnimatorController? Controller
    {
        get
        {
            if (_controller == null && controller != null) SetController(controller);
            return _controller;
        }
        set { controller = value; SetController(value); }
    }

    /// <summary>Overall playback speed (1 = as authored).</summary>
    public float Speed { get => speed; set => speed = value; }

    public bool HasController => Controller != null;

    /// <summary>Path of the skeleton's top object below this one; the clips' bone paths start there.</summary>
    public string SkeletonPath { get => skeleton; set { skeleton = value ?? ""; _bound = false; } }

    /// <summary>Bones driven by the controller's clips, as bound to this object's children.</summary>
    public IReadOnlyList<Transform?> Bones { get { EnsureBound(); return _bones; } }

    private void SetController(AnimatorController? c)
    {
        if (ReferenceEquals(c, _controller)) return;
        _controller = c;
        _bound = false;
        if (c == null) { _current = -1; return; }
        c.Build();
        int n = c.Parameters.Count;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            _floats[i] = p.DefaultValue;
            _ints[i] = (int)p.DefaultValue;
            _bools[i] = p.Type == AnimatorParameterType.Bool && p.DefaultValue != 0;
        }
        EnterState(c.DefaultStateIndex, 0f);
    }

    protected internal override void OnCreate()
    {
        if (_controller == null && controller != null) SetController(controller);
    }

    protected internal override void OnEnable() => EngineRuntime.Current.GetSystem<AnimatorSystem>().Add(this);

    protected internal override void OnDisable()
    {
        if (EngineRuntime.Current.TryGetSystem<AnimatorSystem>(out var s)) s.Remove(this);
    }

    // ---- parameters -------------------------------------------------------------------------

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public bool GetBool(string name) => GetBool(StringToHash(name));

    public void SetFloat(int id, float value)
    {
        int i = Param(id, AnimatorParameterType.Float);
        if (i >= 0) _floats[i] = value;
    }

    public void SetInteger(int id, int value)
    {
        int i = Param(id, AnimatorParameterType.Int);
        if (i >= 0) _ints[i] = value;
    }

    public void SetBool(int id, bool value)
    {
        int i = Param(id, AnimatorParameterType.Bool);
        if (i >= 0) _bools[i] = value;
    }

    public void SetTrigger(int id)
    {
        int i = Param(id, AnimatorParameterType.Trigger);
        if (i >= 0) _bools[i] = true;
    }

    public void ResetTrigger(int id)
    {
        int i = Param(id, AnimatorParameterType.Trigger);
        if (i >= 0) _bools[i] = false;
    }

    public float GetFloat(int id) { int i = Param(id, AnimatorParameterType.Float); return i >= 0 ? _floats[i] : 0f; }
    public int GetInteger(int id) { int i = Param(id, AnimatorParameterType.Int); return i >= 0 ? _ints[i] : 0; }
    public bool GetBool(int id) { int i = Param(id, AnimatorParameterType.Bool); return i >= 0 && _bools[i]; }
    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) { int i = Param(StringToHash(name), AnimatorParameterType.Trigger); return i >= 0 && _bools[i]; }

    private int Param(int id, AnimatorParameterType type)
    {
        var c = Controller;
        if (c == null) { WarnOnce(id ^ 0x5a5a, $"Animator on '{Owner.Name}' has no controller; parameter writes are ignored."); return -1; }
        int i = c.FindParameter(id);
        if (i < 0) { WarnOnce(id, $"Animator on '{Owner.Name}': controller '{c.Name}' has no parameter with hash {id}."); return -1; }
        if (c.Parameters[i].Type != type)
        {
            WarnOnce(id + 1, $"Animator on '{Owner.Name}': parameter '{c.Parameters[i].Name}' is a {c.Parameters[i].Type}, not a {type}.");
            return -1;
        }
        return i;
    }

    private void WarnOnce(int key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }

    // ---- state queries ----------------------------------------------------------------------

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        var c = Controller;
        if (c == null || _current < 0) return default;
        var s = c.States[_current];
        return new AnimatorStateInfo(s, s.Variants[_currentVariant], _currentTime, SpeedMultiplierOf(s));
    }

    /// <summary>The state being faded into, while a transition runs; otherwise an invalid info.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex);
        var c = Controller;
        if (c == null || _next < 0) return default;
        var s = c.States[_next];
        return new AnimatorStateInfo(s, s.Variants[_nextVariant], _nextTime, SpeedMultiplierOf(s));
    }

    public bool IsInTransition(int layerIndex) { CheckLayer(layerIndex); return _next >= 0; }

    public int LayerCount => 1;

    private static void CheckLayer(int layerIndex)
    {
        if (layerIndex != 0) throw new ArgumentOutOfRangeException(nameof(layerIndex), layerIndex, "Animator controllers have one layer (index 0).");
    }

    /// <summary>Jumps straight into a state, dropping any transition.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        var c = Controller ?? throw new InvalidOperationException($"Animator on '{Owner.Name}' has no controller.");
        int i = c.FindState(stateName);
        if (i < 0) throw new ArgumentException($"Controller '{c.Name}' has no state '{stateName}'.", nameof(stateName));
        _next = -1;
        _fromFrozen = false;
        EnterState(i, normalizedTime);
    }

    /// <summary>Fades from the current state into another over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration)
    {
        var c = Controller ?? throw new InvalidOperationException($"Animator on '{Owner.Name}' has no controller.");
        int i = c.FindState(stateName);
        if (i < 0) throw new ArgumentException($"Controller '{c.Name}' has no state '{stateName}'.", nameof(stateName));
        StartTransition(i, duration);
    }

    private void EnterState(int index, float normalizedTime)
    {
        _current = index;
        _currentVariant = ChooseVariant(index);
        _currentTime = normalizedTime;
        _currentPrev = normalizedTime > 0 ? normalizedTime : -1f;
        _exitFrom = normalizedTime;
    }

    /// <summary>The clip a state plays when entered now: its clip parameter's value picks one, past the last the last.</summary>
    private int ChooseVariant(int stateIndex)
    {
        var s = _controller!.States[stateIndex];
        int p = s.ClipParameterIndex;
        if (p < 0) return 0;
        int v = _controller.Parameters[p].Type == AnimatorParameterType.Bool ? (_bools[p] ? 1 : 0) : _ints[p];
        return Math.Clamp(v, 0, s.Variants.Length - 1);
    }

    private float SpeedMultiplierOf(AnimatorState s) => s.SpeedParameterIndex >= 0 ? _floats[s.SpeedParameterIndex] : 1f;

    // ---- evaluation -------------------------------------------------------------------------

    /// <summary>Advances the first layer by <paramref name="deltaTime"/> seconds, fires events, takes transitions and poses the bones.</summary>
    public void Evaluate(float deltaTime)
    {
        var c = Controller;
        if (c == null || _current < 0) return;
        float dt = Math.Max(0f, deltaTime) * speed;
        // A component added to or taken off the object since the receivers were looked up: looked up again now for
        // every event of the controller, rather than one by one at each event's next moment.
        if (_bound && Owner.Components.Count != _receiverComponentCount) PrepareReceivers(c);

        _exitFrom = _currentTime;
        // A state fading out plays on but fires no more events: what it had still to do is cut short.
        Advance(c.States[_current], _currentVariant, ref _currentTime, ref _currentPrev, dt, fireEvents: _next < 0);
        if (_controller != c || _current < 0) return; // an event swapped the controller
        if (_next >= 0)
        {
            float nextBefore = _nextTime;
            Advance(c.States[_next], _nextVariant, ref _nextTime, ref _nextPrev, dt, fireEvents: true);
            if (_controller != c) return;
            if (_next >= 0)
            {
                _transitionElapsed += dt;
                if (_transitionElapsed >= _transitionDuration) { CompleteTransition(); _exitFrom = nextBefore; }
            }
        }
        CheckTransitions(c);
        WritePose(c);
    }

    private void Advance(AnimatorState s, int variant, ref float time, ref float prev, float dt, bool fireEvents)
    {
        var clip = s.Variants[variant];
        float len = clip?.Length ?? 1f;
        float before = time;
        float step = dt * s.Speed * SpeedMultiplierOf(s) / len;
        if (step < 0) step = 0; // clips play forward only
        time += step;
        float from = prev < before ? prev : before;
        prev = time;
        if (fireEvents && clip != null && clip.Events.Count > 0 && time > from) FireEvents(s, clip, from, time);
    }

    private void FireEvents(AnimatorState s, AnimationClip clip, float from, float to)
    {
        var events = clip.Events;
        float len = clip.Length;
        if (!s.Loop)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float e = events[i].Time / len;
                if (e > from && e <= to) Dispatch(events[i], clip);
            }
            return;
        }
        // Once per loop: every crossing of k + e for a whole k within (from, to].
        float startCycle = MathF.Floor(Math.Max(from, 0f));
        float endCycle = MathF.Floor(to);
        if (endCycle - startCycle > 4) startCycle = endCycle - 4; // a huge step fires each event a few times, not thousands
        for (float k = startCycle; k <= endCycle; k++)
            for (int i = 0; i < events.Count; i++)
            {
                float e = k + events[i].Time / len;
                if (e > from && e <= to) Dispatch(events[i], clip);
            }
    }

    private void CheckTransitions(AnimatorController c)
    {
        // Transitions from any state may interrupt a running fade; the current state's own wait for it to end.
        var any = c.AnyStateTransitions;
        for (int i = 0; i < any.Length; i++)
        {
            var t = any[i];
            int playing = _next >= 0 ? _next : _current;
            if (!t.CanTransitionToSelf && (t.ToIndex == playing || t.ToIndex == _current)) continue;
            if (!ConditionsHold(t)) continue;
            if (t.HasExitTime && !ExitReached(c.States[_current], t.ExitTime)) continue;
            Take(t);
            return;
        }
        if (_next >= 0) return;
        var own = c.States[_current].Transitions;
        for (int i = 0; i < own.Length; i++)
        {
            var t = own[i];
            if (t.HasExitTime && !ExitReached(c.States[_current], t.ExitTime)) continue;
            if (!ConditionsHold(t)) continue;
            Take(t);
            return;
        }
    }

    private bool ExitReached(AnimatorState s, float exit)
    {
        if (s.Loop && exit < 1f)
        {
            // Looping states leave at the exit point of whichever loop is playing.
            return MathF.Floor(_currentTime - exit) > MathF.Floor(_exitFrom - exit) && _currentTime >= exit;
        }
        return _currentTime >= exit;
    }

    /// <summary>The current state's normalized time at the start of this evaluation.</summary>
    private float _exitFrom;

    private bool ConditionsHold(AnimatorTransition t)
    {
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
        {
            var cnd = conds[i];
            int p = cnd.ParameterIndex;
            var type = _controller!.Parameters[p].Type;
            bool ok = cnd.Mode switch
            {
                ConditionMode.If => _bools[p],
                ConditionMode.IfNot => !_bools[p],
                ConditionMode.Greater => (type == AnimatorParameterType.Int ? _ints[p] : _floats[p]) > cnd.Threshold,
                ConditionMode.Less => (type == AnimatorParameterType.Int ? _ints[p] : _floats[p]) < cnd.Threshold,
                ConditionMode.Equals => _ints[p] == (int)MathF.Round(cnd.Threshold),
                ConditionMode.NotEqual => _ints[p] != (int)MathF.Round(cnd.Threshold),
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        // Triggers are used up by the transition that reads them.
        var conds = t.Conditions;
        for (int i = 0; i < conds.Length; i++)
            if (_controller!.Parameters[conds[i].ParameterIndex].Type == AnimatorParameterType.Trigger) _bools[conds[i].ParameterIndex] = false;
        StartTransition(t.ToIndex, t.Duration);
    }

    private void StartTransition(int to, float duration)
    {
        if (_next >= 0)
        {
            // An interrupted fade: its target becomes current, and the new fade starts from the pose on screen.
            bool posed = _bound && _bones.Length > 0;
            CompleteTransition();
            if (posed && duration > 0f)
            {
                Array.Copy(_poseRot, _frozenRot, _poseRot.Length);
                Array.Copy(_posePos, _frozenPos, _posePos.Length);
                _fromFrozen = true;
            }
        }
        else _fromFrozen = false;
        if (duration <= 0f)
        {
            _fromFrozen = false;
            EnterState(to, 0f);
            return;
        }
        _next = to;
        _nextVariant = ChooseVariant(to);
        _nextTime = 0f;
        _nextPrev = -1f;
        _transitionElapsed = 0f;
        _transitionDuration = duration;
    }

    private void CompleteTransition()
    {
        _fromFrozen = false;
        _current = _next;
        _currentVariant = _nextVariant;
        _currentTime = _nextTime;
        _currentPrev = _nextPrev;
        _next = -1;
    }

    // ---- events -----------------------------------------------------------------------------

    private void Dispatch(AnimationEvent e, AnimationClip clip)
    {
        var receivers = ReceiversOf(e.Function);
        if (receivers.Length == 0)
        {
            WarnOnce(StringToHash(e.Function) ^ 0x3c3c3c, $"Animation event '{e.Function}' of clip '{clip.Name}' on '{Owner.Name}' has no receiver: no component there has a method {e.Function}().");
            return;
        }
        for (int i = 0; i < receivers.Length; i++)
        {
            if (receivers[i].Component.IsDestroyed) continue;
            try { receivers[i].Call(); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    private Receiver[] ReceiversOf(string function)
    {
        var comps = Owner.Components;
        if (comps.Count != _receiverComponentCount)
        {
            _receivers.Clear();
            _receiverComponentCount = comps.Count;
        }
        if (_receivers.TryGetValue(function, out var found)) return found;
        var list = new List<Receiver>();
        foreach (var comp in comps)
        {
            if (comp.IsDestroyed || comp is Transform) continue;
            for (var type = comp.GetType(); type != null && type != typeof(Component); type = type.BaseType)
            {
                var m = type.GetMethod(function, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m == null || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                list.Add(new Receiver(comp, (Action)Delegate.CreateDelegate(typeof(Action), comp, m)));
                break;
            }
        }
        found = list.ToArray();
        _receivers[function] = found;
        return found;
    }

    // ---- posing -----------------------------------------------------------------------------

    private void EnsureBound()
    {
        if (_bound) return;
        var c = Controller;
        if (c == null) return;
        var paths = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        _stateTrackBones = new int[c.States.Count][][];
        for (int s = 0; s < c.States.Count; s++)
        {
            var variants = c.States[s].Variants;
            _stateTrackBones[s] = new int[variants.Length][];
            for (int v = 0; v < variants.Length; v++)
            {
                var clip = variants[v];
                if (clip == null) { _stateTrackBones[s][v] = []; continue; }
                var map = new int[clip.Tracks.Count];
                for (int t = 0; t < map.Length; t++)
                {
                    var path = clip.Tracks[t].Path;
                    if (!index.TryGetValue(path, out int b)) { b = paths.Count; index[path] = b; paths.Add(path); }
                    map[t] = b;
                }
                _stateTrackBones[s][v] = map;
            }
        }
        int n = paths.Count;
        var top = skeleton.Length == 0 ? Transform : Transform.Find(skeleton);
        if (top == null)
        {
            Log.Warning($"Animator on '{Owner.Name}': skeleton \"{skeleton}\" is not a child path of this object.");
            top = Transform;
        }
        _bones = new Transform?[n];
        _restRot = new Quaternion[n];
        _restPos = new Vector3[n];
        _poseRot = new Quaternion[n];
        _tmpRot = new Quaternion[n];
        _posePos = new Vector3[n];
        _tmpPos = new Vector3[n];
        _frozenRot = new Quaternion[n];
        _frozenPos = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            var bone = paths[i].Length == 0 ? top : top.Find(paths[i]);
            if (bone == null) Log.Warning($"Animator on '{Owner.Name}': controller '{c.Name}' animates '{paths[i]}', which is not a bone below '{top.Owner.Name}'.");
            _bones[i] = bone;
            _restRot[i] = bone?.LocalRotation ?? Quaternion.Identity;
            _restPos[i] = bone?.LocalPosition ?? Vector3.Zero;
        }
        _bound = true;
        // Look the event receivers up now, so the first play of each clip finds them ready.
        PrepareReceivers(c);
    }

    private void PrepareReceivers(AnimatorController c)
    {
        for (int s = 0; s < c.States.Count; s++)
            foreach (var clip in c.States[s].Variants)
            {
                if (clip == null) continue;
                var events = clip.Events;
                for (int e = 0; e < events.Count; e++) ReceiversOf(events[e].Function);
            }
    }

    private void WritePose(AnimatorController c)
    {
        EnsureBound();
        if (_fromFrozen && _next >= 0)
        {
            Array.Copy(_frozenRot, _poseRot, _poseRot.Length);
            Array.Copy(_frozenPos, _posePos, _posePos.Length);
        }
        else Sample(c, _current, _currentVariant, _currentTime, _poseRot, _posePos);
        if (_next >= 0)
        {
            Sample(c, _next, _nextVariant, _nextTime, _tmpRot, _tmpPos);
            float w = _transitionDuration <= 0 ? 1f : Math.Clamp(_transitionElapsed / _transitionDuration, 0f, 1f);
            for (int i = 0; i < _poseRot.Length; i++)
            {
                _poseRot[i] = Quaternion.Slerp(_poseRot[i], _tmpRot[i], w);
                _posePos[i] = Vector3.Lerp(_posePos[i], _tmpPos[i], w);
            }
        }
        for (int i = 0; i < _bones.Length; i++)
        {
            var b = _bones[i];
            if (b == null || b.IsDestroyed) continue;
            b.SetLocalPositionAndRotation(_posePos[i], _poseRot[i]);
        }
    }

    private void Sample(AnimatorController c, int stateIndex, int variant, float normalizedTime, Quaternion[] rot, Vector3[] pos)
    {
        Array.Copy(_restRot, rot, rot.Length);
        Array.Copy(_restPos, pos, pos.Length);
        var s = c.States[stateIndex];
        var clip = s.Variants[variant];
        if (clip == null) return;
        float t = s.Loop ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        float time = t * clip.Length;
        var map = _stateTrackBones[stateIndex][variant];
        var tracks = clip.Tracks;
        for (int i = 0; i < map.Length; i++)
        {
            var track = tracks[i];
            int b = map[i];
            if (track.HasRotation) rot[b] = track.SampleRotation(time);
            if (track.HasPosition) pos[b] = track.SamplePosition(time);
        }
    }
}

/// <summary>Evaluates every enabled <see cref="Animator"/> once per frame, in the animation phase.</summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly ComponentSet<Animator> _animators = new();

    public int Count => _animators.Count;

    internal void Add(Animator a) => _animators.Add(a);

    internal void Remove(Animator a) => _animators.Remove(a);

    public override void Animate()
    {
        float dt = Time.DeltaTime;
        foreach (var a in _animators)
        {
            if (a.IsActiveAndEnabled) a.Evaluate(dt);
        }
    }
}

using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Destruction;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;

namespace Knockabout.Samples;

// The animation gallery (content/scenes/AnimationGallery.json, `--scene AnimationGallery`): animated bodies from
// content/templates/characters/ whose animators are driven through their controller's parameters, one body
// knocked down onto its ragdoll and stood up again by its pose blender, and a crate that a destruction kit
// breaks into fragments (click it, or wait) and that comes back. Space knocks the ragdoll down or stands it up.
// The three behaviours below are the whole of the gallery's code; FitViewToWindow frames the row in any window.

/// <summary>
/// Show-case driver for a humanoid: walks its animator through every state of the humanoid controller by
/// setting the parameters the way unit code does (bools for walking and running, triggers for the rest).
/// </summary>
public sealed class AnimationStateCycler : Behaviour
{
    /// <summary>Seconds to wait before the first step, so neighbours do not move in step.</summary>
    [DesignerField] private float startDelay = 0f;
    /// <summary>Seconds spent in each looping state.</summary>
    [DesignerField] private float loopTime = 2.2f;
    /// <summary>Run playback factor fed to "MoveSpeed".</summary>
    [DesignerField] private float moveSpeed = 1f;

    private Animator? _anim;

    public string CurrentStep { get; private set; } = "";
    /// <summary>Clip events received so far (the unit receivers' names).</summary>
    public int EventsReceived { get; private set; }

    public void AttackStart() => EventsReceived++;
    public void AttackMoment() => EventsReceived++;
    public void AttackEnd() => EventsReceived++;
    public void FallDownEnd() => EventsReceived++;
    public void ThrowDone() => EventsReceived++;

    protected override void OnStart()
    {
        _anim = GetComponent<Animator>();
        if (_anim == null) { Log.Warning($"AnimationStateCycler on '{Owner.Name}' needs an Animator."); return; }
        StartRoutine(Cycle(_anim));
    }

    private IEnumerator<object?> Cycle(Animator a)
    {
        // The waits are made once: a wait only tells the scheduler how long, so the loop allocates nothing.
        var loop = new WaitSeconds(loopTime);
        var attack = new WaitSeconds(1.3f);
        var throwing = new WaitSeconds(1.5f);
        var falling = new WaitSeconds(1.6f);
        var gettingUp = new WaitSeconds(2.2f);
        if (startDelay > 0) yield return new WaitSeconds(startDelay);
        while (true)
        {
            CurrentStep = "Idle";
            Stop(a); a.SetTrigger("Idle");
            yield return loop;
            CurrentStep = "Walk";
            a.SetBool("Run", false); a.SetBool("Walk", true);
            yield return loop;
            CurrentStep = "Run";
            a.SetFloat("MoveSpeed", moveSpeed);
            a.SetBool("Walk", false); a.SetBool("Run", true);
            yield return loop;
            Stop(a);
            for (int n = 1; n <= 3; n++)
            {
                CurrentStep = n == 1 ? "Kick" : n == 2 ? "Hook" : "Uppercut";
                a.SetInteger("NumberAttack", n);
                a.SetTrigger("Attack");
                yield return attack;
            }
            CurrentStep = "RunAttack";
            a.SetBool("RunAttack", true);
            yield return loop;
            CurrentStep = "Throw";
            a.SetTrigger("Throw");
            Stop(a);
            yield return throwing;
            CurrentStep = "FallDown";
            a.SetTrigger("FallDown");
            yield return falling;
            CurrentStep = "GetUp";
            a.SetTrigger("GetUp");
            yield return gettingUp;
        }
    }

    private static void Stop(Animator a)
    {
        a.SetBool("Walk", false);
        a.SetBool("Run", false);
        a.SetBool("RunAttack", false);
    }
}

/// <summary>
/// Show-case driver for the ragdoll: knocks the body down (push on the chest, animation "FallDown", blend
/// "fallen") and stands it up again (root to the get-up anchor, animation "GetUp", blend "default"), on a
/// timer and whenever <c>key</c> is pressed.
/// </summary>
public sealed class RagdollDemo : Behaviour
{
    [DesignerField] private float firstFall = 2f;
    /// <summary>Seconds lying before getting up again, and standing before the next fall.</summary>
    [DesignerField] private float lieTime = 3f;
    [DesignerField] private float standTime = 4f;
    /// <summary>Speed given to the chest bone when knocked down, world units per second.</summary>
    [DesignerField] private float push = 6f;
    /// <summary>Direction of the push in this object's space.</summary>
    [DesignerField] private Vector3 pushDirection = new(0, 0.35f, 1f);
    [DesignerField] private Key key = Key.Space;

    private PoseBlender? _blender;
    private Animator? _anim;
    private float _timer;

    protected override void OnStart()
    {
        _blender = GetComponent<PoseBlender>();
        _anim = GetComponent<Animator>();
        _timer = firstFall;
    }

    protected override void OnUpdate()
    {
        if (_blender == null || _anim == null) return;
        _timer -= Time.DeltaTime;
        bool pressed = InputDevices.Keyboard.WasPressedThisFrame(key);
        if (!pressed && _timer > 0) return;
        if (_blender.IsFallen) GetUp(); else Fall();
    }

    /// <summary>Receives the fall clip's end event (the body is on the ragdoll by then).</summary>
    public void FallDownEnd() { }

    public void Fall()
    {
        if (_blender == null || _anim == null || _blender.IsFallen) return;
        _anim.SetTrigger("FallDown");
        _blender.BeginTransition(PoseBlender.FallenStateName);
        var dir = MathUtil.SafeNormalize(Transform.TransformDirection(pushDirection));
        for (int i = 0; i < _blender.BoneCount; i++)
        {
            var body = _blender.RagdollBody(i);
            var n = _blender.SkeletonBone(i).Owner.Name;
            if (n is "Spine" or "Head") body.Velocity += dir * push;
        }
        _timer = lieTime;
    }

    public void GetUp()
    {
        if (_blender == null || _anim == null || !_blender.IsFallen) return;
        var anchor = _blender.GetUpAnchor;
        if (anchor != null)
        {
            var p = anchor.Transform.Position;
            var yaw = anchor.Transform.EulerAngles.Y;
            var e = Transform.EulerAngles;
            Transform.SetPositionAndRotation(new Vector3(p.X, Transform.Position.Y, p.Z), MathUtil.FromEuler(e.X, yaw, e.Z));
        }
        _anim.SetTrigger("GetUp");
        _blender.BeginTransition(PoseBlender.DefaultStateName);
        _timer = standTime;
    }
}

/// <summary>
/// Show-case driver for destruction: a click on a destructible breaks it where the pointer hits; on a timer
/// <c>target</c> breaks, and after a break a fresh copy of <c>prototype</c> (an inactive object) takes its place.
/// </summary>
public sealed class DestructionDemo : Behaviour
{
    [DesignerField] private float firstBreak = 3f;
    [DesignerField] private float respawnAfter = 3f;
    [DesignerField] private Destructible? target = null;
    [DesignerField] private SceneObject? prototype = null;

    private float _breakTimer, _respawnTimer = -1;
    private Destructible? _current;

    protected override void OnStart()
    {
        _breakTimer = firstBreak;
        _current = target;
        if (_current.IsPresent()) _current!.Prepare();
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        var pointer = InputDevices.Pointer;
        if (pointer.WasPressedThisFrame && Camera.Main is { } cam)
        {
            var (origin, dir) = cam.ScreenPointToRay(pointer.Position);
            if (Physics.Raycast(origin, dir, out var hit, 200f))
            {
                var d = hit.Collider?.GetComponentInParent<Destructible>();
                if (d != null) Break(d, hit.Point);
            }
        }
        if (_current.IsPresent() && !_current!.IsDemolished)
        {
            _breakTimer -= dt;
            if (_breakTimer <= 0) Break(_current, null);
        }
        if (_respawnTimer >= 0)
        {
            _respawnTimer -= dt;
            if (_respawnTimer < 0) Respawn();
        }
    }

    private void Break(Destructible d, Vector3? at)
    {
        d.Demolish(at);
        if (d == _current) _current = null;
        if (_respawnTimer < 0) _respawnTimer = respawnAfter;
    }

    private void Respawn()
    {
        if (prototype == null || prototype.IsDestroyed) return;
        var copy = SceneObject.Instantiate(prototype);
        copy.SetActive(true);
        _current = copy.GetComponentInChildren<Destructible>();
        _current?.Prepare();
        _breakTimer = firstBreak;
    }
}

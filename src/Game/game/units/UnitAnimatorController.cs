using Knockabout.Engine;
using Knockabout.Engine.Animation;

/// <summary>
/// The one place where game code talks to a unit's animation: actions become animation parameters, the
/// unit's relative speed is fed in every frame, named states can be asked about, and the clips' animation
/// events are passed on as callback lists.
/// </summary>
[ExecutionOrder(-200)]
public class UnitAnimatorController : Behaviour
{
    /// <summary>The smallest relative playback speed of the run animation: a too slow run looks bad.</summary>
    [Range(0, 1)]
    [DesignerField] private float runSpeedMinRatio = 0.1f;

    private Animator? anim;
    private NavAgent? navAgent;

    private readonly int moveSpeedId = Animator.StringToHash("MoveSpeed");
    private readonly int speedId = Animator.StringToHash("Speed");
    private readonly int idleId = Animator.StringToHash("Idle");
    private readonly int walkId = Animator.StringToHash("Walk");
    private readonly int runId = Animator.StringToHash("Run");
    private readonly int attackId = Animator.StringToHash("Attack");
    private readonly int fallDownId = Animator.StringToHash("FallDown");
    private readonly int getUpId = Animator.StringToHash("GetUp");
    private readonly int runAttackId = Animator.StringToHash("RunAttack");
    private readonly int throwId = Animator.StringToHash("Throw");
    private readonly int NumberAttackId = Animator.StringToHash("NumberAttack");

    // Lists, not delegates: enemies come and go while they listen on the player's attack moment.
    [NonSerialized] public CallbackList OnAttackStart = new();
    [NonSerialized] public CallbackList OnAttackMoment = new();
    [NonSerialized] public CallbackList OnAttackEnd = new();
    [NonSerialized] public CallbackList OnFallDownEnd = new();
    [NonSerialized] public CallbackList OnThrowDone = new();

    // Looked up before the first frame; callers that act earlier find them here too.
    private Animator? Anim => anim.IsPresent() ? anim : anim = GetComponent<Animator>();
    private NavAgent? Agent => navAgent.IsPresent() ? navAgent : navAgent = GetComponentInParent<NavAgent>();

    protected override void OnStart()
    {
        anim = GetComponent<Animator>();
        navAgent = GetComponentInParent<NavAgent>();
    }

    protected override void OnUpdate()
    {
        var a = Anim;
        var agent = Agent;
        if (a == null || agent == null) return;
        float v = agent.RelativeVelocity;
        // Not Math.Clamp: a designer minimum above 1 must not throw.
        a.SetFloat(moveSpeedId, MathF.Min(MathF.Max(v, runSpeedMinRatio), 1f));
    }

    public void Stop()
    {
        var a = Anim;
        if (a == null) return;
        a.SetBool(walkId, false);
        a.SetBool(runId, false);
        a.SetBool(runAttackId, false);
    }

    public void Idle()
    {
        Stop();
        Anim?.SetTrigger(idleId);
    }

    public void Walk()
    {
        var a = Anim;
        if (a == null) return;
        a.SetFloat(speedId, Agent?.Speed ?? 0f);
        a.SetBool(runId, false);
        a.SetBool(walkId, true);
    }

    public void Run()
    {
        var a = Anim;
        if (a == null) return;
        a.SetFloat(speedId, Agent?.Speed ?? 0f);
        a.SetBool(walkId, false);
        a.SetBool(runId, true);
    }

    public void RunAttack()
    {
        var a = Anim;
        if (a == null) return;
        a.SetFloat(speedId, Agent?.Speed ?? 0f);
        a.SetBool(runAttackId, true);
    }

    /// <summary>Plays one of the three attacks, chosen at random, through "NumberAttack" (1 to 3) and "Attack".</summary>
    public void Attack()
    {
        var a = Anim;
        if (a == null) return;
        a.SetInteger(NumberAttackId, Rng.Range(1, 4));
        a.SetTrigger(attackId);
    }

    public void FallDown() => Anim?.SetTrigger(fallDownId);

    public void GetUp() => Anim?.SetTrigger(getUpId);

    public void Throw() => Anim?.SetTrigger(throwId);

    /// <summary>Whether the first layer's current state has this name.</summary>
    public bool IsActiveState(string name)
    {
        var a = Anim;
        return a != null && a.HasController && a.GetCurrentAnimatorStateInfo(0).IsName(name);
    }

    /// <summary>Whether the first layer's current state has this name and has played through at least once.</summary>
    public bool IsStateFinished(string name)
    {
        var a = Anim;
        if (a == null || !a.HasController) return false;
        var info = a.GetCurrentAnimatorStateInfo(0);
        return info.IsName(name) && info.NormalizedTime >= 1f;
    }

    // Animation events placed in the clips.
    public void AttackStart() => OnAttackStart.Invoke();
    public void AttackMoment() => OnAttackMoment.Invoke();
    public void AttackEnd() => OnAttackEnd.Invoke();
    public void FallDownEnd() => OnFallDownEnd.Invoke();
    public void ThrowDone() => OnThrowDone.Invoke();
}

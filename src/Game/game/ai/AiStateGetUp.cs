using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.UI;

/// <summary>
/// The enemy stands up: agent and body collider on again, the ragdoll blended back into the animated pose and
/// the get-up animation played. Raises <see cref="EnemyGetUp"/> every frame once that animation has finished.
/// </summary>
public sealed class AiStateGetUp : AiState
{
    public const string DefaultStateName = "default";

    /// <summary>Raised every frame while the get-up animation has finished.</summary>
    [DesignerField] private UiEvent _onEnemyGetUp = new();

    private Enemy? _enemy;
    private PoseBlender? _poseBlender;
    private EnemyCollisionHandler? _enemyCollisionHandler;

    /// <summary>Listeners of the end of the get-up; they share the designers' list.</summary>
    public event Action EnemyGetUp
    {
        add => _onEnemyGetUp.AddListener(value);
        remove => _onEnemyGetUp.RemoveListener(value);
    }

    public override void Init()
    {
        _enemy = GetComponent<Enemy>();
        _poseBlender = GetComponent<PoseBlender>();
        _enemyCollisionHandler = GetComponent<EnemyCollisionHandler>();
    }

    public override void OnStateEnter(AiState? previousState)
    {
        if (_enemy.IsPresent()) _enemy.EnableNavAgent();
        if (unitAnimatorController.IsPresent()) unitAnimatorController.GetUp();
        if (_poseBlender.IsPresent()) _poseBlender.BeginTransition(DefaultStateName);
        if (_enemyCollisionHandler.IsPresent()) _enemyCollisionHandler.AllowCollisions(true);
    }

    public override void OnAiUpdate()
    {
        if (unitAnimatorController.IsMissing()) return;
        // The controller's "GetUp" state plays the face-down clip for a body lying on its front, so this one test
        // covers either way of getting up.
        if (unitAnimatorController.IsStateFinished(UnitAnimatorStates.GetUp)) _onEnemyGetUp.Invoke();
    }
}

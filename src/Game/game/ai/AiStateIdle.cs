using Knockabout.Engine;
using Knockabout.Engine.UI;

/// <summary>
/// Stands. Notes when the level's spotted zone reports the player; a boss then raises
/// <see cref="AiTriggerType.PlayerSpotted"/> every frame while idle, ordinary enemies never react here.
/// </summary>
public sealed class AiStateIdle : AiState
{
    /// <summary>Raised whenever the state is entered.</summary>
    [DesignerField] private UiEvent _onEnemyIdle = new();

    private SpottedZone? _spottedZone;
    private bool _isPlayerSpotted;
    private Action? _onPlayerSpotted;

    /// <summary>Listeners of the state's entry; they share the designers' list.</summary>
    public event Action EnemyGetUp
    {
        add => _onEnemyIdle.AddListener(value);
        remove => _onEnemyIdle.RemoveListener(value);
    }

    /// <summary>The spotted zone has reported the player; never cleared.</summary>
    public bool IsPlayerSpotted => _isPlayerSpotted;

    protected override void OnStart()
    {
        var zone = SpottedZone.Instance;
        if (zone.IsMissing()) return;
        _spottedZone = zone.GetComponent<SpottedZone>();
        if (_spottedZone == null) return;
        _onPlayerSpotted = OnPlayerSpotted;
        _spottedZone.PlayerSpotted += _onPlayerSpotted;
    }

    protected override void OnDestroy()
    {
        if (_spottedZone != null && _onPlayerSpotted != null) _spottedZone.PlayerSpotted -= _onPlayerSpotted;
    }

    public void OnPlayerSpotted() => _isPlayerSpotted = true;

    public override void OnStateEnter(AiState? previousState) => _onEnemyIdle.Invoke();

    public override void OnAiUpdate()
    {
        if (_isPlayerSpotted && GetComponent<Boss>() != null) InvokeTrigger(AiTriggerType.PlayerSpotted);
    }
}

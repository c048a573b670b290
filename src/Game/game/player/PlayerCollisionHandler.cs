using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.UI;

/// <summary>
/// Turns the player body's contacts into actions: an obstacle knocks the player down (dropping a carried item),
/// an item is picked up, an enemy staying in a trigger volume of the player is offered for a melee attack.
/// Switches the body's capsule and the reach sphere off and on around a fall.
/// </summary>
public sealed class PlayerCollisionHandler : Behaviour
{
    [DesignerField] private UiEvent _onPlayerFallDown = new();

    private PlayerInput? _playerInput;
    private CapsuleCollider? _capsuleCollider;
    private SphereCollider? _sphereCollider;
    private PlayerState? _playerState;

    /// <summary>Raised when the player is knocked down; listeners share the designers' list.</summary>
    public event Action PlayerFallDown
    {
        add => _onPlayerFallDown.AddListener(value);
        remove => _onPlayerFallDown.RemoveListener(value);
    }

    protected override void OnStart()
    {
        _playerInput = GetComponent<PlayerInput>();
        _capsuleCollider = GetComponent<CapsuleCollider>();
        _playerState = GetComponent<PlayerState>();
        _sphereCollider = GetComponentInChildren<SphereCollider>();
    }

    /// <summary>Switches the body's colliders on (true) or off (false).</summary>
    public void AllowCollisions(bool state)
    {
        if (state) EnableCollider();
        else DisableCollider();
    }

    private void EnableCollider()
    {
        if (_capsuleCollider.IsPresent() && !_capsuleCollider.Enabled) _capsuleCollider.Enabled = true;
        if (_sphereCollider.IsPresent() && !_sphereCollider.Enabled) _sphereCollider.Enabled = true;
    }

    private void DisableCollider()
    {
        if (_capsuleCollider.IsPresent() && _capsuleCollider.Enabled) _capsuleCollider.Enabled = false;
        if (_sphereCollider.IsPresent() && _sphereCollider.Enabled) _sphereCollider.Enabled = false;
    }

    private bool ControlOn => _playerInput.IsPresent() && _playerInput.AllowControl && _playerInput.AllowMove;

    protected override void OnContactBegin(Contact contact)
    {
        if (!ControlOn) return;
        var other = contact.OtherObject;
        if (other.GetComponent<Obstacle>() != null)
        {
            _playerInput!.DisableNavAgent();
            DisableCollider();
            if (_playerState.IsPresent())
            {
                _playerState.SetThrowItemState(true);
                _playerState.SetFallDownState();
            }
            _onPlayerFallDown.Invoke();
            return;
        }
        var item = other.GetComponent<InteractableObject>();
        if (item != null && _playerState.IsPresent()) _playerState.SetTakeItemState(item);
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!ControlOn || _playerState.IsMissing()) return;
        // A trigger of someone else's (an enemy's radar) holding the player's body reports here too: only
        // bodies inside the player's own volumes count, and triggers never sit inside triggers.
        if (other.isTrigger) return;
        var enemy = other.Owner.GetComponent<Enemy>();
        if (enemy != null) _playerState.SetAttackState(enemy);
    }
}

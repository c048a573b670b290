using System.Numerics;
using Gameplay.GdPanel;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.UI;

/// <summary>
/// Decides when a contact knocks the enemy down: any dynamic object (unless this is a boss), or a bone of the
/// player's ragdoll within a short window after the player's attack moment. The knock-down switches the agent
/// and the living body's capsule off, pushes the nearest ragdoll bone away from the hitting body and raises
/// <see cref="EnemyFallDown"/>, which the AI turns into its fall-down state.
/// </summary>
public sealed class EnemyCollisionHandler : Behaviour
{
    public const string PlayerRagdollLayer = "PlayerRagdoll";

    /// <summary>Impulse given to the hit bone, force units × seconds.</summary>
    [Min(0)]
    [DesignerField, GDPanelExpose("Enemies")] private float _impactForce = 900f;
    /// <summary>How long the window after the player's attack moment stays open, seconds.</summary>
    [Min(0)]
    [DesignerField, GDPanelExpose("Enemies")] private float _timeToAttackMoment = 0.5f;
    /// <summary>All bones of the enemy's ragdoll, each with a rigid body.</summary>
    [DesignerField] private SceneObject[] _bones = [];
    [DesignerField] private UiEvent _onEnemyFallDown = new();

    private Enemy? _enemy;
    private CapsuleCollider? _capsuleCollider;
    private SceneObject? _nearestBone;
    private Rigidbody? _thisRigidbody;
    private Rigidbody? _otherRigidbody;
    private UnitAnimatorController? _playerAnimatorController;
    private bool _isAttackMoment;
    private DelayedCall? _attackMoment;
    // The one delegate added to the player's attack moment, taken off with it again (no new one when the enemy dies).
    private Action? _onAttackMoment;

    /// <summary>Raised when the enemy is knocked down; listeners share the designers' list.</summary>
    public event Action EnemyFallDown
    {
        add => _onEnemyFallDown.AddListener(value);
        remove => _onEnemyFallDown.RemoveListener(value);
    }

    /// <summary>Whether the window after the player's last attack moment is open.</summary>
    public bool IsAttackMoment => _isAttackMoment;
    /// <summary>The bone hit last.</summary>
    public SceneObject? NearestBone => _nearestBone;

    // One delay serves every attack moment of the player, made with the enemy.
    protected override void OnCreate() => _attackMoment = new DelayedCall(this, () => _isAttackMoment = false);

    protected override void OnStart()
    {
        _enemy = GetComponent<Enemy>();
        _capsuleCollider = GetComponent<CapsuleCollider>();
        if (!PlayerInstance.Exists) return;
        _playerAnimatorController = PlayerInstance.Instance!.GetComponent<UnitAnimatorController>();
        _onAttackMoment = OnAttackMoment;
        if (_playerAnimatorController.IsPresent()) _playerAnimatorController.OnAttackMoment += _onAttackMoment;
    }

    protected override void OnDestroy()
    {
        if (_playerAnimatorController != null && _onAttackMoment != null) _playerAnimatorController.OnAttackMoment -= _onAttackMoment;
    }

    /// <summary>Switches the living body's capsule on (true) or off (false).</summary>
    public void AllowCollisions(bool state)
    {
        if (_capsuleCollider.IsMissing()) return;
        if (state)
        {
            if (!_capsuleCollider.Enabled) _capsuleCollider.Enabled = true;
        }
        else if (_capsuleCollider.Enabled) _capsuleCollider.Enabled = false;
    }

    private void OnAttackMoment()
    {
        _isAttackMoment = true;
        _attackMoment!.Stop();
        AttackStart(_timeToAttackMoment);
    }

    /// <summary>The window: it closes once this many seconds of game time have passed.</summary>
    private void AttackStart(float timeToAttackMoment) => _attackMoment!.Start(timeToAttackMoment);

    protected override void OnContactStay(Contact contact)
    {
        // Contacts of the step in which the body was knocked down still arrive after its capsule went off.
        if (_capsuleCollider.IsPresent() && !_capsuleCollider.Enabled) return;
        var other = contact.OtherObject;
        bool knock = other.GetComponent<DynamicObject>() != null && GetComponent<Boss>() == null;
        if (!knock) knock = _isAttackMoment && other.Layer == PhysicsLayers.NameToLayer(PlayerRagdollLayer);
        if (!knock) return;
        if (_enemy.IsPresent()) _enemy.DisableNavAgent();
        if (_capsuleCollider.IsPresent() && _capsuleCollider.Enabled) _capsuleCollider.Enabled = false;
        TryTakeImpact(contact);
        _onEnemyFallDown.Invoke();
    }

    private void TryTakeImpact(Contact contact)
    {
        _nearestBone = GetNearestBone(contact);
        if (_nearestBone.IsMissing()) return;
        _thisRigidbody = _nearestBone.GetComponent<Rigidbody>();
        if (_thisRigidbody == null) return;
        _otherRigidbody = contact.OtherRigidbody.OrNull();
        // A static collider has no body: the push then comes from the collider's own object.
        var from = _otherRigidbody != null ? _otherRigidbody.Position : contact.OtherColliderObject.Transform.Position;
        var direction = MathUtil.SafeNormalize(_thisRigidbody.Position - from);
        _thisRigidbody.AddForceAtPosition(direction * _impactForce, _thisRigidbody.Position, ForceMode.Impulse);
    }

    /// <summary>The listed bone nearest to the contact's first point; the earlier one on ties; none when no bones are listed.</summary>
    internal SceneObject? GetNearestBone(Contact contact)
    {
        if (_bones.Length == 0) return null;
        var point = contact.PointCount > 0 ? contact.GetPoint(0).Point : Transform.Position;
        SceneObject? nearest = null;
        float best = float.MaxValue;
        for (int i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone.IsMissing()) continue;
            float d = Vector3.DistanceSquared(bone.Transform.Position, point);
            if (d < best) { best = d; nearest = bone; }
        }
        return nearest;
    }
}

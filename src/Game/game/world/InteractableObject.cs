using Knockabout.Engine;
using Knockabout.Engine.Physics;

/// <summary>
/// An item the player picks up by running into it and throws. Once it has left the player's hand it shatters
/// at its first contact with anything but an enemy, a ragdoll or the player.
/// </summary>
public sealed class InteractableObject : Behaviour
{
    public const string BossRagdollLayer = "BossRagdoll";
    public const string EnemyRagdollLayer = "EnemyRagdoll";
    public const string PlayerRagdollLayer = "PlayerRagdoll";

    private InitFracture? _initFracture;
    /// <summary>Set when the item has left the player's hand (thrown or dropped); never cleared.</summary>
    internal bool _isReadyForDestroy;

    public bool IsReadyForDestroy => _isReadyForDestroy;

    protected override void OnStart() => _initFracture = GetComponent<InitFracture>();

    /// <summary>Marks the item ready to shatter at its next contact with the surroundings.</summary>
    public void GetReadyForDestroy() => _isReadyForDestroy = true;

    protected override void OnContactBegin(Contact contact)
    {
        if (!_isReadyForDestroy) return;
        var other = contact.OtherObject;
        if (other.GetComponent<Enemy>() != null) return;
        if (IsOnLayer(other, EnemyRagdollLayer)) return;
        if (IsOnLayer(other, BossRagdollLayer)) return;
        if (other.GetComponent<Player>() != null) return;
        if (IsOnLayer(other, PlayerRagdollLayer)) return;
        _initFracture ??= GetComponent<InitFracture>();
        if (_initFracture.IsPresent()) _initFracture.InitFractureRig();
    }

    internal static bool IsOnLayer(SceneObject obj, string layerName) => obj.Layer == PhysicsLayers.NameToLayer(layerName);
}

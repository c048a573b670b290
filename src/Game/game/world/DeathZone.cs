using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Oakrune.Systems.GlobalEvents;

/// <summary>
/// A trigger volume under the arena's edges. A boss ragdoll falling in wins the level, the player's ragdoll
/// loses it (each zone ends the level once); an enemy ragdoll takes its whole enemy with it; dynamic objects
/// that fall in are removed. Everything else passes through.
/// </summary>
public sealed class DeathZone : Behaviour
{
    public const string BossRagdollLayer = "BossRagdoll";
    public const string EnemyRagdollLayer = "EnemyRagdoll";
    public const string PlayerRagdollLayer = "PlayerRagdoll";

    private bool _isGameFinished;

    /// <summary>Whether this zone has already raised the end of the level.</summary>
    public bool IsGameFinished => _isGameFinished;

    protected override void OnTriggerEnter(Collider other)
    {
        var obj = other.Owner;
        if (IsOnLayer(obj, BossRagdollLayer) && !_isGameFinished)
        {
            _isGameFinished = true;
            Raise(GlobalEventType.Victory);
            return;
        }
        if (IsOnLayer(obj, EnemyRagdollLayer))
        {
            var container = obj.GetComponentInParent<EnemyContainer>(includeInactive: true);
            if (container != null) SceneObject.Destroy(container.Owner);
            return;
        }
        if (IsOnLayer(obj, PlayerRagdollLayer) && !_isGameFinished)
        {
            _isGameFinished = true;
            Raise(GlobalEventType.Lose);
            return;
        }
        if (obj.GetComponent<DynamicObject>() != null) SceneObject.Destroy(obj);
    }

    private static void Raise(GlobalEventType type)
    {
        // A scene played without the framework systems (a test arena) ends nothing.
        if (GlobalEventsSystem.Exists) GlobalEventsSystem.Instance!.Invoke(type);
    }

    private static bool IsOnLayer(SceneObject obj, string layerName) => obj.Layer == PhysicsLayers.NameToLayer(layerName);
}

using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.UI;
using Oakrune.Miscellaneous;

/// <summary>The scene's one trigger volume that reports the player entering it (the living body or any ragdoll part).</summary>
public class SpottedZone : Singleton<SpottedZone>
{
    public const string PlayerRagdollLayer = "PlayerRagdoll";

    /// <summary>Invoked whenever the player is detected in the zone.</summary>
    [DesignerField] private UiEvent _onPlayerSpotted = new();

    public event Action PlayerSpotted
    {
        add => _onPlayerSpotted.AddListener(value);
        remove => _onPlayerSpotted.RemoveListener(value);
    }

    /// <summary>Nothing to prepare.</summary>
    public override void Initialize()
    {
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null) return;
        var obj = other.Owner;
        if (obj.GetComponent<Player>() != null || obj.Layer == PhysicsLayers.NameToLayer(PlayerRagdollLayer)) _onPlayerSpotted.Invoke();
    }
}

using Knockabout.Engine;
using Knockabout.Engine.Rendering;

/// <summary>
/// On the game camera: points the camera's follow at the player that the level brought, and picks the
/// player up again when the level's copy is replaced.
/// </summary>
[ExecutionOrder(900)]
public sealed class LevelCamera : Behaviour
{
    /// <summary>Name of the player's scene object in the level templates.</summary>
    [DesignerField] private string playerName = "Player";

    private CameraFollow? _follow;

    public CameraFollow? Follow => _follow;

    protected override void OnCreate() => _follow = GetComponent<CameraFollow>();

    protected override void OnStart() => FindPlayer();

    protected override void OnLateUpdate()
    {
        if (_follow.IsPresent() && _follow.Target.IsMissing()) FindPlayer();
    }

    private void FindPlayer()
    {
        if (_follow.IsMissing()) return;
        // The player's marker when the level's player carries one; its object's name otherwise.
        var player = PlayerInstance.Exists ? PlayerInstance.Instance!.Owner : SceneObject.Find(playerName);
        if (player == null) return;
        _follow.Target = player.Transform;
        _follow.Snap();
    }
}

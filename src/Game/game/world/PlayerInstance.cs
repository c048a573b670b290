using Oakrune.Miscellaneous;

/// <summary>
/// Sits on the player's root object and makes the player reachable from anywhere through
/// <c>PlayerInstance.Instance</c>; the rest of the player is found on that object.
/// </summary>
public sealed class PlayerInstance : Singleton<PlayerInstance>
{
    public override void Initialize()
    {
    }
}

using Knockabout.Engine;
using Knockabout.Engine.Physics;

/// <summary>An object that shatters at its first contact with any body.</summary>
public sealed class DestructibleObject : Behaviour
{
    private InitFracture? _initFracture;

    protected override void OnStart() => _initFracture = GetComponent<InitFracture>();

    protected override void OnContactBegin(Contact contact)
    {
        if (_initFracture.IsPresent()) _initFracture.InitFractureRig();
    }
}

using Knockabout.Engine;
using Knockabout.Engine.Physics;

/// <summary>
/// A body that rests frozen (kinematic) until something touches it, then moves under physics for good.
/// Enemies knocked by one fall down (see <see cref="EnemyCollisionHandler"/>).
/// </summary>
public sealed class DynamicObject : Behaviour
{
    private Rigidbody? _rigidbody;

    protected override void OnStart()
    {
        _rigidbody = GetComponent<Rigidbody>();
        EnableKinematic();
    }

    protected override void OnContactBegin(Contact contact) => DisableKinematic();

    private void EnableKinematic()
    {
        if (_rigidbody.IsMissing()) return;
        if (!_rigidbody.isKinematic) _rigidbody.isKinematic = true;
    }

    private void DisableKinematic()
    {
        if (_rigidbody.IsMissing()) return;
        if (_rigidbody.isKinematic) _rigidbody.isKinematic = false;
    }
}

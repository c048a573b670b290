using System.Numerics;
using Knockabout.Engine;

/// <summary>
/// On the player: a short streak of particles behind an item it throws, laid along the item's path while it
/// flies fast, so the eye follows the throw to where it lands. Bound to the player's item events: taking an
/// item marks it, throwing it starts the streak (a dropped item falls too slowly to leave one).
/// </summary>
public sealed class ThrowTrail : Behaviour
{
    /// <summary>Seconds the streak follows a thrown item at most.</summary>
    [Min(0)]
    [DesignerField] private float seconds = 0.6f;
    /// <summary>Metres between two particles of the streak.</summary>
    [Above(0)]
    [DesignerField] private float spacing = 0.22f;
    /// <summary>Metres per second below which the item no longer leaves a streak.</summary>
    [Min(0)]
    [DesignerField] private float minSpeed = 4f;

    private PlayerState? _state;
    private Transform? _held, _flying;
    private Knockabout.Engine.Physics.Rigidbody? _body;
    private Vector3 _last;
    private float _left, _carry;

    /// <summary>An item is being streaked.</summary>
    public bool Trailing => _flying.IsPresent() && _left > 0f;

    protected override void OnCreate() => _state = GetComponent<PlayerState>();

    /// <summary>An item came into the hand (its event): remembered for when it leaves it.</summary>
    public void Track()
    {
        var item = _state.IsPresent() ? _state.CurrentItem : null;
        _held = item != null ? item.Transform : null;
    }

    /// <summary>The item left the hand (its event): the streak starts if it flies.</summary>
    public void Launch()
    {
        _flying = _held;
        _held = null;
        _body = _flying.IsPresent() ? _flying.Owner.GetComponent<Knockabout.Engine.Physics.Rigidbody>() : null;
        _left = seconds;
        _carry = 0f;
        if (_flying.IsPresent()) _last = _flying.Position;
    }

    protected override void OnUpdate()
    {
        if (!Trailing) return;
        _left -= Time.DeltaTime;
        var effects = FeedbackEffects.Instance;
        var now = _flying!.Position;
        bool fast = _body.IsPresent() && _body.Velocity.Length() >= minSpeed;
        if (!fast || effects == null)
        {
            // The thrown thing has stopped (or never flew): the streak is over.
            if (!fast) _left = 0f;
            _last = now;
            return;
        }
        // Particles every few centimetres along the way travelled since the last frame.
        var step = now - _last;
        float length = step.Length();
        _carry += length;
        while (_carry >= spacing && length > 1e-5f)
        {
            _carry -= spacing;
            effects.Emit(BurstKind.Trail, now - step * (_carry / length), 1);
        }
        _last = now;
    }
}

using System.Numerics;
using Knockabout.Engine;

/// <summary>
/// Moves its object back and forth along <c>travel</c> (in its parent's axes) from where it starts, easing at
/// both ends, in the physics steps. On a kinematic body marked <see cref="Obstacle"/> it is a ram that knocks the
/// player over and pushes the body along.
/// </summary>
public sealed class Shuttle : Behaviour
{
    /// <summary>Offset of the far end from the start, in the parent's axes.</summary>
    [DesignerField] private Vector3 travel = new(0, 0, 3);

    /// <summary>Offset of the far end from the start, in the parent's axes.</summary>
    public Vector3 Travel => travel;

    /// <summary>Where the run starts, in the parent's axes (known once the shuttle has started).</summary>
    public Vector3 Start => _start;
    /// <summary>Seconds for a whole run out and back.</summary>
    [Above(0)]
    [DesignerField] private float period = 4f;
    /// <summary>Fraction of a period to start at (so that rams side by side do not move together).</summary>
    [DesignerField] private float phase = 0f;

    private Vector3 _start;
    private float _time;

    protected override void OnStart()
    {
        _start = Transform.LocalPosition;
        _time = phase * period;
    }

    protected override void OnFixedStep()
    {
        if (!(period > 0f)) return;
        _time += Time.FixedDeltaTime;
        if (_time >= period) _time -= period;
        float s = 0.5f - 0.5f * MathF.Cos(_time / period * 2f * MathF.PI);
        Transform.LocalPosition = _start + travel * s;
    }
}

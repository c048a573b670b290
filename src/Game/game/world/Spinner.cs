using System.Numerics;
using Knockabout.Engine;

/// <summary>
/// Turns its object steadily about its own up axis in the physics steps. On a kinematic body (a sweeper arm
/// marked <see cref="Obstacle"/>) the turn is a velocity, so the arm knocks the player down and shoves the
/// falling body along.
/// </summary>
public sealed class Spinner : Behaviour
{
    /// <summary>Turn rate in degrees per second (negative: the other way).</summary>
    [DesignerField] private float degreesPerSecond = 90f;

    public float DegreesPerSecond { get => degreesPerSecond; set => degreesPerSecond = value; }

    protected override void OnFixedStep()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathUtil.Deg2Rad * Time.FixedDeltaTime);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
    }
}

using System.Collections;
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;

/// <summary>
/// A training post for tuning fights by eye: it rocks away from each blow and, when its hit points run out,
/// stops being a target at once (its colliders go off, so radars see it leave), topples over and is removed.
/// </summary>
public class TrainingDummy : Behaviour
{
    /// <summary>Seconds from death to removal, spent toppling over.</summary>
    [Min(0)]
    [DesignerField] private float removeDelay = 0.8f;
    /// <summary>How far a blow rocks the post, in degrees.</summary>
    [DesignerField] private float rockAngle = 12f;
    /// <summary>How fast the rocking dies away, per second.</summary>
    [Min(0)]
    [DesignerField] private float rockDamping = 6f;

    private Hitpoints? _hitpoints;
    private Quaternion _upright;
    private Vector3 _rockAxis;
    private float _rock, _rockTime;
    private bool _dead;

    protected override void OnCreate()
    {
        _upright = Transform.Rotation;
        _hitpoints = GetComponent<Hitpoints>();
        if (_hitpoints == null) return;
        _hitpoints.OnTakeDamage += Rock;
        _hitpoints.OnDie += Die;
    }

    private void Rock()
    {
        var from = _hitpoints!.lastAttacker;
        var away = from.IsPresent() ? Transform.Position - from.Transform.Position : Transform.Forward;
        away.Y = 0f;
        away = MathUtil.SafeNormalize(away);
        if (away == Vector3.Zero) away = Vector3.UnitZ;
        // Tipping away from the attacker: about the horizontal axis across the blow.
        _rockAxis = Vector3.Cross(Vector3.UnitY, away);
        _rock = rockAngle;
        _rockTime = 0f;
    }

    protected override void OnUpdate()
    {
        if (_dead || _rock <= 0.01f) return;
        _rockTime += Time.DeltaTime;
        _rock *= MathF.Exp(-rockDamping * Time.DeltaTime);
        float angle = _rock * MathF.Cos(_rockTime * 18f) * MathF.PI / 180f;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(_rockAxis, angle) * _upright;
    }

    private void Die()
    {
        if (_dead) return;
        _dead = true;
        foreach (var c in GetComponentsInChildren<Collider>()) c.Enabled = false;
        if (removeDelay <= 0f || !Owner.ActiveInHierarchy)
        {
            SceneObject.Destroy(Owner);
            return;
        }
        StartRoutine(Topple());
    }

    private IEnumerator Topple()
    {
        var axis = _rockAxis == Vector3.Zero ? Vector3.UnitX : _rockAxis;
        var start = Transform.Rotation;
        var startPosition = Transform.Position;
        for (float t = 0f; t < removeDelay; t += Time.DeltaTime)
        {
            float k = NavAgent.SmoothStep(t / removeDelay);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(axis, k * MathF.PI / 2f) * start;
            Transform.Position = startPosition - new Vector3(0f, k * k * 0.6f, 0f);
            yield return null;
        }
        SceneObject.Destroy(Owner);
    }
}

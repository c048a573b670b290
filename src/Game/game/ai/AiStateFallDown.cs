using System.Collections;
using System.Numerics;
using Gameplay.GdPanel;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Physics;

/// <summary>
/// The enemy lies as a ragdoll: the body goes over to the ragdoll and the root follows the get-up anchor on
/// it. After <see cref="TimeToGetUp"/> seconds the state raises <see cref="ReadyToGetUp"/> every frame in which
/// there is ground under the root.
/// </summary>
public sealed class AiStateFallDown : AiState
{
    public const string FallenStateName = "fallen";
    public const string PositionForGetUpErrorMessage = "PositionForGetUp is null";

    private const float GroundProbeLength = 1f;

    /// <summary>The get-up anchor on the ragdoll: where the root must be, and which way it must face, before it stands up.</summary>
    [DesignerField] private SceneObject? _positionForGetUp;
    /// <summary>Seconds after the fall before the unit may stand up.</summary>
    [Min(0)]
    [DesignerField, GDPanelExpose("Enemies/AI/Fall Down")] private float _timeToGetUp = 3f;
    /// <summary>Layers that do not count as ground in the stand-up test.</summary>
    [DesignerField] private int _ignoreLayer;

    private PoseBlender? _poseBlender;
    private DelayedCall? _waitToGetUp;
    private bool _isReadyToGetUp;

    /// <summary>Raised every frame while the unit may stand up.</summary>
    public event Action? ReadyToGetUp;

    public float TimeToGetUp { get => _timeToGetUp; set => _timeToGetUp = value; }
    public SceneObject? PositionForGetUp { get => _positionForGetUp; set => _positionForGetUp = value; }
    public int IgnoreLayer { get => _ignoreLayer; set => _ignoreLayer = value; }
    public bool IsReadyToGetUp => _isReadyToGetUp;

    public override void Init() => _poseBlender = GetComponent<PoseBlender>();

    // One delay serves every fall of the unit, made with it: the wait below without a new routine per fall.
    protected override void OnCreate() => _waitToGetUp ??= new DelayedCall(this, SetReadyToGetUp);

    public override void OnStateEnter(AiState? previousState)
    {
        _isReadyToGetUp = false;
        if (unitAnimatorController.IsPresent()) unitAnimatorController.FallDown();
        if (_poseBlender.IsPresent()) _poseBlender.BeginTransition(FallenStateName);
        // Starting the delay again ends a wait still running.
        _waitToGetUp ??= new DelayedCall(this, SetReadyToGetUp);
        _waitToGetUp.Start(_timeToGetUp);
    }

    /// <summary>The wait after the fall: <paramref name="timeToGetUp"/> seconds of game time, then the unit may stand up.</summary>
    public IEnumerator WaitToGetUp(float timeToGetUp)
    {
        yield return new WaitSeconds(timeToGetUp);
        SetReadyToGetUp();
    }

    private void SetReadyToGetUp() => _isReadyToGetUp = true;

    public override void OnAiUpdate()
    {
        if (_isReadyToGetUp && Physics.Raycast(Transform.Position, -Vector3.UnitY, GroundProbeLength, ~_ignoreLayer, QueryTriggers.Ignore))
            ReadyToGetUp?.Invoke();
        SetPositionForGetUp();
        SetRotationForGetUp();
    }

    /// <summary>The root stands exactly on the anchor; nothing while there is no anchor.</summary>
    public void SetPositionForGetUp()
    {
        if (_positionForGetUp.IsMissing()) return;
        Transform.Position = _positionForGetUp.Transform.Position;
    }

    /// <summary>The root takes the anchor's heading and keeps its own tilt; nothing while there is no anchor.</summary>
    public void SetRotationForGetUp()
    {
        if (_positionForGetUp.IsMissing()) return;
        var own = Transform.EulerAngles;
        Transform.Rotation = MathUtil.FromEuler(own.X, _positionForGetUp.Transform.EulerAngles.Y, own.Z);
    }
}

using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Input;

/// <summary>
/// A development aid: PageUp makes the unit get up (blending back into the animation), PageDown knocks it
/// down (handing it to the ragdoll). Keys away from the steering keys, so testing a fall never steers.
/// </summary>
public sealed class ChangeStateExample : Behaviour
{
    public const Key GetUpKey = Key.PageUp;
    public const Key FallDownKey = Key.PageDown;

    private UnitAnimatorController? _unitAnimatorController;
    private PoseBlender? _poseBlender;

    protected override void OnStart()
    {
        _unitAnimatorController = GetComponent<UnitAnimatorController>();
        _poseBlender = GetComponent<PoseBlender>();
    }

    protected override void OnUpdate()
    {
        var keyboard = InputDevices.Keyboard;
        if (keyboard.WasPressedThisFrame(GetUpKey))
        {
            if (_unitAnimatorController.IsPresent()) _unitAnimatorController.GetUp();
            if (_poseBlender.IsPresent()) _poseBlender.BeginTransition(PoseBlender.DefaultStateName);
        }
        if (keyboard.WasPressedThisFrame(FallDownKey))
        {
            if (_unitAnimatorController.IsPresent()) _unitAnimatorController.FallDown();
            if (_poseBlender.IsPresent()) _poseBlender.BeginTransition(PoseBlender.FallenStateName);
        }
    }
}

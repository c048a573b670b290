using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;

/// <summary>
/// On the game camera: opens each level on its boss, holds there a moment, then glides to the player, so the
/// first thing a player sees is what there is to knock off the arena. The first touch, key or stick skips to
/// the player at once; the player has control throughout.
/// </summary>
[ExecutionOrder(950)] // after the level camera has found the player, before the follow places the camera
public sealed class LevelIntro : Behaviour
{
    private enum Phase { None, OnBoss, Gliding, Done }

    /// <summary>Seconds the camera stays on the boss.</summary>
    [Min(0)]
    [DesignerField] private float holdSeconds = 1.1f;
    /// <summary>Seconds of the glide from the boss to the player.</summary>
    [Min(0)]
    [DesignerField] private float glideSeconds = 1.5f;
    /// <summary>The follow's catching-up time during the glide (its own comes back after).</summary>
    [Min(0)]
    [DesignerField] private float glideSmoothTime = 0.5f;

    private CameraFollow? _follow;
    private Transform? _player;
    private Phase _phase;
    private float _elapsed;
    private float _ownSmoothTime;

    /// <summary>The camera is still on its way from the boss to the player.</summary>
    public bool Running => _phase is Phase.OnBoss or Phase.Gliding;

    /// <summary>The intro has ended (played out or skipped), or there was none to play.</summary>
    public bool Finished => _phase == Phase.Done;

    /// <summary>Whether a touch, key or stick ended the intro early.</summary>
    public bool Skipped { get; private set; }

    protected override void OnCreate() => _follow = GetComponent<CameraFollow>();

    protected override void OnStart()
    {
        var boss = SceneObject.FindObjectOfType<Boss>();
        _player = _follow.IsPresent() ? _follow.Target : null;
        if (!_follow.IsPresent() || boss == null || _player.IsMissing() || holdSeconds + glideSeconds <= 0f)
        {
            _phase = Phase.Done;
            return;
        }
        _ownSmoothTime = _follow.SmoothTime;
        _follow.Target = boss.Transform;
        _follow.Snap();
        _phase = Phase.OnBoss;
    }

    protected override void OnLateUpdate()
    {
        if (!Running) return;
        if (AnyInput())
        {
            Skipped = true;
            End();
            return;
        }
        _elapsed += Time.DeltaTime;
        if (_phase == Phase.OnBoss && _elapsed >= holdSeconds)
        {
            _phase = Phase.Gliding;
            _elapsed = 0f;
            if (_follow.IsPresent())
            {
                _follow.SmoothTime = glideSmoothTime;
                _follow.GlideTo(_player);
            }
        }
        else if (_phase == Phase.Gliding && _elapsed >= glideSeconds) End();
    }

    private void End()
    {
        _phase = Phase.Done;
        if (!_follow.IsPresent()) return;
        _follow.SmoothTime = _ownSmoothTime;
        if (_follow.Target != _player && _player.IsPresent()) _follow.GlideTo(_player);
    }

    private static bool AnyInput()
    {
        var input = InputDevices.System;
        return input.Pointer.WasPressedThisFrame || input.Keyboard.AnyKeyPressedThisFrame
            || input.Joystick.Direction != System.Numerics.Vector2.Zero || input.Gamepad.IsConnected && input.Gamepad.LeftStick != System.Numerics.Vector2.Zero;
    }
}

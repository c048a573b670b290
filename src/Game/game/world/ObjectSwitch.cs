using Knockabout.Engine;

/// <summary>
/// Switches one object on and off from designer-bound events, for example an enemy's strike volume (an
/// <see cref="Obstacle"/>) that is live only from the weapon's damage moment to the end of the swing.
/// </summary>
public sealed class ObjectSwitch : Component
{
    /// <summary>The object to switch.</summary>
    [DesignerField] private SceneObject? _target;

    public SceneObject? Target { get => _target; set => _target = value; }

    // What the switch turns on is made behind the loading screen, not at the first swing.
    protected override void OnStart()
    {
        if (_target.IsPresent()) Knockabout.Engine.Physics.Physics.PrepareSwitchedOff(_target);
    }

    public void SwitchOn()
    {
        if (_target.IsPresent() && !_target.ActiveSelf) _target.SetActive(true);
    }

    public void SwitchOff()
    {
        if (_target.IsPresent() && _target.ActiveSelf) _target.SetActive(false);
    }
}

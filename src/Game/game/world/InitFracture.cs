using Knockabout.Engine;
using Knockabout.Engine.Destruction;
using Knockabout.Engine.UI;

/// <summary>
/// The bridge to the destruction kit: <see cref="InitFractureRig"/> breaks the first
/// <see cref="Destructible"/> on this object or below it into fragments and removes this object.
/// </summary>
public sealed class InitFracture : Behaviour
{
    /// <summary>Raised when the object has been broken.</summary>
    public UiEvent OnDemolish = new();

    private Destructible? _rigidComponent;
    private bool _broken;

    /// <summary>The destructible this bridge breaks (found before the first frame).</summary>
    public Destructible? RigidComponent => _rigidComponent;

    protected override void OnStart() => _rigidComponent = GetComponentInChildren<Destructible>();

    /// <summary>
    /// Breaks the object: the destructible leaves this object's hierarchy (so it stays in the world), is set
    /// up as a dynamic single mesh broken at run time, prepared and demolished; then <see cref="OnDemolish"/>
    /// is raised and this object is destroyed at the end of the frame. An object breaks once, and breaks even
    /// without a destructible (it then leaves no pieces).
    /// </summary>
    public void InitFractureRig()
    {
        if (_broken || IsDestroyed) return;
        // Called before the first frame (a contact in the very first step) the destructible is not looked up yet.
        if (_rigidComponent.IsMissing()) _rigidComponent = GetComponentInChildren<Destructible>();
        _broken = true;
        // With nothing to break into fragments the object still breaks: it is gone, without pieces.
        if (_rigidComponent.IsPresent())
        {
            _rigidComponent.Transform.SetParent(null, keepWorld: true);
            _rigidComponent.SimulationType = SimulationType.Dynamic;
            _rigidComponent.ObjectType = ObjectType.Mesh;
            _rigidComponent.DemolitionType = DemolitionType.Runtime;
            _rigidComponent.Prepare();
            _rigidComponent.Demolish();
        }
        OnDemolish.Invoke();
        SceneObject.Destroy(Owner);
    }
}

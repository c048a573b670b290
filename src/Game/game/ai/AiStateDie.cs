using Knockabout.Engine;
using Knockabout.Engine.Physics;

/// <summary>
/// Ends the unit's part in the fight: its root goes to the layer "Default", its radars are switched off, its
/// agent stops and it falls. The body stays in the scene; what follows is up to the graph.
/// </summary>
public sealed class AiStateDie : AiState
{
    public const string DefaultLayerName = "Default";

    private readonly List<TargetsRadar> _radars = new();

    public override void OnStateEnter(AiState? previousState)
    {
        Owner.Layer = Math.Max(0, PhysicsLayers.NameToLayer(DefaultLayerName));
        Owner.GetComponentsInChildren(false, _radars);
        for (int i = 0; i < _radars.Count; i++) _radars[i].Owner.SetActive(false);
        _radars.Clear();
        if (_navAgent.IsPresent()) _navAgent.Enable(false);
        if (unitAnimatorController.IsPresent()) unitAnimatorController.FallDown();
    }
}

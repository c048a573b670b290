using Knockabout.Engine;

/// <summary>An enemy's body: switches its navigation agent on and off around a fall.</summary>
public sealed class Enemy : Behaviour
{
    private NavAgent? _navAgent;

    protected override void OnStart()
    {
        _navAgent = GetComponent<NavAgent>();
        EnableNavAgent();
    }

    public void EnableNavAgent()
    {
        if (_navAgent.IsPresent()) _navAgent.Enable(true);
    }

    public void DisableNavAgent()
    {
        if (_navAgent.IsPresent()) _navAgent.Enable(false);
    }
}

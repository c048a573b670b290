using Knockabout.Engine;

namespace Oakrune.Miscellaneous;

/// <summary>Marks a debug-only object: it deactivates itself as soon as it is created.</summary>
[ExecutionOrder(-100000)]
public sealed class DebugMark : Behaviour
{
    protected override void OnCreate() => Owner.SetActive(false);
}

/// <summary>Marks an object meant for release builds; no behaviour.</summary>
[ExecutionOrder(-100000)]
public sealed class ReleaseMark : Behaviour
{
}

using Knockabout.Engine;

/// <summary>Marks the root object of a boss enemy (the one with the AI graph and the collision handler).</summary>
public sealed class Boss : Component
{
}

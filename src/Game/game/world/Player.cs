using Knockabout.Engine;

/// <summary>Marks the player's root object: its living body. Carries no data.</summary>
public sealed class Player : Component
{
}

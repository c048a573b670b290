using Knockabout.Engine;

/// <summary>
/// Marks the top object of an enemy, the one that holds all of it, ragdoll included: removing this object
/// removes the whole enemy.
/// </summary>
public sealed class EnemyContainer : Component
{
}

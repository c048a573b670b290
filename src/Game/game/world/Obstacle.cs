using Knockabout.Engine;

/// <summary>Marks a level object that knocks the player down when the player runs into it.</summary>
public sealed class Obstacle : Component
{
}

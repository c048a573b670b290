using Knockabout.Engine;

/// <summary>Takes the animation events that need no action ("FootL", "FootR", "Hit").</summary>
public sealed class AnimEventsStub : Behaviour
{
    public void FootL() { }
    public void FootR() { }
    public void Hit() { }
}

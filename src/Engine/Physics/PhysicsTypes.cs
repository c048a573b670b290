namespace Knockabout.Engine.Physics;

// Placeholders until the physics module lands; the physics work replaces this file.
public abstract class Collider : Behaviour
{
}

public sealed class Contact
{
}

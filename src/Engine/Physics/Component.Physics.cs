using Knockabout.Engine.Physics;

namespace Knockabout.Engine;

// The physics module's moments on every component: delivered after each physics step to the behaviours on a
// collider's object and on its body's object. They live here so that the core knows nothing of physics.
public abstract partial class Component
{
    protected internal virtual void OnContactBegin(Contact contact) { }
    protected internal virtual void OnContactStay(Contact contact) { }
    protected internal virtual void OnContactEnd(Contact contact) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
}

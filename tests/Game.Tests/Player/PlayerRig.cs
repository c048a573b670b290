using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Input;
using Knockabout.Engine.Physics;
using Knockabout.Engine.UI;
using static Knockabout.Game.Tests.World.WorldFixture;

namespace Knockabout.Game.Tests.Players;

/// <summary>The real player template on a flat arena, steered through the scripted input as a player would.</summary>
internal sealed class PlayerRig
{
    public readonly SceneObject Arena, Root;
    public readonly PlayerInput Input;
    public readonly PlayerState State;
    public readonly PlayerCollisionHandler Collisions;
    public readonly UnitAnimatorController Animation;
    public readonly Animator Animator;
    public readonly PoseBlender Blender;
    public readonly ScriptedInput Keys;

    public PlayerRig(EngineHost host, Vector3? at = null, float heading = 0f, float arenaSize = 20f, Action<SceneObject>? beforeStart = null)
    {
        Arena = Knockabout.Game.Tests.World.WorldFixture.Arena(arenaSize);
        Root = Place("templates/characters/Player", at ?? Vector3.Zero, heading);
        Input = Root.GetComponent<PlayerInput>()!;
        State = Root.GetComponent<PlayerState>()!;
        Collisions = Root.GetComponent<PlayerCollisionHandler>()!;
        Animation = Root.GetComponent<UnitAnimatorController>()!;
        Animator = Root.GetComponent<Animator>()!;
        Blender = Root.GetComponent<PoseBlender>()!;
        Keys = ScriptedInput.Current;
        beforeStart?.Invoke(Root);
        host.Step(3);
    }

    public string AnimationState => Animator.GetCurrentAnimatorStateInfo(0).Name;

    /// <summary>Whether the animation is in the state, fading into it, or has its trigger waiting.</summary>
    public bool Plays(string state) =>
        AnimationState == state || Animator.IsInTransition(0) && Animator.GetNextAnimatorStateInfo(0).IsName(state) || Animator.IsTriggerSet(state);

    /// <summary>A crate from the content, woken (as by the touch that reaches it) so that it moves under physics.</summary>
    public static InteractableObject Crate(Vector3 at, float? mass = null, string template = "templates/world/Crate")
    {
        var crate = Place(template, at);
        var body = crate.GetComponent<Rigidbody>()!;
        if (mass is float m) body.mass = m;
        return crate.GetComponent<InteractableObject>()!;
    }

    public static void Wake(InteractableObject item) => item.GetComponent<Rigidbody>()!.isKinematic = false;

    public UiEvent Event(object component, string field) => Get<UiEvent>(component, field);

    /// <summary>Knocks the player down the way an obstacle does, without one.</summary>
    public void KnockDown()
    {
        Input.DisableNavAgent();
        State.SetThrowItemState(true);
        State.SetFallDownState();
        Event(Collisions, "_onPlayerFallDown").Invoke();
    }

    /// <summary>Steps whole frames until at least <paramref name="steps"/> more physics steps have run.</summary>
    public static void FixedSteps(EngineHost host, int steps)
    {
        long target = host.Runtime.Time.FixedStepCount + steps;
        while (host.Runtime.Time.FixedStepCount < target) host.Step();
    }
}

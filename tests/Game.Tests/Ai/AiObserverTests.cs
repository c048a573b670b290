/*
 * Checks that AI observers turn reports from neighbouring components into triggers on an
 * AiTriggers channel. Rig builds a root and a child and records what the channel raises; Act adds
 * a reporting component and its observer to one of them, then provokes the report, often by
 * invoking an event field through Fire. The remaining tests cover an observer that has to obtain
 * its source component, and one destroyed before the source reports.
 */
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.UI;
using Knockabout.Game.Tests.Framework;
using Knockabout.Game.Tests.Units;

namespace Knockabout.Game.Tests.Ai;

/// <summary>Each observer raises its trigger on the channel of its object or the nearest one above it.</summary>
public sealed class AiObserverTests
{
    /// <summary>A root with the channel and a child; the observer and what it listens to sit on one of them.</summary>
    private sealed class Rig
    {
        public readonly SceneObject Root = new("Root");
        public readonly SceneObject Child = new("Child");
        /// <summary>
        /// Keeps order and repeats, so the tests can compare whole sequences; it stays empty when
        /// the rig has no channel.
        /// </summary>
        public readonly List<AiTriggerType> Raised = new();

        public Rig(bool withChannel)
        {
            // Parenting gives an observer on the child a channel to find on the object above it.
            Child.Transform.SetParent(Root.Transform);
            if (withChannel) Root.AddComponent<AiTriggers>().onTrigger += Raised.Add;
        }
    }

    private static void Fire(object component, string eventField)
    {
        // An Action without subscribers is null and matches neither case, so nothing is called.
        // The destroyed-observer test can therefore fire events that nobody listens to.
        switch (UnitFixtures.Get<object?>(component, eventField))
        {
            case UiEvent e: e.Invoke(); break;
            case Action a: a(); break;
        }
    }

    /// <summary>Builds the listened component and the observer on <paramref name="at"/>, then makes the component report.</summary>
    private static void Act(string observer, SceneObject at, EngineHost host)
    {
        switch (observer)
        {
            case "Damage":
            {
                var hp = at.AddComponent<Hitpoints>();
                at.AddComponent<AiObserverDamage>();
                // The default hitpoints survive 4 damage but not the total of 14. The first hit
                // gives TakeDamage, the second TakeDamage and then Die.
                hp.TakeDamage(4f, null);
                hp.TakeDamage(10f, null);
                break;
            }
            case "FallDown":
            {
                at.AddComponent<CapsuleCollider>();
                var handler = at.AddComponent<EnemyCollisionHandler>();
                at.AddComponent<AiObserverFallDown>();
                Fire(handler, "_onEnemyFallDown");
                break;
            }
            case "GetUp":
            {
                var fall = at.AddComponent<AiStateFallDown>();
                at.AddComponent<AiObserverGetUp>();
                Fire(fall, nameof(AiStateFallDown.ReadyToGetUp));
                break;
            }
            case "Idle":
            {
                var getUp = at.AddComponent<AiStateGetUp>();
                at.AddComponent<AiObserverIdle>();
                // Fired twice to show that the observer keeps listening after its first report.
                Fire(getUp, "_onEnemyGetUp");
                Fire(getUp, "_onEnemyGetUp");
                break;
            }
            case "RangeEnter" or "RangeExit" or "RangeEnter held" or "RangeExit held":
            {
                var radar = at.AddComponent<TargetsRadar>();
                var target = new SceneObject("Target");
                // For the "held" cases this target is in the radar before the observer exists. An
                // Enter observer still reports it, which with Other makes two triggers; an Exit
                // observer reports only Other leaving.
                if (observer.EndsWith("held")) radar.TryAddTarget(target);
                UnitFixtures.AddConfigured<AiObserverRange>(at, o => o.Trigger = observer.StartsWith("RangeEnter") ? AiObserverRange.TriggerType.Enter : AiObserverRange.TriggerType.Exit);
                // Gives the observer a frame before Other comes and goes.
                host.Step();
                var other = new SceneObject("Other");
                radar.TryAddTarget(other);
                radar.TryRemoveTarget(other);
                break;
            }
        }
    }

    /// <summary>
    /// The columns are the case, whether the parts sit on the child, whether the root has a
    /// channel, and the triggers in order. The last two rows have no channel: the reports must then
    /// vanish without a logged error.
    /// </summary>
    public static TheoryData<string, bool, bool, AiTriggerType[]> Cases => new()
    {
        { "Damage", false, true, [AiTriggerType.TakeDamage, AiTriggerType.TakeDamage, AiTriggerType.Die] },
        { "FallDown", false, true, [AiTriggerType.FallDown] },
        { "GetUp", false, true, [AiTriggerType.GetUp] },
        { "Idle", false, true, [AiTriggerType.Idle, AiTriggerType.Idle] },
        { "RangeEnter", true, true, [AiTriggerType.RangeEnter] },
        { "RangeExit", true, true, [AiTriggerType.RangeExit] },
        { "RangeEnter held", true, true, [AiTriggerType.RangeEnter, AiTriggerType.RangeEnter] },
        { "RangeExit held", true, true, [AiTriggerType.RangeExit] },
        { "Damage", true, false, [] },
        { "RangeEnter held", true, false, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_observer_turns_its_components_reports_into_its_trigger(string observer, bool onChild, bool withChannel, AiTriggerType[] expected)
    {
        using var host = new EngineHost();
        var rig = new Rig(withChannel);
        Act(observer, onChild ? rig.Child : rig.Root, host);
        Assert.Equal(expected, rig.Raised);
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }

    /// <summary>
    /// A null report marks the radar, which is driven through TryAddTarget instead of an event
    /// field. Its row also relies on a range observer reporting entries when its Trigger is left
    /// unset.
    /// </summary>
    [Theory]
    [InlineData(typeof(AiObserverFallDown), typeof(EnemyCollisionHandler), "_onEnemyFallDown", AiTriggerType.FallDown)]
    [InlineData(typeof(AiObserverGetUp), typeof(AiStateFallDown), nameof(AiStateFallDown.ReadyToGetUp), AiTriggerType.GetUp)]
    [InlineData(typeof(AiObserverIdle), typeof(AiStateGetUp), "_onEnemyGetUp", AiTriggerType.Idle)]
    [InlineData(typeof(AiObserverRange), typeof(TargetsRadar), null, AiTriggerType.RangeEnter)]
    public void An_observer_on_an_object_without_what_it_listens_to_gets_it(Type observer, Type listened, string? report, AiTriggerType expected)
    {
        using var host = new EngineHost();
        var rig = new Rig(withChannel: true);
        rig.Root.AddComponent(observer);
        host.Step();
        var component = rig.Root.GetComponent(listened);
        Assert.NotNull(component);
        if (report != null) Fire(component, report);
        else ((TargetsRadar)component).TryAddTarget(new SceneObject("Target"));
        Assert.Equal([expected], rig.Raised);
    }

    [Theory]
    [InlineData("FallDown")]
    [InlineData("GetUp")]
    [InlineData("Idle")]
    public void A_destroyed_observer_stops_listening(string observer)
    {
        using var host = new EngineHost();
        var rig = new Rig(withChannel: true);
        var o = rig.Root;
        o.AddComponent<CapsuleCollider>();
        var handler = o.AddComponent<EnemyCollisionHandler>();
        var fall = o.AddComponent<AiStateFallDown>();
        var getUp = o.AddComponent<AiStateGetUp>();
        AiObserver watcher = observer switch
        {
            "FallDown" => o.AddComponent<AiObserverFallDown>(),
            "GetUp" => o.AddComponent<AiObserverGetUp>(),
            _ => o.AddComponent<AiObserverIdle>(),
        };
        // Destroyed immediately, because no frame runs before the events fire.
        SceneObject.DestroyImmediate(watcher);
        // All three sources fire in every case. Only one observer was ever added, so any recorded
        // trigger would have come from it after its destruction.
        Fire(handler, "_onEnemyFallDown");
        Fire(fall, nameof(AiStateFallDown.ReadyToGetUp));
        Fire(getUp, "_onEnemyGetUp");
        Assert.Empty(rig.Raised);
    }
}

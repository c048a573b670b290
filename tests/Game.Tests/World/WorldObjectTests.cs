/*
 * Builds small physics scenes and runs them for a set number of steps or seconds to check what
 * contact does to world objects: death zones end the level or remove what falls in, thrown items
 * shatter, loose blocks come free and pots break. Each test opens its own host before it places
 * anything, since templates come from the current content database. The helpers then add the
 * falling or walking bodies, stepping the host lets contacts act, and the outcome is read from
 * destroyed objects, event counters, a list of raised events or the log.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Destruction;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Tests.Framework;
using Oakrune.Systems.GlobalEvents;
using static Knockabout.Game.Tests.World.WorldFixture;

namespace Knockabout.Game.Tests.World;

public class WorldObjectTests
{
    /// <summary>
    /// Returns a live list: the two subscriptions go on appending to it after the method returns,
    /// so a test can compare both which events came and in what order. Call it before anything
    /// enters a zone, or an early event is missed.
    /// </summary>
    private static List<GlobalEventType> ListenToEndOfLevel(EngineHost host)
    {
        TestSupport.UseDebugSettings();
        var events = new SceneObject("Oakrune").AddComponent<GlobalEventsSystem>();
        // Initialisation is awaited by stepping the host rather than blocking on the task, and the
        // subscriptions wait until it has completed. Two seconds without completion fails the test
        // here instead of later with an empty list.
        var task = events.InitializeAsync();
        Assert.True(host.StepUntil(() => task.IsCompleted, 2f));
        var raised = new List<GlobalEventType>();
        events.Subscribe(GlobalEventType.Victory, () => raised.Add(GlobalEventType.Victory));
        events.Subscribe(GlobalEventType.Lose, () => raised.Add(GlobalEventType.Lose));
        return raised;
    }

    private static SceneObject Zone(Vector3 at)
    {
        var zone = Place("templates/world/DeathZone", at);
        // The scale multiplies the template's own size, four times across and twice in height,
        // around the given centre.
        zone.Transform.LocalScale = new Vector3(4, 2, 4);
        return zone;
    }

    /// <summary>A body of the given kind placed into a zone: a ragdoll bone, a dynamic object, a plain body, the player's living body.</summary>
    private static SceneObject Faller(string kind, Vector3 at, Dictionary<string, SceneObject> made)
    {
        // A loose enemy bone shares its layer with the other enemy bones and differs only in
        // having no container built above it. Dynamic objects and plain bodies drop through to
        // Default.
        string layer = kind switch
        {
            "boss bone" or "boss bone, dynamic" => "BossRagdoll",
            "enemy bone" or "loose enemy bone" or "enemy bone of a boss" => "EnemyRagdoll",
            "player bone" => "PlayerRagdoll",
            "player body" => "Player",
            _ => "Default",
        };
        var bone = new SceneObject(kind) { Layer = Layer(layer) };
        // The bone hangs under Ragdoll while the boss marker sits on Body, its sibling branch.
        // Walking up from the bone therefore meets the container but not the marker.
        if (kind is "enemy bone" or "enemy bone of a boss")
        {
            var container = new SceneObject("Enemy");
            container.AddComponent<EnemyContainer>();
            var body = new SceneObject("Body");
            body.Transform.SetParent(container.Transform);
            if (kind == "enemy bone of a boss") body.AddComponent<Boss>();
            var ragdoll = new SceneObject("Ragdoll");
            ragdoll.Transform.SetParent(container.Transform);
            bone.Transform.SetParent(ragdoll.Transform);
            made["container"] = container;
        }
        bone.Transform.Position = at;
        // Kinematic, so the bone stays where it is put, inside the zone, instead of dropping
        // through it.
        bone.AddComponent<Rigidbody>().isKinematic = true;
        bone.AddComponent<SphereCollider>().radius = 0.2f;
        if (kind is "dynamic object" or "boss bone, dynamic") bone.AddComponent<DynamicObject>();
        if (kind == "player body") bone.AddComponent<global::Player>();
        // Keyed by kind, so a second faller of the same kind replaces the first. For "boss bone;
        // boss bone" the survival check sees the later one.
        made[kind] = bone;
        return bone;
    }

    /// <summary>
    /// Fallers are split at "; ", so the comma in "boss bone, dynamic" belongs to the name. The row
    /// "player bone; boss bone, dynamic" makes two fallers, expects the single event Lose from the
    /// first, and expects the second to be destroyed although the zone has finished.
    /// </summary>
    [Theory]
    [InlineData("boss bone; boss bone", "Victory", "")]                        // the first bone ends the level, later ones raise nothing
    [InlineData("player bone; player bone", "Lose", "")]
    [InlineData("player bone; boss bone", "Lose", "")]                         // a finished zone raises nothing more
    [InlineData("boss bone; player bone", "Victory", "")]
    [InlineData("player bone; boss bone, dynamic", "Lose", "boss bone, dynamic")] // ...but still removes dynamic objects
    [InlineData("enemy bone", "", "container")]                                // the whole enemy goes
    [InlineData("enemy bone of a boss", "", "container")]                      // a boss by its marker, an enemy by its bones' layer
    [InlineData("loose enemy bone", "", "")]                                   // no container above it: nothing happens
    [InlineData("dynamic object", "", "dynamic object")]
    [InlineData("plain body; player body", "", "")]                            // other layers pass through unharmed
    public void A_death_zone_tests_boss_then_enemy_then_player_then_dynamic_objects(string fallers, string events, string destroyed)
    {
        using var host = Host();
        var raised = ListenToEndOfLevel(host);
        Zone(new Vector3(0, -5, 0));
        var made = new Dictionary<string, SceneObject>();
        // Three steps pass before the next faller is made, so the order in the text is the order
        // of entry.
        foreach (var kind in fallers.Split("; "))
        {
            Faller(kind, new Vector3(0, -5, 0), made);
            host.Step(3);
        }
        Assert.Equal(events, string.Join(", ", raised));
        // Every object made is checked, the survivors too. When the container is expected to go, a
        // name starting with "enemy bone" must go with it as its child; "loose enemy bone" does
        // not start that way and must survive.
        foreach (var (name, obj) in made)
            Assert.True(obj.IsDestroyed == (name == destroyed || name.StartsWith("enemy bone") && destroyed == "container"), $"{name} destroyed: {obj.IsDestroyed}");
    }

    [Theory]
    [InlineData("Enemy", "")]
    [InlineData("Boss", "Victory")] // its bones are on the boss's layer: the level is won, and the boss stays
    public void A_whole_enemy_of_the_content_falling_in_goes_with_its_ai_and_colliders_and_a_boss_wins_the_level(string template, string events)
    {
        using var host = Host();
        var raised = ListenToEndOfLevel(host);
        Zone(new Vector3(0, -5, 0));
        var enemy = Place("templates/characters/" + template, new Vector3(0, -3.5f, 0));
        var root = enemy.Transform.Find("Body")!.Owner;
        var blender = root.GetComponent<Knockabout.Engine.Animation.PoseBlender>()!;
        host.Step(2);
        // The fall hands the body over to the ragdoll, whose bones then drop from above into the
        // zone centred 1.5 lower.
        blender.BeginTransition(Knockabout.Engine.Animation.PoseBlender.FallenStateName);
        host.RunFor(1f);
        Assert.Equal(events, string.Join(", ", raised));
        // The expected event also decides the fate: no event means the enemy was removed, Victory
        // means it stayed. The container, the AI and a ragdoll bone must all agree.
        bool gone = events == "";
        Assert.Equal(gone, enemy.IsDestroyed);
        Assert.Equal(gone, root.GetComponent<AiGraph>().IsMissing());
        Assert.Equal(gone, blender.RagdollBody(0).IsMissing());
    }

    /// <summary>
    /// In a single zone a player bone followed by a boss bone raises Lose alone. Here the bones
    /// enter different zones and both events come, so the finished state belongs to the zone and is
    /// not shared.
    /// </summary>
    [Fact]
    public void Two_zones_each_end_the_level_once_on_their_own()
    {
        using var host = Host();
        var raised = ListenToEndOfLevel(host);
        var left = Zone(new Vector3(-10, -5, 0)).GetComponent<DeathZone>()!;
        var right = Zone(new Vector3(10, -5, 0)).GetComponent<DeathZone>()!;
        var made = new Dictionary<string, SceneObject>();
        Faller("player bone", new Vector3(-10, -5, 0), made);
        // These steps let the left zone raise Lose before the boss bone exists, which fixes the
        // order asserted below.
        host.Step(2);
        Faller("boss bone", new Vector3(10, -5, 0), made);
        host.Step(2);
        Assert.Equal([GlobalEventType.Lose, GlobalEventType.Victory], raised);
        Assert.True(left.IsGameFinished && right.IsGameFinished);
    }

    /// <summary>
    /// ListenToEndOfLevel is left out on purpose of the case: a player bone would raise Lose, but
    /// there is no system to raise it through. The log is searched as well, so a logged error fails
    /// the test even if stepping does not throw.
    /// </summary>
    [Fact]
    public void A_zone_without_the_events_system_ends_nothing_and_throws_nothing()
    {
        using var host = Host();
        Zone(new Vector3(0, -5, 0));
        Faller("player bone", new Vector3(0, -5, 0), new());
        host.Step(3);
        Assert.DoesNotContain(host.MemoryLog.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("ground", true, true)]
    [InlineData("ground", false, false)]          // never left the player's hand: it does not break
    [InlineData("wall", true, true)]
    [InlineData("enemy body", true, false)]       // a thrown item bounces off enemies, ragdolls and the player
    [InlineData("enemy bone", true, false)]
    [InlineData("boss bone", true, false)]
    [InlineData("player body", true, false)]
    [InlineData("player bone", true, false)]
    [InlineData("player's other collider", true, true)] // a child of the player with neither the marker nor the ragdoll layer
    public void A_thrown_item_shatters_at_its_first_contact_with_anything_but_enemies_ragdolls_and_the_player(string target, bool ready, bool shatters)
    {
        using var host = Host();
        var ground = Ground();
        // For other targets the ground is moved well below, so the target is what the falling item
        // meets first.
        if (target != "ground") ground.Transform.Position = new Vector3(0, -10, 0);
        var what = new SceneObject(target)
        {
            Layer = Layer(target switch { "enemy bone" => "EnemyRagdoll", "boss bone" => "BossRagdoll", "player bone" => "PlayerRagdoll", "player body" => "Player", _ => "Default" }),
        };
        if (target == "player's other collider")
        {
            var player = new SceneObject("Player");
            player.AddComponent<global::Player>();
            what.Transform.SetParent(player.Transform);
        }
        // With the ground as target this object is a mere placeholder: it gets no collider and is
        // put out of the way.
        if (target == "ground") what.Transform.Position = new Vector3(0, -10, 0);
        else
        {
            what.Transform.Position = new Vector3(0, 0, 0);
            what.AddComponent<Rigidbody>().isKinematic = true;
            what.AddComponent<BoxCollider>().size = new Vector3(2, 0.5f, 2);
            if (target == "enemy body") what.AddComponent<Enemy>();
            if (target == "player body") what.AddComponent<global::Player>();
        }
        var item = Place("templates/world/Crate", new Vector3(0, 1.5f, 0)).GetComponent<InteractableObject>()!;
        var fracture = item.GetComponent<InitFracture>()!;
        int broken = 0;
        fracture.OnDemolish.AddListener(() => broken++);
        host.Step();
        // The item is let go after its first step, so that gravity carries it down onto the
        // target.
        item.GetComponent<Rigidbody>()!.isKinematic = false;
        if (ready) item.GetReadyForDestroy();
        host.RunFor(1.5f);
        Assert.Equal(shatters, item.IsDestroyed);
        // Counting, rather than noting that it broke, also catches an item that breaks twice.
        Assert.Equal(shatters ? 1 : 0, broken);
        if (shatters) Assert.True(host.Runtime.GetSystem<FragmentSystem>().LiveCount > 0);
    }

    /// <summary>
    /// Moves at most 3 units a second in the physics steps and stops at the target without
    /// overshooting. Target starts as the origin, so set it before the first step.
    /// </summary>
    private sealed class SlideTo : Behaviour
    {
        public Vector3 Target;
        protected override void OnFixedStep() => Transform.Position = MathUtil.MoveTowards(Transform.Position, Target, 3f * Time.FixedDeltaTime);
    }

    /// <summary>A kinematic body like a living body moved by its agent, sliding through <paramref name="to"/>.</summary>
    private static SceneObject Walker(string layer, Vector3 from, Vector3 to)
    {
        var o = new SceneObject("Walker") { Layer = Layer(layer) };
        o.Transform.Position = from;
        o.AddComponent<Rigidbody>().isKinematic = true;
        var c = o.AddComponent<CapsuleCollider>();
        // Half the height of 1.8 is the centre's 0.9, so the capsule stands with its foot at the
        // object's position.
        c.radius = 0.35f; c.height = 1.8f; c.center = new Vector3(0, 0.9f, 0);
        o.AddComponent<SlideTo>().Target = to;
        return o;
    }

    [Fact]
    public void A_loose_block_rests_frozen_until_touched_then_falls_for_good_toppling_the_stack()
    {
        using var host = Host();
        Ground();
        var blocks = new[]
        {
            Place("templates/world/LooseBlock", new Vector3(0, 0.35f, 0)),
            Place("templates/world/LooseBlock", new Vector3(0.1f, 1.05f, 0)),
            Place("templates/world/LooseBlock", new Vector3(0.2f, 1.75f, 0)),
        };
        // The control: it hangs in the air with no support, so staying at height 3 shows that
        // gravity alone does not free a block.
        var floating = Place("templates/world/LooseBlock", new Vector3(5, 3, 5)); // nothing touches it
        host.RunFor(1f);
        Assert.All(blocks, b => Assert.True(b.GetComponent<Rigidbody>()!.isKinematic));
        Assert.Equal(1.75f, blocks[2].Transform.Position.Y, 3);

        // The walker covers 2.5 units in about 0.83 seconds, and the rest of the three seconds is
        // left for the stack to come down.
        Walker("Player", new Vector3(-2, 0, 0), new Vector3(0.5f, 0, 0));
        host.RunFor(3f);
        Assert.All(blocks, b => Assert.False(b.GetComponent<Rigidbody>()!.isKinematic));
        Assert.True(blocks[2].Transform.Position.Y < 1.2f, $"the top block is at {blocks[2].Transform.Position}");
        Assert.True(floating.GetComponent<Rigidbody>()!.isKinematic);
        Assert.Equal(3f, floating.Transform.Position.Y, 3);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Enemy")]
    [InlineData("thrown crate")]
    public void A_pot_breaks_at_any_touch(string by)
    {
        using var host = Host();
        Ground();
        var pot = Place("templates/world/Pot", new Vector3(0, 0, 0));
        int broken = 0;
        pot.GetComponent<InitFracture>()!.OnDemolish.AddListener(() => broken++);
        // Standing on the ground for half a second must leave the pot whole, so the later break is
        // owed to the visitor.
        host.RunFor(0.5f);
        Assert.False(pot.IsDestroyed);
        if (by == "thrown crate")
        {
            var crate = Box("Crate", new Vector3(-2, 0.5f, 0), size: 0.4f);
            crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(8, 1, 0);
        }
        else Walker(by, new Vector3(-2, 0, 0), new Vector3(2, 0, 0));
        // Long enough for either visitor: the walker needs about 1.33 seconds for its 4 units and
        // meets the pot halfway.
        host.RunFor(1.5f);
        Assert.True(pot.IsDestroyed);
        Assert.Equal(1, broken);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // nothing to break into pieces: the object goes all the same
    public void Breaking_takes_the_destructible_out_of_the_object_breaks_it_raises_the_event_and_removes_the_object_once(bool withDestructible)
    {
        using var host = Host();
        var holder = new SceneObject("Holder");
        var item = new SceneObject("Item");
        item.Transform.SetParent(holder.Transform);
        var fracture = item.AddComponent<InitFracture>();
        var mesh = new SceneObject("Mesh");
        mesh.Transform.SetParent(item.Transform);
        mesh.AddComponent<MeshRenderer>().MeshName = "box";
        var destructible = withDestructible ? mesh.AddComponent<Destructible>() : null;
        if (destructible != null)
        {
            // Both values differ from those asserted after the break, so the assertions prove that
            // breaking sets them.
            destructible.SimulationType = SimulationType.Kinematic;
            destructible.DemolitionType = DemolitionType.None;
        }
        int broken = 0;
        fracture.OnDemolish.AddListener(() => broken++);
        host.Step();

        // Called twice with no step between, while the item may still await removal; the second
        // call must not raise the event again.
        fracture.InitFractureRig();
        fracture.InitFractureRig();

        Assert.Equal(1, broken);
        if (destructible != null)
        {
            // The mesh has already left the item before any further step, so its pieces do not
            // depend on the item's removal.
            Assert.Null(mesh.Transform.Parent);
            Assert.Equal((SimulationType.Dynamic, ObjectType.Mesh, DemolitionType.Runtime), (destructible.SimulationType, destructible.ObjectType, destructible.DemolitionType));
            Assert.True(destructible.IsDemolished);
        }
        host.Step();
        Assert.True(item.IsDestroyed);
        // The mesh goes in both cases, by demolition when it has a destructible and otherwise as a
        // child of the removed item. The holder above the item must remain.
        Assert.True(mesh.IsDestroyed);
        Assert.False(holder.IsDestroyed);
        Assert.Equal(withDestructible, host.Runtime.GetSystem<FragmentSystem>().LiveCount > 0);
        Assert.DoesNotContain(host.MemoryLog.Entries, e => e.Level == LogLevel.Error);
    }
}

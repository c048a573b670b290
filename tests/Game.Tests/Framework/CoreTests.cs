/*
 * Pins down the base rules that the other systems build on: name hashes, singletons, settings
 * assets and the registration of system objects. Small nested classes derive from the generic
 * bases, which gives each group of tests its own static instance to work with. Most tests open an
 * EngineHost first, because scene objects and the in-memory log need it, and dispose it at the
 * end. The scene source at the bottom replaces real scene content, so that scene loads can be
 * tested without files.
 */
using Knockabout.Engine;
using Oakrune.Miscellaneous;
using Oakrune.Systems;
using Oakrune.Systems.Debugging;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.Settings;

namespace Knockabout.Game.Tests.Framework;

/// <summary>
/// The numbers are fixed results, so any change to the hash shows up here. One of them is negative,
/// as the hash is a signed 32-bit value.
/// </summary>
public sealed class NameHashTests
{
    [Theory]
    [InlineData("Coins", 1554778960)]
    [InlineData("Victory", 272007032)]
    [InlineData("LevelStart", 1108355140)]
    [InlineData("ControlStart", 2042028067)]
    [InlineData("Lose", 1414246213)]
    [InlineData("TakeDamage", 633971176)]
    [InlineData("GetUp", -1987583953)]
    public void Matches_the_check_values(string name, int expected) => Assert.Equal(expected, NameHash.Compute(name));
}

public sealed class SingletonTests
{
    public sealed class Counter : Singleton<Counter>
    {
        /// <summary>
        /// Counts the calls instead of setting a flag, so that a repeated initialisation is
        /// noticed.
        /// </summary>
        public int Initialized;
        public override void Initialize() => Initialized++;
    }

    public sealed class Auto : AutoSingleton<Auto>
    {
        public int Initialized;
        public override void Initialize() => Initialized++;
    }

    [Fact]
    public void Second_instance_is_destroyed_with_a_warning_and_the_first_initialises_once()
    {
        using var host = new EngineHost();
        var first = new SceneObject("First").AddComponent<Counter>();
        var secondObj = new SceneObject("Second");
        secondObj.AddComponent<Counter>();
        // Several frames pass, so a second initialisation in a later frame would also raise the
        // counter.
        host.Step(3);
        Assert.True(secondObj.IsDestroyed);
        Assert.Same(first, Counter.Instance);
        Assert.Equal(1, first.Initialized);
        Assert.Contains(host.MemoryLog.Lines(LogLevel.Warning),
            m => m == $"[Singleton] Instance {typeof(Counter).FullName} already exists. Destroying Second...");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dont_destroy_on_load_decides_whether_the_instance_survives_a_scene_load(bool keep)
    {
        using var host = new EngineHost();
        SceneManager.Source = new TestSceneSource();
        var holder = new SceneObject("Holder");
        // The object is inactive while the component is added, so DontDestroyOnLoad can be set
        // before activation registers the instance. On an active object the choice would come too
        // late to be sure of.
        holder.SetActive(false);
        var c = holder.AddComponent<Counter>();
        c.DontDestroyOnLoad = keep;
        holder.SetActive(true);
        Assert.Same(c, Counter.Instance);
        SceneManager.LoadScene("Empty");
        host.Step(2);
        Assert.Equal(keep, Counter.Exists);
        Assert.Equal(keep ? c : null, Counter.Instance); // a destroyed instance is absent
    }

    [Fact]
    public void Auto_singleton_creates_one_object_and_initialises_it_once()
    {
        using var host = new EngineHost();
        // The first access creates the object and the second must find it again; the new object is
        // named after the full type name.
        var a = Auto.Instance;
        var b = Auto.Instance;
        Assert.Same(a, b);
        Assert.Equal(1, a.Initialized);
        Assert.Equal(typeof(Auto).FullName, a.Owner.Name);
        Assert.Single(SceneObject.FindObjectsOfType<Auto>());
    }

    [Fact]
    public void Auto_singleton_placed_by_hand_is_not_registered()
    {
        using var host = new EngineHost();
        // Placing the component by hand registers nothing, so the next access to Instance still
        // creates an object of its own. From then on an instance exists, and a further hand-placed
        // one is destroyed at once.
        var manual = new SceneObject("Manual").AddComponent<Auto>();
        Assert.False(Auto.Exists);
        Assert.NotSame(manual, Auto.Instance);
        var late = new SceneObject("Late");
        late.AddComponent<Auto>();
        Assert.True(late.IsDestroyed);
    }

    [Fact]
    public void Debug_mark_hides_its_object()
    {
        using var host = new EngineHost();
        var o = new SceneObject("Debug only");
        o.AddComponent<DebugMark>();
        Assert.False(o.ActiveSelf);
    }
}

public sealed class SettingsAssetTests
{
    public sealed class Missing : StaticSettingsAsset<Missing> { }

    [Fact]
    public void Settings_without_an_asset_give_nothing_each_time()
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        // Asked twice because a failed lookup must give null again and not throw or return a
        // half-made asset the second time.
        Assert.Null(Missing.Instance);
        Assert.Null(Missing.Instance);
        Assert.Equal("Settings/Missing", Missing.ResourcesPath);
    }

    public sealed class Names : OakruneSystemSettings<Names>
    {
        public List<GlobalEventElement> items = new();
        /// <summary>
        /// The checks run from left to right and stop at the first failure: without a change the
        /// names are not looked at, and duplicates are sought only among well-formed names.
        /// </summary>
        public override bool ValidateAll => valueChanged && ValidateStringsBase(items, i => i.name) && ValidateDuplicateBase(items, i => i.name);
    }

    /// <summary>
    /// A valid name starts with a Latin letter and goes on with letters or digits only. The
    /// trailing newline has its own row because a regular expression ending in $ would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData("Victory", true)]
    [InlineData("a1", true)]
    [InlineData("Z", true)]
    [InlineData("1abc", false)]
    [InlineData("Level_Start", false)]
    [InlineData("Level Start", false)]
    [InlineData("Level-Start", false)]
    [InlineData("Побе", false)]
    [InlineData("Victory\n", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void Name_format(string? name, bool valid)
    {
        // The first name is valid in every row, so the outcome depends on the second and shows
        // that the check goes beyond the first item.
        var s = new Names { items = { new GlobalEventElement("Fine"), new GlobalEventElement(name!) } };
        Assert.Equal(valid, s.ValidateStringsBase(s.items, i => i.name));
    }

    [Theory]
    [InlineData(new[] { "Win", "win" }, true)]
    [InlineData(new[] { "Win", "Win" }, false)]
    [InlineData(new string[0], true)]
    public void Duplicates_are_exact_and_case_sensitive(string[] names, bool unique)
    {
        var s = new Names();
        foreach (var n in names) s.items.Add(new GlobalEventElement(n));
        Assert.Equal(unique, s.ValidateDuplicateBase(s.items, i => i.name));
    }

    [Fact]
    public void Validate_all_needs_a_change_first()
    {
        var s = new Names { items = { new GlobalEventElement("Victory") } };
        // The names are valid already, so only the missing change can make this false.
        Assert.False(s.ValidateAll);
        s.ValueChanged();
        Assert.True(s.ValidateAll);
        // The list is changed without another ValueChanged, and the flag stays set, so the false
        // result comes from the duplicate alone.
        s.items.Add(new GlobalEventElement("Victory"));
        Assert.False(s.ValidateAll);
    }
}

public sealed class OakruneSystemTests
{
    [Fact]
    public void Second_system_object_is_destroyed_and_the_first_stays()
    {
        using var host = new EngineHost();
        TestSupport.UseDebugSettings();
        var first = new SceneObject("Oakrune").AddComponent<DebugSystem>();
        var second = new SceneObject("Oakrune 2");
        // This system has no rival, yet it must go too: the duplicate DebugSystem added next takes
        // its whole object with it, during AddComponent and without a frame in between.
        var other = second.AddComponent<GlobalEventsSystem>();
        second.AddComponent<DebugSystem>();
        Assert.True(second.IsDestroyed);
        Assert.True(other.IsDestroyed);
        Assert.Same(first, DebugSystem.Instance);
        Assert.Contains(host.MemoryLog.Lines(LogLevel.Warning),
            m => m == "[OakruneSystem] Instance Oakrune.Systems.Debugging.DebugSystem already exists. Destroying Oakrune 2...");
    }

    [Fact]
    public void After_the_registered_object_is_destroyed_a_new_one_registers()
    {
        using var host = new EngineHost();
        var first = new SceneObject("A").AddComponent<DebugSystem>();
        // Destroying the object must clear the static reference, otherwise the next system would
        // be taken for a duplicate and destroyed.
        SceneObject.DestroyImmediate(first.Owner);
        Assert.False(DebugSystem.Exists);
        Assert.Null(DebugSystem.Instance);
        var next = new SceneObject("B").AddComponent<DebugSystem>();
        Assert.Same(next, DebugSystem.Instance);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Base_initialisation_logs_only_when_messages_are_on(bool on)
    {
        using var host = new EngineHost();
        TestSupport.UseDebugSettings(on);
        var sys = new SceneObject("Oakrune").AddComponent<DebugSystem>();
        // The base initialisation has nothing to wait for, so its task is complete on return and
        // no frame has to be stepped.
        Assert.True(sys.InitializeAsync().IsCompletedSuccessfully);
        Assert.Equal(on, host.MemoryLog.Contains(LogLevel.Info, "DEBUG : [Oakrune] Oakrune.Systems.Debugging.DebugSystem - System Initialized..."));
    }
}

/// <summary>A scene source with named empty scenes or scenes built by a callback.</summary>
internal sealed class TestSceneSource : ISceneSource
{
    /// <summary>
    /// Maps a scene name to the code that fills it; a name without an entry gives an empty scene.
    /// </summary>
    public readonly Dictionary<string, Action<Scene>> Builders = new();
    /// <summary>
    /// Every name is accepted, so a misspelt scene name in a test loads an empty scene instead of
    /// failing.
    /// </summary>
    public bool HasScene(string name) => true;
    public PreparedScene Prepare(string name) => new Named(name);
    public void Build(PreparedScene plan, Scene scene)
    {
        if (Builders.TryGetValue(plan.SceneName, out var b)) b(scene);
    }

    /// <summary>
    /// Carries the name alone from Prepare to Build, where it selects the builder.
    /// </summary>
    private sealed class Named(string name) : PreparedScene(name);
}

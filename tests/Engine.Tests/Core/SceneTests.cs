/*
 * Checks how scene loads, activations and unloads play out over stepped frames. Each test writes
 * the same two small scene files into a TempContent folder, starts an EngineHost on it, asks
 * SceneManager for a load and then steps the host, since a requested load takes effect only during
 * a step. Results are read back through the static SceneManager and SceneObject lookups while the
 * host is alive. The using declarations dispose the host before the content folder, in reverse
 * order of declaration.
 */
using Knockabout.Engine.Tests.Data;

namespace Knockabout.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Each scene has one root with one Mover, so the number of Movers found tells how many roots
    /// are alive.
    /// </summary>
    private static TempContent Content() => new TempContent()
        .Write("scenes/Menu.json", "{'objects': [{'name': 'Menu Root', 'components': [{'$type': 'Knockabout.Engine.Tests.Data.Mover'}]}]}")
        .Write("scenes/Game.json", "{'objects': [{'name': 'Game Root', 'components': [{'$type': 'Knockabout.Engine.Tests.Data.Mover'}]}]}");

    [Fact]
    public void A_held_load_stops_at_0_9_and_completes_once_activation_is_allowed()
    {
        using var content = Content();
        using var host = new EngineHost(content.Root);
        int completed = 0;
        var op = SceneManager.LoadSceneAsync("Game");
        // The hold is set before the first step, so no frame can activate the scene early.
        op.AllowActivation = false;
        op.Completed += _ => completed++;
        var seen = new List<float>();
        for (int i = 0; i < 30; i++) { host.Step(); seen.Add(op.Progress); }
        Assert.Equal(0.9f, op.Progress);
        Assert.Contains(0.5f, seen);
        // Order sorts a copy, so equality means progress never fell from one step to the next;
        // repeated values are allowed.
        Assert.Equal(seen.Order(), seen);
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("Game Root"));
        Assert.Equal(0, completed);

        op.AllowActivation = true;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Game", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Game Root"));
        Assert.Equal(1, completed);
        op.Completed += _ => completed++; // a late listener is called at once
        // The count goes from 1 to 2 with no step in between, so the late listener ran inside the
        // subscription itself.
        Assert.Equal(2, completed);
    }

    [Fact]
    public void Held_activations_keep_every_load_at_0_9_until_released()
    {
        using var content = Content();
        using var host = new EngineHost(content.Root);
        // The switch belongs to SceneManager and not to one operation, so it holds both loads
        // below, including the one without a handle.
        SceneManager.ActivationsHeld = true;
        SceneManager.LoadScene("Menu");
        var op = SceneManager.LoadSceneAsync("Game", SceneLoadMode.Additive);
        host.Step(5);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(SceneObject.Find("Menu Root"));
        Assert.Null(SceneObject.Find("Game Root"));
        SceneManager.ActivationsHeld = false;
        // One step releases both loads in the order requested. Were Game activated first, the
        // single load of Menu would replace it and Game Root would be gone.
        host.Step();
        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.Find("Menu Root"));
        Assert.NotNull(SceneObject.Find("Game Root"));
    }

    [Fact]
    public void A_load_at_once_takes_effect_at_the_next_frame()
    {
        using var content = Content();
        using var host = new EngineHost(content.Root);
        SceneManager.LoadScene("Menu");
        // LoadScene returns before the scene's objects can be found; they appear during the next
        // step.
        Assert.Null(SceneObject.Find("Menu Root"));
        host.Step();
        var root = SceneObject.Find("Menu Root")!;
        Assert.Equal("Menu", root.Scene!.Name);
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void A_single_load_replaces_every_scene_but_keeps_the_kept_objects()
    {
        using var content = Content();
        using var host = new EngineHost(content.Root);
        SceneManager.LoadScene("Menu");
        host.Step();
        var kept = new SceneObject("Kept");
        var keptMover = kept.AddComponent<Mover>();
        SceneObject.DontDestroyOnLoad(kept);
        var menuMover = SceneObject.Find("Menu Root")!.GetComponent<Mover>()!;
        var unloaded = new List<string>();
        // Subscribed only after Menu is in, so a scene replaced by the first load cannot enter the
        // list.
        SceneManager.SceneUnloaded += s => unloaded.Add(s.Name);

        SceneManager.LoadScene("Game");
        host.Step();
        // The C# reference is still held here, so the check is IsMissing, which reports a
        // destroyed component, and not a null test.
        Assert.True(menuMover.IsMissing());
        Assert.Equal(["Menu"], unloaded);
        Assert.True(keptMover.IsPresent() && keptMover.IsActiveAndEnabled);
        Assert.Same(kept, SceneObject.Find("Kept"));
        Assert.Equal(["Game"], SceneManager.LoadedScenes.Select(s => s.Name));
        // One Mover on the kept object plus one on Game Root makes 2; Menu's is gone.
        Assert.Equal(2, SceneObject.FindObjectsOfType<Mover>().Length);
    }

    /// <summary>
    /// Creates a new object from inside OnDestroy, that is, in the middle of the unload, and stores
    /// its Mover in a static field that outlives the behaviour.
    /// </summary>
    private sealed class LeavesSomethingBehind : Behaviour
    {
        public static Mover? Left;
        protected internal override void OnDestroy() => Left = new SceneObject("Left behind").AddComponent<Mover>();
    }

    [Fact]
    public void An_object_made_while_its_scene_is_unloaded_goes_with_the_scene()
    {
        using var content = Content();
        using var host = new EngineHost(content.Root);
        SceneManager.LoadScene("Menu");
        host.Step();
        new SceneObject("Leaver").AddComponent<LeavesSomethingBehind>();
        SceneManager.LoadScene("Game");
        host.Step();
        // A non-null field proves that OnDestroy ran, so the next check cannot pass merely because
        // nothing was created.
        Assert.NotNull(LeavesSomethingBehind.Left);
        Assert.True(LeavesSomethingBehind.Left.IsMissing());
        Assert.Single(SceneObject.FindObjectsOfType<Mover>());
    }

    [Fact]
    public void An_additive_load_adds_to_the_loaded_scenes_and_keeps_the_active_one()
    {
        using var content = Content();
        using var host = new EngineHost(content.Root);
        SceneManager.LoadScene("Menu");
        host.Step();
        Scene? loaded = null;
        SceneManager.SceneLoaded += (s, mode) => { if (mode == SceneLoadMode.Additive) loaded = s; };
        var op = SceneManager.LoadSceneAsync("Game", SceneLoadMode.Additive);
        // StepUntil returns true only if the load finished within the limit of 1, so a load that
        // hangs fails here.
        Assert.True(host.StepUntil(() => op.IsDone, 1f));
        Assert.Equal("Game", loaded?.Name);
        Assert.Equal(["Menu", "Game"], SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Menu", SceneManager.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Menu Root"));
        Assert.NotNull(SceneObject.Find("Game Root"));
        SceneManager.UnloadScene(SceneManager.GetSceneByName("Game")!);
        host.Step();
        Assert.Null(SceneObject.Find("Game Root"));
    }

    [Fact]
    public void A_missing_scene_completes_with_an_error_and_leaves_the_loaded_scenes()
    {
        using var content = Content();
        using var host = new EngineHost(content.Root);
        var op = SceneManager.LoadSceneAsync("Nowhere");
        host.Step(3);
        Assert.True(op.IsDone);
        Assert.Equal("content/scenes/Nowhere.json: file not found", op.Error);
        // Untitled is the scene that is active before any load, and the failed load leaves it in
        // place.
        Assert.Equal("Untitled", SceneManager.ActiveScene.Name);
    }
}

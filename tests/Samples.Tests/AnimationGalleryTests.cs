using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Animation;
using Knockabout.Engine.Destruction;
using Knockabout.Engine.Input;
using Knockabout.Engine.Rendering;

namespace Knockabout.Samples.Tests;

/// <summary>The gallery scene headless: its timers and keys drive the ragdoll and the crate.</summary>
public class AnimationGalleryTests
{
    [Fact]
    public void The_gallery_knocks_down_and_raises_its_ragdoll_and_shatters_and_restores_its_crate()
    {
        using var host = new EngineHost(Repo.Content);
        var keys = ScriptedInput.Current;
        SceneManager.LoadScene("AnimationGallery");
        host.Step();
        var body = SceneObject.Find("Enemy Ragdoll")!;
        var blender = body.GetComponent<PoseBlender>()!;
        var crate = SceneObject.Find("Crate")!;
        Assert.False(blender.IsFallen);

        host.RunFor(4.2f); // the timer knocks it down at 4 s
        Assert.True(blender.IsFallen);
        keys.Tap(Key.Space); // and the key stands it up again at once
        host.Step();
        Assert.False(blender.IsFallen);
        Assert.True(host.StepUntil(() => body.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("GetUp"), 1f));

        host.RunFor(2.6f); // 7 s: the crate broke at 6.6 s
        Assert.True(crate.IsDestroyed);
        Assert.True(EngineRuntime.Current.GetSystem<FragmentSystem>().LiveCount > 4);
        host.RunFor(4f); // a new crate 3.5 s after the break
        Assert.Single(SceneObject.FindObjectsOfType<Destructible>());

        var player = SceneObject.Find("Player")!.GetComponent<AnimationStateCycler>()!;
        Assert.True(host.StepUntil(() => player.CurrentStep == "RunAttack", 5f)); // after idle, walk, run and the three attacks
        Assert.Equal(9, player.EventsReceived); // start, moment and end of each attack
        Assert.Empty(host.MemoryLog.Messages(LogLevel.Error));
        Assert.DoesNotContain(host.MemoryLog.Messages(LogLevel.Warning), m => m.Contains("no receiver"));
    }

    [Fact]
    public void A_click_on_the_crate_shatters_it_at_once()
    {
        using var host = new EngineHost(Repo.Content);
        var input = ScriptedInput.Current;
        SceneManager.LoadScene("AnimationGallery");
        host.Step(2);
        var crate = SceneObject.Find("Crate")!;
        Assert.True(Camera.Main!.WorldToScreen(crate.Transform.Position, out var screen));
        input.Click(screen + new System.Numerics.Vector2(0, -250)); // well above it: the floor behind

        host.Step(2);
        Assert.False(crate.IsDestroyed);
        input.Click(screen);
        host.Step(2);
        Assert.True(crate.IsDestroyed);
        Assert.True(EngineRuntime.Current.GetSystem<FragmentSystem>().LiveCount > 4);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Every_figure_and_the_crate_are_in_view_in_any_window(int width, int height)
    {
        using var host = Gallery.Open("AnimationGallery", width, height);
        host.Step(2);
        var cam = Camera.Main!;
        var shown = new List<SceneObject>();
        foreach (var c in SceneObject.FindObjectsOfType<AnimationStateCycler>()) shown.Add(c.Owner);
        foreach (var d in SceneObject.FindObjectsOfType<RagdollDemo>()) shown.Add(d.Owner);
        shown.Add(SceneObject.Find("Crate")!);
        Assert.True(shown.Count >= 3);
        foreach (var o in shown)
        {
            var feet = o.Transform.Position;
            foreach (var p in new[] { feet, feet + new Vector3(0, 1.8f, 0) }) // feet and head
                Assert.True(Gallery.OnScreen(cam, p), $"{o.Name} at {p} is off a {width}x{height} screen");
        }
    }
}

/*
 * Runs the render gallery scene headless and checks movement, draw cost and framing. Each test
 * opens its own host through Gallery.Open and steps it before looking anything up, because the
 * scene exists only from the next frame. Objects, the camera and the render statistics are then
 * read through static lookups, so the host has to stay alive until the last assertion.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Rendering;

namespace Knockabout.Samples.Tests;

public class RenderGalleryTests
{
    [Fact]
    public void The_walkers_roam_their_discs_while_the_static_arena_stays_in_a_few_batches()
    {
        using var host = Gallery.Open("RenderGallery", 1280, 720);
        host.Step();
        var walkers = SceneObject.FindObjectsOfType<GalleryWalker>();
        Assert.NotEmpty(walkers);
        // ToArray copies the positions now; a lazy Select would read them again after the run, and
        // each distance would come out as zero.
        var start = walkers.Select(w => w.Transform.Position).ToArray();
        host.RunFor(2.1f);
        Assert.Empty(host.MemoryLog.Messages(LogLevel.Error));
        for (int i = 0; i < walkers.Length; i++)
        {
            var p = walkers[i].Transform.Position;
            Assert.True(Vector3.Distance(p, start[i]) > 1f, $"{walkers[i].Owner.Name} did not walk");
            // Height is dropped, so the vector's Y holds world Z: an offset of 3 and 4 metres
            // gives a length of 5, which needs a radius of at least 4.5.
            var flat = new Vector2(p.X - walkers[i].Center.X, p.Z - walkers[i].Center.Z);
            Assert.True(flat.Length() <= walkers[i].Radius + 0.5f, $"{walkers[i].Owner.Name} left its disc");
        }

        var world = EngineRuntime.Current.GetSystem<RenderWorld>();
        var stats = world.LastStats;
        Assert.Equal(1, world.StaticRebuildCount); // walking never touches the static set
        // Requires an average of four or more renderers per batch: 10 batches pass with 40
        // renderers and fail with 39.
        Assert.True(stats.StaticBatches * 4 <= stats.StaticRenderers, "static props are merged: " + stats);
        Assert.True(stats.StaticBatchesCulled > 0, "part of the arena lies outside the view: " + stats);
        Assert.True(stats.DynamicVisible >= 10, stats.ToString());
        Assert.True(stats.MainPassDraws <= 40, stats.ToString());
        Assert.True(stats.Particles > 0, "a burst happens every second: " + stats);
        Assert.True(DirectionalLight.Main!.Shadows);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_followed_figure_and_the_ground_beside_it_are_in_view_in_any_window(int width, int height)
    {
        using var host = Gallery.Open("RenderGallery", width, height);
        host.RunFor(1f);
        var cam = Camera.Main!;
        var target = cam.GetComponent<CameraFollow>()!.Target!.Position;
        var right = cam.Transform.Right;
        // Eight metres to either side of the followed figure stay on screen (FitViewToWindow keeps 16 m across).
        foreach (var p in new[] { target, target - right * 7.5f, target + right * 7.5f })
            Assert.True(Gallery.OnScreen(cam, p), $"{p} is off a {width}x{height} screen");
    }
}

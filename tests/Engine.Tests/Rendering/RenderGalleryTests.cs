/*
 * Loads the real RenderGallery scene from the repository's content folder and runs it for about
 * two seconds. It then compares the objects found and the last frame's statistics with what the
 * scene is meant to show. The content folder is found by walking up from the test binaries, so the
 * test needs a source tree around it.
 */
using Knockabout.Engine.Rendering;

namespace Knockabout.Engine.Tests.Rendering;

public class RenderGalleryTests
{
    private static string RepoContent()
    {
        // Climbs from the output folder to the root of the drive. It looks for the scene file
        // itself, because a folder called content higher up could be another one.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes", "RenderGallery.json"))) return c;
        }
        throw new DirectoryNotFoundException("content/scenes/RenderGallery.json not found above the test folder");
    }

    [Fact]
    public void The_render_gallery_scene_has_its_arena_props_figures_and_bursts()
    {
        using var host = new EngineHost(RepoContent());
        Screen.SetSize(1280, 720);
        SceneManager.LoadScene("RenderGallery");
        // Slightly more than 2 seconds, so the last one-second burst is fresh and its particles
        // are still alive when counted.
        host.RunFor(2.1f);
        Assert.Empty(host.MemoryLog.Messages(LogLevel.Error));
        var world = EngineRuntime.Current.GetSystem<RenderWorld>();
        var stats = world.LastStats;
        Assert.Equal(20, SceneObject.FindObjectsOfType<GalleryWalker>().Length);
        Assert.True(SceneObject.FindObjectsOfType<MeshRenderer>().Count(r => r.IsStatic && r.Owner.Name.StartsWith("Prop", StringComparison.Ordinal)) == 200);
        // A count of 1 after more than a hundred frames means the walkers and bursts do not cause
        // the static batches to be built again.
        Assert.Equal(1, world.StaticRebuildCount);
        Assert.NotNull(Camera.Main);
        Assert.True(DirectionalLight.Main!.Shadows);
        Assert.True(stats.DynamicVisible >= 10, stats.ToString());
        Assert.True(stats.StaticBatchesCulled > 0, "part of the arena lies outside the view: " + stats);
        Assert.True(stats.MainPassDraws <= 40, stats.ToString());
        Assert.True(stats.Particles > 0, "a burst happens every second: " + stats);
    }
}

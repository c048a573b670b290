using Knockabout.Engine;
using Knockabout.Engine.Analytics;
using System.Numerics;
using Knockabout.Engine.Rendering;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.Levels;

/// <summary>The game scene over the real content: start-up, the placed level and what the scene shares.</summary>
public sealed class GameSceneTests
{
    [Fact]
    public void First_launch_places_level_one_reports_it_and_the_camera_follows_its_player()
    {
        using var data = new TempFolder();
        using var host = new EngineHost(TestSupport.RepoContent, data.Path);
        var analytics = new MemoryAnalyticsSink();
        Analytics.Sink = analytics;
        SceneManager.LoadScene("Loading");
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "Game", 10f), "the game scene was not reached");
        host.Step(2);

        var loader = SceneObject.FindObjectOfType<LevelLoader>()!;
        Assert.StartsWith("Level01", loader.Level!.Name);
        Assert.Same(SceneManager.ActiveScene, loader.Level.Scene);
        var follow = SceneObject.FindObjectOfType<CameraFollow>()!;
        // The camera opens on the boss, then comes to the player.
        Assert.Same(SceneObject.FindObjectOfType<Boss>()!.Transform, follow.Target);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<LevelIntro>()!.Finished, 4f), "the camera did not come to the player");
        Assert.NotNull(follow.Target);
        Assert.True(follow.Target!.IsChildOf(loader.Level.Transform));
        Assert.Equal([new AnalyticsReport(AnalyticsReportKind.GameStarted, "1")], analytics.Reports);
        // The warm-up behind the loading bar played a copy of this level: its navigation was baked then, and
        // the copy (with its player) was gone before the level came.
        Assert.True(loader.Level.GetComponent<Knockabout.Engine.Navigation.NavMeshSurface>()!.LastBakeFromCache);
        Assert.Same(follow.Target.Owner, PlayerInstance.Instance!.Owner);
        Assert.Single(SceneObject.FindObjectsOfType<PlayerInstance>());
        Assert.DoesNotContain(host.MemoryLog.Lines(LogLevel.Warning), m => m.Contains("already exists", StringComparison.Ordinal));
        Assert.Equal(0, KeyValueStore.GetInt(LevelsList.CurrentLevelIndexKey, 0));
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }
}

public sealed class LevelCameraTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void The_camera_keeps_the_player_the_ground_beside_it_and_the_ground_ahead_in_view(int width, int height)
    {
        using var data = new TempFolder();
        using var host = new EngineHost(TestSupport.RepoContent, data.Path);
        Screen.SetSize(width, height);
        SceneManager.LoadScene("Loading");
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.Name == "Game", 10f));
        host.Step(5);
        Assert.True(host.StepUntil(() => SceneObject.FindObjectOfType<LevelIntro>()!.Finished, 4f));
        host.RunFor(1f); // the glide's end: the follow settles behind the player
        var camera = SceneObject.FindObjectOfType<Camera>()!;
        var player = SceneObject.FindObjectOfType<CameraFollow>()!.Target!.Position;
        var distance = SceneObject.FindObjectOfType<CameraFollow>()!.Distance;
        Assert.InRange(distance, 12f, 17f);
        // The player, 4 m to each side of it, and 7 m up the arena ahead (toward -Z), clear of the HUD's top row
        // and of the hint.
        float top = SceneObject.FindObjectOfType<GameLoop>()!.PauseButton!.Rect.YMax;
        foreach (var point in new[] { player, player + new Vector3(-4, 0, 0), player + new Vector3(4, 0, 0), player + new Vector3(0, 0, -7) })
        {
            Assert.True(camera.WorldToScreen(point, out var s), $"{point} is behind the camera");
            Assert.InRange(s.X, 0, width);
            Assert.InRange(s.Y, top, height * 0.85f);
        }
        // Portrait framing: the player below the middle so that more of what lies ahead shows.
        Assert.True(camera.WorldToScreen(player, out var p));
        Assert.True(p.Y > height * 0.5f, $"the player is at {p.Y} of {height}");
    }
}

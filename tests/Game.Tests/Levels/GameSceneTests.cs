using Knockabout.Engine;
using Knockabout.Engine.Analytics;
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
        Assert.NotNull(follow.Target);
        Assert.True(follow.Target!.IsChildOf(loader.Level.Transform));
        Assert.Equal([new AnalyticsReport(AnalyticsReportKind.GameStarted, "1")], analytics.Reports);
        Assert.Equal(0, KeyValueStore.GetInt(LevelsList.CurrentLevelIndexKey, 0));
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }
}

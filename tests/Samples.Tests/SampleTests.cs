/*
 * Checks the sample list against the engine's source folders by name, then builds a sample in a
 * fresh headless host, runs it and inspects its log, camera and draw counts.
 */
using Knockabout.Engine;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;

namespace Knockabout.Samples.Tests;

/// <summary>Every engine module has a sample, and each builds and plays headless without a warning.</summary>
public class SampleTests
{
    public static TheoryData<string> Names => new(Sample.All.Select(s => s.Name));

    [Fact]
    public void Every_engine_module_has_a_sample_of_its_name()
    {
        var modules = Directory.GetDirectories(Path.Combine(Repo.Root, "src", "Engine"))
            .Select(Path.GetFileName).Where(n => n is not ("bin" or "obj")).Order().ToArray();
        // Both sides are sorted, so list order is irrelevant: a folder Physics needs exactly one
        // PhysicsSample, and a sample without a folder fails too.
        Assert.Equal(modules.Select(m => m + "Sample"), Sample.All.Select(s => s.Name).Order());
        Assert.All(Sample.All, s => Assert.False(string.IsNullOrWhiteSpace(s.Description) || string.IsNullOrWhiteSpace(s.Controls), s.Name));
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_sample_builds_and_plays_headless_without_a_warning(string name)
    {
        using var host = new EngineHost(Repo.Content);
        Sample.Find(name)!.Build();
        host.RunFor(4f);
        Assert.DoesNotContain(host.MemoryLog.Entries, e => e.Level != LogLevel.Info);
        Assert.NotNull(Camera.Main);
        // One UI entry is the caption alone, so a sample with no main-pass draws needs at least
        // two.
        Assert.True(host.Runtime.GetSystem<RenderWorld>().LastStats.MainPassDraws > 0 || host.Runtime.GetSystem<UiSystem>().DrawList.Count > 1,
            "nothing is drawn but the caption");
    }
}

namespace Knockabout.Samples;

/// <summary>
/// One runnable example of an engine module: its name (what <c>--scene</c> takes), what it shows, its keys,
/// and the code that builds it into the empty scene of a fresh run.
/// </summary>
public sealed record Sample(string Name, string Description, string Controls, Action Build)
{
    /// <summary>Every sample, one per engine module.</summary>
    public static IReadOnlyList<Sample> All { get; } =
    [
        CoreSample.Entry, DataSample.Entry, PhysicsSample.Entry, RenderingSample.Entry, AnimationSample.Entry,
        UiSample.Entry, InputSample.Entry, AudioSample.Entry, TweeningSample.Entry, NavigationSample.Entry,
        DestructionSample.Entry, AnalyticsSample.Entry,
    ];

    /// <summary>The sample of that name, or null.</summary>
    public static Sample? Find(string name) => All.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));
}

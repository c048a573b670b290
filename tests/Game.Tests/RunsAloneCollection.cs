namespace Knockabout.Game.Tests;

/// <summary>See <see cref="RunsAlone"/>.</summary>
[CollectionDefinition(RunsAlone.Name, DisableParallelization = true)]
public sealed class RunsAloneCollection;

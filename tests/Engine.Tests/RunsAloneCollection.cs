namespace Knockabout.Engine.Tests;

/// <summary>See <see cref="RunsAlone"/>.</summary>
[CollectionDefinition(RunsAlone.Name, DisableParallelization = true)]
public sealed class RunsAloneCollection;

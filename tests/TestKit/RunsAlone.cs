namespace Knockabout.TestKit;

/// <summary>
/// The name of the test collection that runs after the others, one test at a time. Tests that count the bytes
/// their thread allocates belong there: a collection started by another test's thread can make a thread's count
/// jump by the unused rest of its allocation buffer. So do tests that need to be the only engine run in the
/// process. Each test assembly declares the collection with <c>[CollectionDefinition(RunsAlone.Name,
/// DisableParallelization = true)]</c>.
/// </summary>
public static class RunsAlone
{
    public const string Name = "runs alone";
}

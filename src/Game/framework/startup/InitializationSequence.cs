using Knockabout.Engine;
using Oakrune.Interface;
using Oakrune.Systems.Debugging;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.LoadersScenes;

namespace Oakrune.Systems;

/// <summary>
/// Brings the game up: initialises the six framework systems in a fixed order (refusing to go on when
/// a system is enabled but one it needs is not), activates the game's own systems and the start
/// point, follows the first scene's load on the progress bar and releases it.
/// </summary>
[ExecutionOrder(1)]
public sealed class InitializationSequence : Behaviour
{
    public const float PROGRESS_DIVIDERS = 3.0f;
    public const float PROGRESS_STEP_OAKRUNE_COMPONENT = 1f / 24f;
    public const float PROGRESS_ALL_OAKRUNE = 1f / 3f;
    public const float PROGRESS_PROJECT_SYSTEMS = 1f / 3f;

    private const string DependencyErrorText = " - Выключены необходимые модули для запуска данной системы. Подробнее о связях систем в документации на сайте или в комментарии в инспекторе объекта Oakrune.";

    /// <summary>Sound-effect source object; activated after the sound system is initialised.</summary>
    public SceneObject? FXSource;
    public SceneObject? comboSource;
    public SceneObject? musicSource;

    /// <summary>Holds the game's own systems; activated after the framework systems.</summary>
    public SceneObject? projectSystems;

    /// <summary>Activated last; loads the first game scene.</summary>
    public GameStartPoint? gameStartPoint;

    /// <summary>True once the framework systems are initialised (the first third of the bar).</summary>
    public bool SystemsUp { get; private set; }

    // Without one the start goes on all the same, the bar standing still.
    private LoadingSceneProgressor? progressor => LoadingSceneProgressor.Instance;

    protected override void OnCreate() => Run();

    private async void Run()
    {
        try
        {
            await InitializeSystems();
        }
        catch (StartupDependencyException e)
        {
            Log.Error(e.Message);
        }
        catch (Exception e)
        {
            Log.Exception(e, this);
        }
    }

    private async Task InitializeSystems()
    {
        if (progressor == null) Log.Warning("InitializationSequence - There is no LoadingSceneProgressor in the scene; the loading bar does not follow the start.");
        var target = SceneObject.FindObjectOfType<LoadingSceneProgressTarget>();
        if (target != null && progressor != null) progressor.OnProgressChanged += target.SetProgress;

        foreach (var step in Steps)
        {
            if (!Require(step).Enabled) continue;
            foreach (var needed in step.Requires)
                if (!Require(Steps.First(s => s.Name == needed)).Enabled) Error(step.Name);
            await step.Initialize();
            step.Then?.Invoke(this);
            progressor?.AddProgress(PROGRESS_STEP_OAKRUNE_COMPONENT);
        }

        progressor?.Progress = PROGRESS_ALL_OAKRUNE;
        SystemsUp = true;
        StartRoutine(Sequence());
    }

    private IEnumerator<object?> Sequence()
    {
        yield return null;
        if (projectSystems != null)
        {
            projectSystems.SetActive(true);
            SceneObject.DontDestroyOnLoad(projectSystems);
        }
        yield return null;
        progressor?.AddProgress(PROGRESS_PROJECT_SYSTEMS);
        var startPoint = gameStartPoint ?? throw new InvalidOperationException("InitializationSequence - gameStartPoint is not set.");
        startPoint.Owner.SetActive(true);
        while (Enabled)
        {
            progressor?.Progress = startPoint.ProgressLoading / PROGRESS_DIVIDERS + (PROGRESS_ALL_OAKRUNE + PROGRESS_PROJECT_SYSTEMS);
            var op = startPoint.LoadingSceneOperation;
            if (op != null && op.Progress >= 0.9f)
            {
                progressor?.Progress = 1f;
                yield return new WaitSeconds(0.1f);
                startPoint.StartScene();
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Switches on a source object the sound system plays through (the sound step does it once the system is up).</summary>
    public static void Activate(SceneObject? obj) => obj?.SetActive(true);

    /// <summary>
    /// The systems initialised, in order. The framework's own (the debug log, the global events) are here from the
    /// start; the game's systems above the framework set the whole order from their folder
    /// (<c>systems/StartupSteps.cs</c>), so the framework names none of them.
    /// </summary>
    public static IReadOnlyList<InitializationStep> Steps { get; set; } =
        [InitializationStep.Of<DebugSystem>(), InitializationStep.Of<GlobalEventsSystem>(nameof(DebugSystem))];

    // A system looked up at each use: a missing one stops start-up where it is first needed.
    private static Behaviour Require(InitializationStep step)
        => step.Instance() is { } system && system.IsPresent() ? system : throw new InvalidOperationException($"InitializationSequence - {step.Name} is missing from the scene.");

    /// <summary>Ends start-up: a system is enabled while one it needs is not.</summary>
    private static void Error(string nameSystem) => throw new StartupDependencyException(nameSystem + DependencyErrorText);
}

/// <summary>Start-up stopped because a system is enabled while a system it needs is disabled.</summary>
public sealed class StartupDependencyException(string message) : InvalidOperationException(message)
{
}

/// <summary>One system start-up initialises: whether it is there and switched on, its initialisation, the systems it needs.</summary>
public sealed record InitializationStep
{
    /// <summary>The system's class name, as the dependency error names it.</summary>
    public required string Name { get; init; }
    /// <summary>The system registered in this run, or null.</summary>
    public required Func<Behaviour?> Instance { get; init; }
    public required Func<Task> Initialize { get; init; }
    /// <summary>Names of the steps that must be switched on for this one to run.</summary>
    public string[] Requires { get; init; } = [];
    /// <summary>What the sequence does once the system is up.</summary>
    public Action<InitializationSequence>? Then { get; init; }

    /// <summary>The step of the system <typeparamref name="T"/>, needing the systems named.</summary>
    public static InitializationStep Of<T>(params string[] requires) where T : OakruneSystem<T> => new()
    {
        Name = typeof(T).Name,
        Instance = () => OakruneSystem<T>.Instance,
        Initialize = () => OakruneSystem<T>.Instance!.InitializeAsync(),
        Requires = requires,
    };
}

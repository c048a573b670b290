using Knockabout.Engine;
using Oakrune.Interface;
using Oakrune.Systems.Debugging;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.LoadersScenes;
using Oakrune.Systems.Progress;
using Oakrune.Systems.Resources;
using Oakrune.Systems.Rewards;
using Oakrune.Systems.Sound;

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

    public LoadingSceneProgressor progressor => LoadingSceneProgressor.Instance
        ?? throw new InvalidOperationException("InitializationSequence - There is no LoadingSceneProgressor in the scene.");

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
        var target = SceneObject.FindObjectOfType<LoadingSceneProgressTarget>();
        if (target != null) progressor.OnProgressChanged += target.SetProgress;

        if (Debug.Enabled)
        {
            await Debug.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_OAKRUNE_COMPONENT);
        }
        if (Resources.Enabled)
        {
            if (!Debug.Enabled) Error(nameof(ResourcesSystem));
            await Resources.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_OAKRUNE_COMPONENT);
        }
        if (Sound.Enabled)
        {
            if (!Debug.Enabled) Error(nameof(SoundSystem));
            await Sound.InitializeAsync();
            Activate(FXSource);
            Activate(comboSource);
            Activate(musicSource);
            progressor.AddProgress(PROGRESS_STEP_OAKRUNE_COMPONENT);
        }
        if (Events.Enabled)
        {
            if (!Debug.Enabled) Error(nameof(GlobalEventsSystem));
            await Events.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_OAKRUNE_COMPONENT);
        }
        if (Rewards.Enabled)
        {
            if (!Debug.Enabled || !Resources.Enabled) Error(nameof(RewardsSystem));
            await Rewards.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_OAKRUNE_COMPONENT);
        }
        if (Progress.Enabled)
        {
            if (!Debug.Enabled || !Resources.Enabled || !Events.Enabled) Error(nameof(ProgressSystem));
            await Progress.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_OAKRUNE_COMPONENT);
        }

        progressor.Progress = PROGRESS_ALL_OAKRUNE;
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
        progressor.AddProgress(PROGRESS_PROJECT_SYSTEMS);
        var startPoint = gameStartPoint ?? throw new InvalidOperationException("InitializationSequence - gameStartPoint is not set.");
        startPoint.Owner.SetActive(true);
        while (Enabled)
        {
            progressor.Progress = startPoint.ProgressLoading / PROGRESS_DIVIDERS + (PROGRESS_ALL_OAKRUNE + PROGRESS_PROJECT_SYSTEMS);
            var op = startPoint.LoadingSceneOperation;
            if (op != null && op.Progress >= 0.9f)
            {
                progressor.Progress = 1f;
                yield return new WaitSeconds(0.1f);
                startPoint.StartScene();
                yield break;
            }
            yield return null;
        }
    }

    private static void Activate(SceneObject? obj) => obj?.SetActive(true);

    // The systems, looked up at each use: a missing one stops start-up where it is first needed.
    private static DebugSystem Debug => Require(DebugSystem.Instance, nameof(DebugSystem));
    private static ResourcesSystem Resources => Require(ResourcesSystem.Instance, nameof(ResourcesSystem));
    private static SoundSystem Sound => Require(SoundSystem.Instance, nameof(SoundSystem));
    private static GlobalEventsSystem Events => Require(GlobalEventsSystem.Instance, nameof(GlobalEventsSystem));
    private static RewardsSystem Rewards => Require(RewardsSystem.Instance, nameof(RewardsSystem));
    private static ProgressSystem Progress => Require(ProgressSystem.Instance, nameof(ProgressSystem));

    private static T Require<T>(T? system, string name) where T : Behaviour
        => system.IsPresent() ? system : throw new InvalidOperationException($"InitializationSequence - {name} is missing from the scene.");

    /// <summary>Ends start-up: a system is enabled while one it needs is not.</summary>
    private static void Error(string nameSystem) => throw new StartupDependencyException(nameSystem + DependencyErrorText);
}

/// <summary>Start-up stopped because a system is enabled while a system it needs is disabled.</summary>
public sealed class StartupDependencyException(string message) : InvalidOperationException(message)
{
}

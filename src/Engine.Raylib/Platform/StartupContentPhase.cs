namespace Knockabout.Engine.Raylib.Platform;

/// <summary>
/// The start-up content check of a desktop run. A headless run checks everything before its first frame,
/// so that it stays the same from run to run; a windowed run checks in slices between frames, so that the
/// loading screen shows at once and draws meanwhile, and every scene after the first waits until the check
/// is done. Each problem is logged once, and a problem ends the run before a scene that could depend on
/// it starts.
/// </summary>
internal sealed class StartupContentPhase
{
    private const double SliceMilliseconds = 20;
    private StartupContentCheck? _check;
    private readonly bool _watch;

    /// <param name="watch">Once the check has passed, watch the content folder for changes (<see cref="ContentWatcher"/>).</param>
    public StartupContentPhase(ContentDatabase? db, bool sliced, bool watch = false)
    {
        if (db == null) return;
        _watch = watch;
        _check = new StartupContentCheck(db);
        if (!sliced) Finish();
    }

    /// <summary>True once the check is through (or there was none to make).</summary>
    public bool Done => _check == null;

    /// <summary>True once the check has found a problem.</summary>
    public bool Failed { get; private set; }

    /// <summary>
    /// Before each frame: from the third frame on one slice of the check (the first loads the start scene, the second
    /// draws the loading screen for the first time, which is work enough for a frame). False when the run must end.
    /// </summary>
    public bool BeforeFrame(long frame)
    {
        if (_check == null) return !Failed;
        if (frame == 0) return true;
        SceneManager.ActivationsHeld = true;
        if (frame == 1) return true;
        if (_check.Step(SliceMilliseconds)) Complete();
        return !Failed;
    }

    /// <summary>Checks what is left now (a run may end before the slices are through, and it reports all the same).</summary>
    public void Finish()
    {
        if (_check == null) return;
        _check.RunToEnd();
        Complete();
    }

    private void Complete()
    {
        var check = _check!;
        _check = null;
        if (EngineRuntime.IsRunning) SceneManager.ActivationsHeld = false;
        foreach (var p in check.Problems) Log.Error(p.Message);
        foreach (var file in check.Unchecked)
            Log.Warning($"{file}: nothing uses this file and it names no \"$type\", so the start-up check could not read it.");
        Failed = check.Problems.Count > 0;
        if (!Failed && _watch) ContentWatcher.Current?.Start(fileEvents: true);
    }
}

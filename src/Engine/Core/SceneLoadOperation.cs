namespace Knockabout.Engine;

/// <summary>
/// The named states of a scene load, in order; each end of frame moves an asynchronous load on by at most one.
/// A load made with <see cref="SceneManager.LoadScene"/> is read at once and starts at <see cref="Ready"/>.
/// </summary>
internal enum SceneLoadState
{
    /// <summary>Asked for; nothing read yet (progress 0).</summary>
    Queued,
    /// <summary>The file is read and checked (progress 0.5).</summary>
    Read,
    /// <summary>Ready to activate (progress 0.9); activates once allowed and every earlier load has activated.</summary>
    Ready,
    /// <summary>Activated, or failed with <see cref="SceneLoadOperation.Error"/> (progress 1).</summary>
    Done,
}

/// <summary>An asynchronous scene load. With activation held it stops at 0.9 until <see cref="AllowActivation"/> is set.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, SceneLoadMode mode) { SceneName = sceneName; Mode = mode; }

    public string SceneName { get; }
    public SceneLoadMode Mode { get; }
    /// <summary>0 to 1; a held load waits at 0.9.</summary>
    public float Progress { get; internal set; }
    public bool IsDone => State == SceneLoadState.Done;
    /// <summary>Set to false to hold the load at 0.9; set back to true to let it complete.</summary>
    public bool AllowActivation { get; set; } = true;
    /// <summary>The scene once activated.</summary>
    public Scene? Scene { get; internal set; }
    /// <summary>Set when the scene could not be loaded; the operation then is done with progress 1.</summary>
    public string? Error { get; internal set; }

    /// <summary>Where the load stands; see <see cref="SceneLoadState"/>.</summary>
    internal SceneLoadState State;
    /// <summary>The scene's contents, read and checked, from <see cref="SceneLoadState.Read"/> on.</summary>
    internal PreparedScene? Plan;
    private Action<SceneLoadOperation>? _completed;

    /// <summary>Called once when the load completes (at once when already done).</summary>
    public event Action<SceneLoadOperation> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove { _completed -= value; }
    }

    internal void RaiseCompleted()
    {
        var c = _completed;
        _completed = null;
        if (c == null) return;
        try { c(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}

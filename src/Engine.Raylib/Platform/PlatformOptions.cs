namespace Knockabout.Engine.Raylib.Platform;

/// <summary>How the desktop platform runs the game: window or headless, how long, what to load, what to report.</summary>
public sealed record PlatformOptions
{
    /// <summary>No window and no audio device; frames advance by a fixed 1/60 s as fast as they can.</summary>
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames (null: no limit).</summary>
    public int? Frames { get; init; }
    /// <summary>Stop after this many seconds (real seconds with a window, game seconds when headless).</summary>
    public double? Seconds { get; init; }
    /// <summary>The scene to start with.</summary>
    public required string StartScene { get; init; }
    /// <summary>Builds the first scene in code instead of loading <see cref="StartScene"/> (the samples); null loads the file.</summary>
    public Action? BuildStartScene { get; init; }
    /// <summary>The content folder, or null for a run without content.</summary>
    public string? ContentRoot { get; init; }
    public required string DataDirectory { get; init; }
    /// <summary>Where to save a PNG of the last frame (null: none).</summary>
    public string? ScreenshotPath { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public int Seed { get; init; } = 1;
    /// <summary>Print frame metrics as JSON lines on exit.</summary>
    public bool Stats { get; init; }
    /// <summary>Frame rate the window loop paces itself to; 0 runs as fast as it can.</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>
    /// Whether the game can be played now (its level is up, the loading screen gone): asked after each frame
    /// until it first says so, for <c>startup.ms_to_playable</c>. Null: the run reports no such moment.
    /// </summary>
    public Func<bool>? Playable { get; init; }
    /// <summary>Output for the metric lines (standard output by default).</summary>
    public TextWriter? StatsOut { get; init; }

    // Tools that drive or watch a run from outside the game (recording, replay, the bot).

    /// <summary>
    /// Check the content before the first frame even with a window, instead of in slices between frames (whose
    /// number depends on the machine): a recorded run must start its scenes in the same frame as its replay.
    /// </summary>
    public bool CheckContentAtOnce { get; init; }
    /// <summary>Once the content check has passed, read content files again when they change on disk (<see cref="ContentWatcher"/>).</summary>
    public bool WatchContent { get; init; }
    /// <summary>Called once the engine and the platform's services are up, before the start scene loads.</summary>
    public Action<EngineRuntime>? Started { get; init; }
    /// <summary>
    /// The frame time of each frame by its index from 0, for headless and windowed runs alike (null: a fixed
    /// 1/60 s headless, the time the frame took in a window). A window is still paced to <see cref="TargetFps"/>.
    /// </summary>
    public Func<long, float>? FrameTime { get; init; }
    /// <summary>Asked after every frame; false ends the run there.</summary>
    public Func<bool>? Continue { get; init; }
    /// <summary>Called after the last frame, before the engine shuts down (not after a failed start).</summary>
    public Action<EngineRuntime>? Stopping { get; init; }
}

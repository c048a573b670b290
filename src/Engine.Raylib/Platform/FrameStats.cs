using System.Globalization;

namespace Knockabout.Engine.Raylib.Platform;

/// <summary>
/// Frame timing and allocation figures of a run. Frames in the warm-up are left out of the steady-state
/// figures. Recording a frame allocates nothing (a fixed histogram of frame times).
/// </summary>
public sealed class FrameStats
{
    private const double BucketMs = 0.05;
    private readonly int[] _histogram = new int[20001]; // 0 .. 1000 ms in 0.05 ms steps, the last holds the rest
    private int _steadyFrames;
    private double _steadySeconds;
    private double _longestSeconds;
    private long _allocStart;
    private long _allocEnd;
    private bool _steady;

    public double StartupMs { get; set; } = double.NaN;

    private long _openedAt;
    private bool _warmEnded;

    /// <summary>Milliseconds from the window opening (the engine being up, headless) to the end of the first playable frame; NaN before.</summary>
    public double PlayableMs { get; private set; } = double.NaN;
    public bool IsPlayable => !double.IsNaN(PlayableMs);
    /// <summary>The longest frame (its own work, not the wait that paces the window) of the start: from the first frame until the game is playable and the warm-up is over.</summary>
    public double StartupLongestFrameMs { get; private set; }

    /// <summary>The window has opened (headless: the engine is up): the start-up clock starts.</summary>
    public void WindowOpened() => _openedAt = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>The frame that just ended was the first in which the game could be played.</summary>
    public void MarkPlayable()
    {
        if (IsPlayable) return;
        PlayableMs = _openedAt == 0 ? 0 : System.Diagnostics.Stopwatch.GetElapsedTime(_openedAt).TotalMilliseconds;
    }

    /// <summary>A frame's own milliseconds, counted while the start lasts (until playable and steady both).</summary>
    public void RecordStartupFrame(double milliseconds)
    {
        if (_warmEnded) return;
        if (milliseconds > StartupLongestFrameMs) StartupLongestFrameMs = milliseconds;
        if (_steady && (IsPlayable || _noPlayable)) _warmEnded = true;
    }

    private bool _noPlayable;

    /// <summary>The run has no playable moment to wait for: the start ends with the warm-up.</summary>
    public void NoPlayableMoment() => _noPlayable = true;
    /// <summary>Seconds of frame time the run advanced (game time before the time scale).</summary>
    public double GameSeconds { get; set; }
    /// <summary>Wall seconds the frame loop took.</summary>
    public double WallSeconds { get; set; }
    /// <summary>Game seconds of the steady frames (those after the warm-up).</summary>
    public double SteadyGameSeconds { get; private set; }
    /// <summary>
    /// How fast the game runs: game seconds per wall second over the steady frames, after the warm-up that holds
    /// the start-up and the first scene's loading (which <c>startup.ms_to_first_frame</c> and the whole run's
    /// <see cref="WallSeconds"/> report); over the whole frame loop when no frame was steady; 0 before it ran.
    /// </summary>
    public double RealtimeFactor => _steadySeconds > 0 && SteadyGameSeconds > 0 ? SteadyGameSeconds / _steadySeconds
        : WallSeconds <= 0 ? 0 : GameSeconds / WallSeconds;

    /// <summary>Adds the game time of a frame that has run.</summary>
    public void AddGameTime(double seconds)
    {
        GameSeconds += seconds;
        if (_steady) SteadyGameSeconds += seconds;
    }
    public int SteadyFrames => _steadyFrames;

    /// <summary>Marks the end of the warm-up: allocation counting starts here.</summary>
    public void BeginSteadyState()
    {
        if (_steady) return;
        _steady = true;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public bool IsSteady => _steady;

    /// <summary>Records one steady-state frame lasting <paramref name="seconds"/>.</summary>
    public void RecordFrame(double seconds)
    {
        if (!_steady) return;
        _steadyFrames++;
        _steadySeconds += seconds;
        if (seconds > _longestSeconds) _longestSeconds = seconds;
        int bucket = (int)(seconds * 1000.0 / BucketMs);
        if (bucket < 0) bucket = 0;
        if (bucket >= _histogram.Length) bucket = _histogram.Length - 1;
        _histogram[bucket]++;
    }

    private long _excluded;

    /// <summary>Leaves out allocations of work that is not part of a frame (saving the screenshot).</summary>
    public void ExcludeAllocations(long bytes) { if (_steady && _allocEnd == 0) _excluded += Math.Max(0, bytes); }

    /// <summary>Ends allocation counting (call right after the last measured frame).</summary>
    public void EndSteadyState()
    {
        if (_steady && _allocEnd == 0) _allocEnd = GC.GetAllocatedBytesForCurrentThread();
    }

    public double FpsMean => _steadySeconds <= 0 ? 0 : _steadyFrames / _steadySeconds;

    /// <summary>The longest steady frame in milliseconds (0 before any).</summary>
    public double LongestMs => _longestSeconds * 1000.0;

    public double AllocBytesPerFrame => _steadyFrames == 0 ? 0 : Math.Max(0, _allocEnd - _allocStart - _excluded) / (double)_steadyFrames;

    /// <summary>The frame time in milliseconds below which <paramref name="fraction"/> of the steady frames fall.</summary>
    public double PercentileMs(double fraction)
    {
        if (_steadyFrames == 0) return 0;
        int target = Math.Max(1, (int)Math.Ceiling(fraction * _steadyFrames));
        int seen = 0;
        for (int i = 0; i < _histogram.Length; i++)
        {
            seen += _histogram[i];
            if (seen >= target) return (i + 0.5) * BucketMs;
        }
        return (_histogram.Length - 0.5) * BucketMs;
    }

    /// <summary>Writes the metric lines: one JSON object per line.</summary>
    public void WriteMetrics(TextWriter w)
    {
        EndSteadyState();
        WriteMetric(w, "frame.fps_mean", FpsMean, "fps");
        WriteMetric(w, "frame.ms_p50", PercentileMs(0.50), "ms");
        WriteMetric(w, "frame.ms_p99", PercentileMs(0.99), "ms");
        WriteMetric(w, "frame.ms_max", LongestMs, "ms");
        WriteMetric(w, "frame.alloc_bytes_per_frame", AllocBytesPerFrame, "bytes");
        WriteMetric(w, "startup.ms_to_first_frame", double.IsNaN(StartupMs) ? 0 : StartupMs, "ms");
        if (IsPlayable) WriteMetric(w, "startup.ms_to_playable", PlayableMs, "ms");
        WriteMetric(w, "startup.frame_ms_max", StartupLongestFrameMs, "ms");
        WriteMetric(w, "sim.realtime_factor", RealtimeFactor, "x");
        WriteMetric(w, "sim.game_seconds", GameSeconds, "s");
        WriteMetric(w, "sim.wall_seconds", WallSeconds, "s");
        w.Flush();
    }

    public static void WriteMetric(TextWriter w, string metric, double value, string unit)
    {
        var v = Math.Round(value, 3).ToString("0.###", CultureInfo.InvariantCulture);
        w.WriteLine($"{{\"metric\": \"{metric}\", \"value\": {v}, \"unit\": \"{unit}\"}}");
    }
}

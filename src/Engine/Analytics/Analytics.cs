using System.Text.Json;

namespace Knockabout.Engine.Analytics;

/// <summary>One report to the publisher's analytics: a game started, or a game finished.</summary>
public readonly record struct AnalyticsReport(AnalyticsReportKind Kind, string Level, bool Completed = false, int Score = 0);

public enum AnalyticsReportKind
{
    /// <summary>A game (a level) started; carries the level number as text.</summary>
    GameStarted,
    /// <summary>A game (a level) ended; carries completion, score and the level number as text.</summary>
    GameFinished,
}

/// <summary>Where analytics reports go. The engine run holds at most one (<see cref="Analytics.Sink"/>).</summary>
public interface IAnalyticsSink
{
    void Report(in AnalyticsReport report);
}

/// <summary>
/// The analytics calls the game makes. Reports go to the run's sink (the desktop's file in the data
/// folder, a memory sink in tests); without one they are dropped. Nothing is ever sent over a network.
/// </summary>
public static class Analytics
{
    /// <summary>The sink of the running engine, or null.</summary>
    public static IAnalyticsSink? Sink
    {
        get => EngineRuntime.IsRunning ? EngineRuntime.Current.GetService<IAnalyticsSink>() : null;
        set => EngineRuntime.Current.SetService<IAnalyticsSink>(value!);
    }

    /// <summary>Reports that the game on <paramref name="level"/> started.</summary>
    public static void GameStarted(string level) => Sink?.Report(new AnalyticsReport(AnalyticsReportKind.GameStarted, level));

    /// <summary>Reports that the game on <paramref name="level"/> ended, with its completion and score.</summary>
    public static void GameFinished(bool completed, int score, string level)
        => Sink?.Report(new AnalyticsReport(AnalyticsReportKind.GameFinished, level, completed, score));
}

/// <summary>Keeps every report in memory, in order (tests).</summary>
public sealed class MemoryAnalyticsSink : IAnalyticsSink
{
    private readonly List<AnalyticsReport> _reports = new();

    public IReadOnlyList<AnalyticsReport> Reports => _reports;

    public void Report(in AnalyticsReport report) => _reports.Add(report);
}

/// <summary>
/// Appends one JSON line per report to <see cref="FileName"/> in a folder (the persistent data folder on
/// the desktop). A report that cannot be written is logged as a warning and dropped: analytics never stops
/// the game.
/// </summary>
public sealed class AnalyticsFileSink : IAnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    private readonly Func<DateTime> _clock;

    public string FilePath { get; }

    public AnalyticsFileSink(string folder, Func<DateTime>? clock = null)
    {
        FilePath = Path.Combine(folder, FileName);
        _clock = clock ?? (() => DateTime.UtcNow);
    }

    public void Report(in AnalyticsReport report)
    {
        var line = FormatLine(report, _clock());
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // One write of the whole line, newline included, so a line is never split between two reports.
            File.AppendAllText(FilePath, line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics: could not append to {FilePath}: {e.Message}");
        }
    }

    /// <summary>The JSON line of a report, ending with a newline.</summary>
    public static string FormatLine(in AnalyticsReport report, DateTime time)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            if (report.Kind == AnalyticsReportKind.GameStarted)
            {
                w.WriteString("report", "game_started");
                w.WriteString("level", report.Level);
            }
            else
            {
                w.WriteString("report", "game_finished");
                w.WriteBoolean("completed", report.Completed);
                w.WriteNumber("score", report.Score);
                w.WriteString("level", report.Level);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}

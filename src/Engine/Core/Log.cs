/*
 * Turns log calls from any thread into timestamped entries and hands each one to the registered
 * sinks. The level helpers and the exception formatter all funnel into Log.Write, which stamps the
 * frame and UTC time, then calls the sinks in array order on the caller's thread. Changes to the
 * sink list swap in an array under a lock, while writers read the current array without locking.
 * The sinks print to the console, append to a file or keep entries in memory.
 */
using System.Collections.Concurrent;

namespace Knockabout.Engine;

/// <summary>
/// Declared in rising severity, because ConsoleLogSink compares levels with &lt;.
/// </summary>
public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, int Frame, DateTime Utc)
{
    public override string ToString() => $"[{Level.ToString().ToLowerInvariant()}] {Message}";
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The engine log: information, warnings and errors to every registered sink. Thread-safe.</summary>
public static class Log
{
    private static ILogSink[] _sinks = [new ConsoleLogSink()];
    private static readonly object Gate = new();

    /// <summary>
    /// A static reset drops custom sinks and leaves a single new console sink.
    /// </summary>
    static Log() => StaticReset.Register(() => { lock (Gate) _sinks = [new ConsoleLogSink()]; });

    public static void AddSink(ILogSink sink) { lock (Gate) _sinks = [.. _sinks, sink]; }
    public static void RemoveSink(ILogSink sink) { lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray(); }
    public static void SetSinks(params ILogSink[] sinks) { lock (Gate) _sinks = sinks; }
    public static IReadOnlyList<ILogSink> Sinks => _sinks;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error, with the component it came from when known.</summary>
    public static void Exception(Exception e, object? context = null)
    {
        // An aggregate holding exactly one exception is replaced by it, so the log shows the real
        // type and stack; with two or more, the aggregate itself is logged.
        if (e is AggregateException { InnerExceptions.Count: 1 } agg) e = agg.InnerExceptions[0];
        var where = context == null ? "" : $" (in {context})";
        Write(LogLevel.Error, $"{e.GetType().Name}: {e.Message}{where}\n{e.StackTrace}");
    }

    public static void Write(LogLevel level, string message)
    {
        // Frame 0 also stands for "engine not running" or a failed lookup, so logging works during
        // startup and shutdown.
        int frame = EngineRuntime.IsRunning ? SafeFrame() : 0;
        var entry = new LogEntry(level, message, frame, DateTime.UtcNow);
        // The array is read once, so a sink added or removed during this loop takes effect from
        // the next entry.
        foreach (var s in _sinks)
        {
            try { s.Write(entry); }
            catch { /* a failing sink must not take the game down */ }
        }
    }

    private static int SafeFrame()
    {
        try { return EngineRuntime.Current.Time.FrameCount; } catch { return 0; }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var w = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(entry.ToString());
    }
}

/// <summary>Appends every entry to a text file, one line per entry (flushed at once).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string path)
    {
        // Resolving the full path first gives a bare file name its current directory.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry)
    {
        // Yields, for example, "<time> frame 12 [warning] text".
        lock (_gate) _writer.WriteLine($"{entry.Utc:O} frame {entry.Frame} {entry}");
    }

    public void Dispose() { lock (_gate) _writer.Dispose(); }
}

/// <summary>Keeps entries in memory; tests read them.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public void Write(in LogEntry entry) => _entries.Enqueue(entry);
    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();
    /// <summary>
    /// Evaluated lazily: entries logged before enumeration are included.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);
    public bool Contains(string text) => _entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    public bool Contains(LogLevel level, string text) => _entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() => _entries.Clear();
}

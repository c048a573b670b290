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

/// <summary>
/// The engine log: information, warnings and errors to every sink of the current run (the sinks the run was
/// given, else the process's sinks as they were when it started). Outside any run the process's sinks take the
/// entries. Thread-safe.
/// </summary>
public static class Log
{
    private static ILogSink[] _processSinks = [new ConsoleLogSink()];
    private static readonly object Gate = new();

    /// <summary>The sinks of entries written outside any run, and of runs not given their own.</summary>
    internal static ILogSink[] ProcessSinks => Volatile.Read(ref _processSinks);

    public static void AddSink(ILogSink sink) => Change(sinks => [.. sinks, sink]);
    public static void RemoveSink(ILogSink sink) => Change(sinks => sinks.Where(s => s != sink).ToArray());
    /// <summary>Replaces the current run's sinks; outside a run, the process's.</summary>
    public static void SetSinks(params ILogSink[] sinks) => Change(_ => sinks.ToArray());
    public static IReadOnlyList<ILogSink> Sinks => EngineRuntime.CurrentOrNull?.LogSinks ?? ProcessSinks;

    private static void Change(Func<ILogSink[], ILogSink[]> change)
    {
        lock (Gate)
        {
            if (EngineRuntime.CurrentOrNull is { } run) run.LogSinks = change(run.LogSinks);
            else _processSinks = change(_processSinks);
        }
    }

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
        var run = EngineRuntime.CurrentOrNull;
        var entry = new LogEntry(level, message, run?.Time.FrameCount ?? 0, DateTime.UtcNow);
        foreach (var s in run?.LogSinks ?? ProcessSinks)
        {
            try { s.Write(entry); }
            catch { /* a failing sink must not take the game down */ }
        }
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

    /// <summary>
    /// Opens the file for appending and writes its first line at once, so that a file that cannot be written
    /// (a full disk, /dev/full) fails here, with an <see cref="IOException"/>, before the run starts.
    /// </summary>
    public FileLogSink(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Unbuffered: each line reaches the file when it is written, and nothing is left to fail at the end.
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        _writer = new StreamWriter(stream) { AutoFlush = true };
        try { _writer.WriteLine($"{DateTime.UtcNow:O} frame 0 [info] Log opened by process {Environment.ProcessId}."); }
        catch
        {
            Close();
            throw;
        }
    }

    public string Path { get; }

    /// <summary>Why the file stopped taking lines (the disk filled up during the run); null while it takes them.</summary>
    public string? Failure { get; private set; }

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (Failure != null) return;
            try { _writer.WriteLine($"{entry.Utc:O} frame {entry.Frame} {entry}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or ArgumentOutOfRangeException)
            {
                // Reported once; the run goes on, and logs to its other sinks.
                Failure = IoFailure.Reason(e);
                Console.Error.WriteLine($"knockabout: the log file '{Path}' cannot be written ({Failure}); the run goes on without it.");
            }
        }
    }

    public void Dispose() { lock (_gate) Close(); }

    private void Close()
    {
        try { _writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException) { }
    }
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

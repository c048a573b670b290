using System.Diagnostics;
using System.Text.Json;

namespace Knockabout.Engine;

/// <summary>
/// Reads content files again when they change on disk while the game runs (a designer's editor saved them):
/// levels and templates are in play from the next start of the level, settings assets at once, scenes from
/// their next load. A change that does not load leaves the game on the data it had, and <see cref="ProblemLine"/>
/// says which file, which field and why until a later change mends it; the log says the same and names every
/// file read again. The game writes nothing in reply.
///
/// It is off until <see cref="Start"/>. The window game starts it with the platform's file notifications, which
/// only tell it when to look (at the start of a frame, on the main thread, once the writes have settled); tests
/// start it without them and call <see cref="Poll"/>, so what is read and when stays the same from run to run.
/// </summary>
public sealed class ContentWatcher : EngineSystem
{
    /// <summary>How long the files must be left alone after a notification before they are read (an editor may write in steps).</summary>
    public const double SettleSeconds = 0.25;

    private Dictionary<string, (DateTime Time, long Length)>? _stamps;
    private FileSystemWatcher? _events;
    private volatile bool _dirty;
    private long _lastEvent;
    private List<ContentException> _problems = new();
    private readonly List<string> _waiting = new();
    private readonly HashSet<string> _told = new(StringComparer.Ordinal);

    /// <summary>The watcher of the current run, or null when there is no run or it has no content folder.</summary>
    public static ContentWatcher? Current
    {
        get
        {
            var run = EngineRuntime.CurrentOrNull;
            return run?.Content == null ? null : run.GetSystem<ContentWatcher>();
        }
    }

    public bool IsWatching => _stamps != null;

    /// <summary>Why the last change was not taken, each fault once; empty while everything loads.</summary>
    public IReadOnlyList<ContentException> Problems => _problems;

    /// <summary>The one line to show while a changed file does not load (file, field and reason); null while everything loads.</summary>
    public string? ProblemLine => _problems.Count == 0 ? null : "Not read again: " + _problems[0].Message;

    /// <summary>
    /// Starts watching from the files as they are now. With <paramref name="fileEvents"/> the platform's file
    /// notifications tell it when to look; without them only <see cref="Poll"/> does.
    /// </summary>
    public void Start(bool fileEvents)
    {
        var db = Runtime.Content ?? throw new InvalidOperationException("The run has no content folder to watch.");
        if (_stamps == null) db.Written += Restamp;
        _stamps = Scan(db.Root);
        if (!fileEvents || _events != null) return;
        try
        {
            var w = new FileSystemWatcher(db.Root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.Size,
            };
            FileSystemEventHandler changed = (_, _) => Touched();
            w.Changed += changed;
            w.Created += changed;
            w.Deleted += changed;
            w.Renamed += (_, _) => Touched();
            w.Error += (_, _) => Touched();
            w.EnableRaisingEvents = true;
            _events = w;
        }
        catch (Exception e) when (e is IOException or PlatformNotSupportedException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Warning($"Content changes are not watched: {e.Message}");
        }
    }

    public void Stop()
    {
        _events?.Dispose();
        _events = null;
        if (_stamps != null && Runtime.Content is { } db) db.Written -= Restamp;
        _stamps = null;
    }

    // The game's own saves are checked and taken as they are written: they are not changes to read again.
    private void Restamp(IReadOnlyCollection<string> files)
    {
        if (_stamps == null || Runtime.Content is not { } db) return;
        foreach (var rel in files)
        {
            var info = new FileInfo(Path.Combine(db.Root, rel));
            if (info.Exists) _stamps[rel] = (info.LastWriteTimeUtc, info.Length);
        }
    }

    // On a worker thread: only notes the time.
    private void Touched()
    {
        Interlocked.Exchange(ref _lastEvent, Stopwatch.GetTimestamp());
        _dirty = true;
    }

    public override void EarlyUpdate()
    {
        if (!_dirty) return;
        if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastEvent)).TotalSeconds < SettleSeconds) return;
        _dirty = false;
        Poll();
    }

    /// <summary>
    /// Compares the files with the times and sizes last seen and reads the changed ones again (with those a
    /// change before did not take). Null when nothing changed that is read again.
    /// </summary>
    public ContentChange? Poll()
    {
        var db = Runtime.Content;
        if (db == null || _stamps == null) return null;
        var now = Scan(db.Root);
        var changed = new List<string>();
        foreach (var (rel, stamp) in now)
            if (!_stamps.TryGetValue(rel, out var seen) || seen != stamp) changed.Add(rel);
        foreach (var rel in _stamps.Keys)
            if (!now.ContainsKey(rel)) changed.Add(rel);
        _stamps = now;
        foreach (var rel in changed)
        {
            if (ReadAgainKind(db.Root, rel) is not null) { if (!_waiting.Contains(rel)) _waiting.Add(rel); }
            else if (_told.Add(rel)) Log.Info($"content/{rel} changed; it is read when the game starts again.");
        }
        if (changed.Count == 0 || _waiting.Count == 0) return null;

        var files = _waiting.ToList();
        var change = db.ReadAgain(files);
        if (change.Taken)
        {
            _waiting.Clear();
            _problems = new List<ContentException>();
            foreach (var rel in files)
                Log.Info($"Read again: content/{rel} ({ReadAgainKind(db.Root, rel) switch
                {
                    Kind.Asset => "in play now",
                    Kind.Scene => "in play from the next load of the scene",
                    _ => "in play from the next start of the level",
                }})");
        }
        else
        {
            _problems = change.Problems.ToList();
            foreach (var p in _problems) Log.Error($"Not read again: {p.Message} (the game goes on with the previous version)");
        }
        return change;
    }

    private enum Kind { Template, Asset, Scene }

    /// <summary>How a changed file is read again; null for files only a new start reads (images, sounds, clips, mixers).</summary>
    private static Kind? ReadAgainKind(string root, string rel)
    {
        if (!rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) return null;
        if (rel.StartsWith("scenes/", StringComparison.Ordinal) && rel.IndexOf('/', 7) < 0) return Kind.Scene;
        var full = Path.Combine(root, rel);
        if (!File.Exists(full)) return Kind.Template;   // gone: whatever used it says so
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(full), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return Kind.Template;
            if (doc.RootElement.TryGetProperty("root", out _)) return Kind.Template;
            if (doc.RootElement.TryGetProperty("$type", out _)) return Kind.Asset;
            return null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return Kind.Template;   // half-written or broken: the check names what is wrong
        }
    }

    /// <summary>Every file of the content folder with its time and size (a write's temporary files left out).</summary>
    private static Dictionary<string, (DateTime, long)> Scan(string root)
    {
        var result = new Dictionary<string, (DateTime, long)>(StringComparer.Ordinal);
        foreach (var rel in StartupContentCheck.ContentFiles(root))
        {
            if (rel.EndsWith(".tmp", StringComparison.OrdinalIgnoreCase)) continue;
            var info = new FileInfo(Path.Combine(root, rel));
            try { result[rel] = (info.LastWriteTimeUtc, info.Length); }
            catch (IOException) { }
        }
        return result;
    }

    public override void Dispose() => Stop();
}

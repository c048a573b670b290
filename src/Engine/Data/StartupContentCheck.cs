using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;

namespace Knockabout.Engine;

/// <summary>
/// Reads every file of the content folder at start-up the way the game would read it later, so that a
/// broken file stops the start with one message naming the file, the field and the value instead of
/// failing on first use in the middle of play. Scenes are read and checked, templates are built, assets
/// are loaded and then asked to read what they would otherwise read on first use (<see cref="Asset.Preload"/>:
/// audio samples, image files, meshes). Files without a class of their own (an audio clip or a mixer named
/// by a scene) are checked through whatever uses them. What it loads stays loaded, so the game finds it
/// ready.
///
/// It runs in slices (<see cref="Step"/>) so that a loading screen can keep drawing meanwhile.
/// </summary>
public sealed class StartupContentCheck
{
    private static readonly ConcurrentDictionary<string, Action<ContentDatabase>> FileChecks = new(StringComparer.Ordinal);

    /// <summary>
    /// Lets a module check a file it reads itself (for example the physics module's project/physics.json):
    /// <paramref name="check"/> throws a <see cref="ContentException"/> when the file is bad. Registrations last for the process.
    /// </summary>
    public static void RegisterFileCheck(string file, Action<ContentDatabase> check) => FileChecks[file] = check;

    private readonly ContentDatabase _db;
    private readonly LinkedList<Action> _work = new();
    private readonly HashSet<string> _templatesAhead = new(StringComparer.Ordinal);
    private readonly List<ContentException> _problems = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly List<string> _typeless = new();
    private readonly List<string> _unreadable = new();
    private readonly List<string> _otherFiles = new();
    private readonly List<string> _unchecked = new();
    private readonly HashSet<string> _checkedElsewhere;
    private int _phase;

    /// <param name="checkedElsewhere">Files (relative to the content folder, with extension) that the caller reads and checks itself.</param>
    public StartupContentCheck(ContentDatabase db, IEnumerable<string>? checkedElsewhere = null)
    {
        _db = db;
        _checkedElsewhere = new HashSet<string>(checkedElsewhere ?? [], StringComparer.Ordinal);
        foreach (var file in ContentFiles(db.Root))
        {
            var f = file;
            _work.AddLast(() => CheckFile(f));
        }
    }

    /// <summary>Every file of the content folder the game may read, relative and with '/' ("scenes/Game.json"); notes (*.md) are left out.</summary>
    public static IReadOnlyList<string> ContentFiles(string root)
    {
        var list = new List<string>();
        foreach (var full in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/');
            if (rel.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
            if (rel.Split('/').Any(part => part.StartsWith('.'))) continue;
            list.Add(rel);
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public bool IsDone => _phase == 3;

    /// <summary>The problems found, each once, in the order found.</summary>
    public IReadOnlyList<ContentException> Problems => _problems;

    /// <summary>Files that nothing uses and that cannot be read on their own (no "$type"), so nothing checked them; listed only when the check found no problem.</summary>
    public IReadOnlyList<string> Unchecked => _unchecked;

    /// <summary>
    /// Checks files until <paramref name="budgetMilliseconds"/> have passed (at least one step), or until all that is
    /// left waits for work on other threads; true when everything is done.
    /// </summary>
    public bool Step(double budgetMilliseconds)
    {
        var clock = Stopwatch.StartNew();
        int waitsInRow = 0;
        do
        {
            if (_work.Count == 0 && !NextPhase()) return true;
            var item = _work.First!.Value;
            _work.RemoveFirst();
            _waited = false;
            item();
            waitsInRow = _waited ? waitsInRow + 1 : 0;
            if (waitsInRow > 0 && waitsInRow >= _work.Count)
            {
                // Everything left is waiting: a slice gives the frame back, a check run to its end sleeps a moment.
                if (!double.IsPositiveInfinity(budgetMilliseconds)) return false;
                Thread.Sleep(1);
                waitsInRow = 0;
            }
        }
        while (clock.Elapsed.TotalMilliseconds < budgetMilliseconds);
        return IsDone;
    }

    private bool _waited;

    /// <summary>Checks everything now.</summary>
    public StartupContentCheck RunToEnd()
    {
        while (!Step(double.PositiveInfinity)) { }
        return this;
    }

    private bool NextPhase()
    {
        switch (_phase)
        {
            case 0:
                // A file that is not JSON is reported as such, unless a file that reads it has reported it already.
                foreach (var rel in _unreadable)
                    if (!_problems.Exists(p => p.Message.Contains("content/" + rel, StringComparison.Ordinal)))
                        Guard("content/" + rel, () => _db.LoadAsset(rel[..^5], typeof(Asset)));
                // Everything the files named is loaded now: read what each asset reads on first use.
                _phase = 1;
                foreach (var asset in _db.LoadedAssets())
                {
                    var a = asset;
                    _work.AddLast(() => Guard(a.AssetPath == null ? "content" : ContentDatabase.DisplayName(a.AssetPath), () => a.Preload()));
                }
                return _work.Count > 0 || NextPhase();
            case 1:
                // The modules' rules over the content as a whole, each in slices.
                _phase = 4;
                foreach (var rule in ContentRule.All)
                {
                    var steps = rule.CheckAll(_db).GetEnumerator();
                    var name = rule.GetType().Name;
                    _work.AddLast(() => RuleStep(name, steps));
                }
                return _work.Count > 0 || NextPhase();
            case 4:
                _phase = 2;
                // A file that failed keeps the files it names from being read: only a clean check can say what nothing uses.
                if (_problems.Count > 0) return NextPhase();
                foreach (var rel in _typeless)
                    if (!_db.WasRead(rel)) _unchecked.Add("content/" + rel);
                foreach (var rel in _otherFiles)
                    if (!_db.WasRead(rel)) _unchecked.Add("content/" + rel);
                return NextPhase();
            case 2:
                _phase = 3;
                return false;
            default:
                return false;
        }
    }

    /// <summary>One slice of a rule: its work up to the next null, or to its end.</summary>
    private void RuleStep(string rule, IEnumerator<ContentException?> steps)
    {
        try
        {
            while (steps.MoveNext())
            {
                if (steps.Current is not { } problem || ReferenceEquals(problem, ContentRule.Waiting))
                {
                    _waited = steps.Current != null;
                    _work.AddLast(() => RuleStep(rule, steps));
                    return;
                }
                Add(problem);
            }
            steps.Dispose();
        }
        catch (ContentException e) { Add(e); }
    }

    private void CheckFile(string rel)
    {
        var shown = "content/" + rel;
        if (_checkedElsewhere.Contains(rel)) return;
        if (FileChecks.TryGetValue(rel, out var check))
        {
            Guard(shown, () => check(_db));
            return;
        }
        if (!rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            _otherFiles.Add(rel);
            return;
        }
        var path = rel[..^5];
        if (path.StartsWith("scenes/", StringComparison.Ordinal) && path.IndexOf('/', 7) < 0)
        {
            Guard(shown, () => _db.CheckScene(path["scenes/".Length..]));
            return;
        }
        switch (Kind(rel))
        {
            case FileKind.Template:
                if (!TemplatesAhead(path, () => Guard(shown, () => _db.LoadTemplate(path)))) Guard(shown, () => _db.LoadTemplate(path));
                break;
            case FileKind.Asset: Guard(shown, () => _db.LoadAsset(path, typeof(Asset))); break;
            case FileKind.Typeless:
                // A resources file named for an asset class is loaded as that class (Resources.Load<T>), which needs its "$type".
                if (rel.StartsWith("resources/", StringComparison.Ordinal) && AssetClassNamed(Path.GetFileNameWithoutExtension(rel)) is { } named)
                    Add(new ContentException(shown, "", $"missing \"$type\" (the asset's class; here \"{named.FullName}\")"));
                else _typeless.Add(rel);
                break;
            case FileKind.Unreadable: _unreadable.Add(rel); break;
        }
    }

    /// <summary>
    /// Puts the templates that the template at <paramref name="path"/> names ("$template") and that are not read yet
    /// at the front of the work, each an item of its own, and <paramref name="then"/> after them, so that a slice can
    /// end between them rather than in the middle of a level that reads a dozen; false (and nothing queued) when
    /// there are none. A template that fails here is left for the files that read it to report, so every message
    /// stays as it was.
    /// </summary>
    private bool TemplatesAhead(string path, Action then)
    {
        var named = new List<string>();
        try
        {
            using var stream = File.OpenRead(Path.Combine(_db.Root, path + ".json"));
            using var doc = JsonDocument.Parse(stream, ContentJson.Options);
            NamedTemplates(doc.RootElement, named);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return false; }
        LinkedListNode<Action>? last = null;
        foreach (var t in named)
        {
            if (_db.HasTemplate(t) || !_templatesAhead.Add(t) || !File.Exists(Path.Combine(_db.Root, t + ".json"))) continue;
            Action read = () => ReadAhead(t);
            last = last == null ? _work.AddFirst(read) : _work.AddAfter(last, read);
        }
        if (last == null) return false;
        _work.AddAfter(last, then);
        return true;
    }

    private void ReadAhead(string path)
    {
        if (TemplatesAhead(path, () => ReadNow(path))) return;
        ReadNow(path);
    }

    private void ReadNow(string path)
    {
        try { _db.LoadTemplate(path); }
        catch (Exception e) when (e is ContentException or InvalidDataException or IOException or FormatException or InvalidOperationException or ArgumentException or NotSupportedException) { }
    }

    private static void NamedTemplates(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.NameEquals("$template") && p.Value.ValueKind == JsonValueKind.String)
                    {
                        if (ContentDatabase.NormalizePath(p.Value.GetString()) is { } rel && !into.Contains(rel)) into.Add(rel);
                    }
                    else NamedTemplates(p.Value, into);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray()) NamedTemplates(item, into);
                break;
        }
    }

    private enum FileKind { Template, Asset, Typeless, Unreadable }

    /// <summary>The asset class of that short name in an assembly built on the engine, or null.</summary>
    private static Type? AssetClassNamed(string name)
    {
        var engine = typeof(Asset).Assembly;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || (asm != engine && !asm.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name))) continue;
            Type?[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t != null && t.Name == name && typeof(Asset).IsAssignableFrom(t) && !t.IsAbstract) return t;
        }
        return null;
    }

    /// <summary>What the top level of a JSON file says it is: a template ("root"), an asset ("$type"), or neither.</summary>
    private FileKind Kind(string rel)
    {
        try
        {
            using var stream = File.OpenRead(Path.Combine(_db.Root, rel));
            using var doc = JsonDocument.Parse(stream, ContentJson.Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return FileKind.Unreadable;
            if (doc.RootElement.TryGetProperty("root", out _)) return FileKind.Template;
            if (doc.RootElement.TryGetProperty("$type", out _)) return FileKind.Asset;
            // What the resources folder holds is looked up by path in play, never through another file: an asset.
            if (rel.StartsWith("resources/", StringComparison.Ordinal)) return FileKind.Asset;
            return FileKind.Typeless;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return FileKind.Unreadable;
        }
    }

    private void Guard(string file, Action check)
    {
        try { check(); }
        catch (ContentException e) { Add(e); }
        catch (Exception e) when (e is InvalidDataException or IOException or FormatException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            // Modules that read their own formats name the file in their messages; others get it added.
            var message = e.Message.StartsWith("content/", StringComparison.Ordinal) ? e.Message : $"{file}: {e.Message}";
            int colon = message.IndexOf(": ", StringComparison.Ordinal);
            Add(new ContentException(message[..colon], "", message[(colon + 2)..].TrimEnd('.')));
        }
    }

    // One fault, one line: a file that fails while another reads it is reported once, however many files read it
    // (their messages carry its own message as the reason).
    private void Add(ContentException e)
    {
        var key = e.Reason.StartsWith("content/", StringComparison.Ordinal) ? e.Reason : e.Message;
        if (_seen.Add(key)) _problems.Add(e);
    }
}

/// <summary>Reads the files that assets name (images, sounds) the way the start-up check needs them.</summary>
internal static class ContentFileCheck
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The content-relative image file named by <paramref name="field"/> of <paramref name="owner"/> ("content/sprites/Coin.json"):
    /// it exists inside the content folder and is a whole PNG (every chunk's checksum holds, IHDR first, IEND last).
    /// </summary>
    public static void CheckPng(string? file, string owner, string field)
    {
        var db = ContentDatabase.Current;
        if (db == null || string.IsNullOrEmpty(file)) return;
        var bytes = ReadContentFile(db, file, owner, field);
        string? fault = PngFault(bytes);
        if (fault != null) throw new ContentException(owner, field, $"{Shown(db, file)} {fault}");
    }

    /// <summary>The bytes of a content-relative file, noted as read; a missing file or one outside the folder is an error of the owner's field.</summary>
    public static byte[] ReadContentFile(ContentDatabase db, string file, string owner, string field)
    {
        var full = Path.GetFullPath(Path.Combine(db.Root, file));
        bool inside = full.StartsWith(db.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (!inside && !Path.IsPathRooted(file))
            throw new ContentException(owner, field, $"\"{file}\" is not a path inside the content folder");
        if (!File.Exists(full)) throw new ContentException(owner, field, $"\"{file}\" not found");
        if (inside) db.NoteRead(Path.GetRelativePath(db.Root, full));
        try { return File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(owner, field, $"\"{file}\" cannot be read ({e.Message.TrimEnd('.')})");
        }
    }

    /// <summary>"content/sprites/coin.png" for a file inside the content folder, the path as written otherwise.</summary>
    private static string Shown(ContentDatabase db, string file)
    {
        var full = Path.GetFullPath(Path.Combine(db.Root, file));
        return full.StartsWith(db.Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            ? "content/" + Path.GetRelativePath(db.Root, full).Replace(Path.DirectorySeparatorChar, '/')
            : full;
    }

    private static string? PngFault(byte[] b)
    {
        if (b.Length < 8 || !b.AsSpan(0, 8).SequenceEqual(PngSignature)) return "is not a PNG image";
        int pos = 8;
        bool first = true, data = false;
        while (true)
        {
            if (pos + 12 > b.Length) return "is cut short (no IEND chunk)";
            uint len = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos));
            if (len > (uint)(b.Length - pos - 12)) return $"is damaged (a chunk at byte {pos} runs past the end)";
            var type = b.AsSpan(pos + 4, 4);
            uint crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 8 + (int)len));
            if (Crc32.Compute(b.AsSpan(pos + 4, 4 + (int)len)) != crc) return $"is damaged (the checksum of the chunk at byte {pos} does not match)";
            if (first)
            {
                if (!type.SequenceEqual("IHDR"u8) || len != 13) return "is damaged (it does not begin with its header)";
                uint w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 8));
                uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 12));
                if (w is 0 or > 16384 || h is 0 or > 16384) return $"has a size of {w}x{h}; images are 1 to 16384 pixels a side";
                first = false;
            }
            if (type.SequenceEqual("IDAT"u8)) data = true;
            pos += 12 + (int)len;
            if (type.SequenceEqual("IEND"u8)) return data ? null : "holds no image data";
        }
    }
}

using System.Numerics;
using System.Text;
using System.Text.Json;
using Knockabout.Engine;
using Knockabout.Engine.Input;

namespace Knockabout.Tools;

/// <summary>
/// The raw input of one frame (what the pointer, keys and gamepad did: the on-screen joystick follows from
/// them in every fixed step of the frame, and so do presses on the interface) and the frame's time.
/// </summary>
public struct InputFrame
{
    public float Time;
    public Vector2 Pointer;
    public bool PointerDown;
    public float Scroll;
    public ulong KeysLow, KeysHigh;
    public ulong RepeatsLow, RepeatsHigh;
    public string Typed;
    public bool GamepadConnected;
    public Vector2 LeftStick, RightStick;
    public uint GamepadButtons;
    /// <summary>The drawing surface's size in pixels (the joystick's travel and the interface scale with it).</summary>
    public int ScreenWidth, ScreenHeight;

    public static InputFrame Capture(RawInputState s, float time)
    {
        var f = new InputFrame { Time = time, ScreenWidth = Screen.Width, ScreenHeight = Screen.Height, Pointer = s.PointerPosition, PointerDown = s.PointerDown, Scroll = s.Scroll, Typed = s.Typed.Length == 0 ? "" : s.Typed.ToString() };
        (f.KeysLow, f.KeysHigh) = Pack(s.Keys);
        (f.RepeatsLow, f.RepeatsHigh) = Pack(s.KeyRepeats);
        f.GamepadConnected = s.GamepadConnected;
        f.LeftStick = s.LeftStick;
        f.RightStick = s.RightStick;
        for (int i = 0; i < s.GamepadButtons.Length; i++) if (s.GamepadButtons[i]) f.GamepadButtons |= 1u << i;
        return f;
    }

    public readonly void ApplyTo(RawInputState s)
    {
        if (ScreenWidth > 0 && (ScreenWidth != Screen.Width || ScreenHeight != Screen.Height)) Screen.SetSize(ScreenWidth, ScreenHeight);
        s.PointerPosition = Pointer;
        s.PointerDown = PointerDown;
        s.Scroll = Scroll;
        Unpack(KeysLow, KeysHigh, s.Keys);
        Unpack(RepeatsLow, RepeatsHigh, s.KeyRepeats);
        s.Typed.Clear();
        s.Typed.Append(Typed);
        s.GamepadConnected = GamepadConnected;
        s.LeftStick = LeftStick;
        s.RightStick = RightStick;
        for (int i = 0; i < s.GamepadButtons.Length; i++) s.GamepadButtons[i] = (GamepadButtons & (1u << i)) != 0;
    }

    internal static (ulong, ulong) Pack(bool[] keys)
    {
        ulong lo = 0, hi = 0;
        for (int i = 0; i < keys.Length && i < 128; i++)
        {
            if (!keys[i]) continue;
            if (i < 64) lo |= 1UL << i; else hi |= 1UL << (i - 64);
        }
        return (lo, hi);
    }

    internal static void Unpack(ulong lo, ulong hi, bool[] keys)
    {
        for (int i = 0; i < keys.Length; i++)
            keys[i] = i < 64 ? (lo & (1UL << i)) != 0 : i < 128 && (hi & (1UL << (i - 64))) != 0;
    }
}

/// <summary>What a run started from: enough to start the same run again.</summary>
public sealed class RecordingHeader
{
    public const int FormatVersion = 1;

    public int Seed { get; init; } = 1;
    /// <summary><see cref="ContentHash"/> of the content folder the run used.</summary>
    public required string ContentHash { get; init; }
    public required string StartScene { get; init; }
    /// <summary>The one-based level played for this run (the desktop's --level), null for the stored one.</summary>
    public int? Level { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public float FixedStep { get; init; } = 0.02f;
    /// <summary>The usual frame time; frames that differ carry their own.</summary>
    public float FrameTime { get; init; } = 1f / 60f;
    /// <summary>The persistent data folder's files at the start (name, bytes): the stored level, coins, switches.</summary>
    public IReadOnlyList<(string Name, byte[] Bytes)> DataFiles { get; init; } = [];
}

/// <summary>The end of a finished recording: how many frames it holds and the state after the last one.</summary>
public readonly record struct RecordingEnd(int Frames, ulong StateHash);

/// <summary>A bad or unreadable recording; the message names the file and the line.</summary>
public sealed class RecordingException(string message) : Exception(message);

/// <summary>
/// Input recordings as JSON lines: a header line, then one line per frame holding only what changed since the
/// frame before (an empty object for a frame like the last), a line per state hash after the frame whose
/// physics step completed that second, and an end line once the run has ended.
/// </summary>
public static class RecordingFormat
{
    internal static readonly string[] KeyNames = Enum.GetNames<Key>();
    internal static readonly string[] ButtonNames = Enum.GetNames<GamepadButton>();
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>Reads a whole recording. A last line cut short (the run died while writing it) is left out.</summary>
    public static (RecordingHeader Header, List<InputFrame> Frames, List<(int Second, ulong Hash, int AfterFrame)> Hashes, RecordingEnd? End) Read(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new RecordingException($"{path}: could not be read: {e.Message}"); }
        if (lines.Length == 0 || lines[0].Length == 0) throw new RecordingException($"{path}: empty; not a recording.");

        RecordingHeader header;
        try
        {
            using var doc = JsonDocument.Parse(lines[0], Options);
            header = ReadHeader(doc.RootElement, path);
        }
        catch (JsonException) { throw new RecordingException($"{path}: line 1: not a recording header."); }

        var frames = new List<InputFrame>();
        var hashes = new List<(int, ulong, int)>();
        RecordingEnd? end = null;
        var current = new InputFrame { Time = header.FrameTime, Typed = "", ScreenWidth = header.Width, ScreenHeight = header.Height };
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (end != null) throw new RecordingException($"{path}: line {i + 1}: more lines after the end line.");
            JsonDocument doc;
            try { doc = JsonDocument.Parse(lines[i], Options); }
            catch (JsonException)
            {
                if (i == lines.Length - 1) break; // cut short by a run that stopped mid-write
                throw new RecordingException($"{path}: line {i + 1}: not valid JSON.");
            }
            using (doc)
            {
                var e = doc.RootElement;
                if (e.ValueKind != JsonValueKind.Object) throw new RecordingException($"{path}: line {i + 1}: expected an object.");
                try
                {
                    if (e.TryGetProperty("hash", out var h))
                        hashes.Add((e.GetProperty("t").GetInt32(), ParseHash(h.GetString(), path, i), frames.Count));
                    else if (e.TryGetProperty("end", out var n))
                        end = new RecordingEnd(n.GetInt32(), ParseHash(e.GetProperty("state").GetString(), path, i));
                    else
                    {
                        current = ReadFrame(e, current, header.FrameTime, path, i);
                        frames.Add(current);
                    }
                }
                catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or FormatException)
                {
                    throw new RecordingException($"{path}: line {i + 1}: {ex.Message}");
                }
            }
        }
        if (end is { } done && done.Frames != frames.Count)
            throw new RecordingException($"{path}: the end line counts {done.Frames} frames but the file holds {frames.Count}.");
        return (header, frames, hashes, end);
    }

    private static ulong ParseHash(string? text, string path, int line)
    {
        if (text != null && ulong.TryParse(text, System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var v)) return v;
        throw new RecordingException($"{path}: line {line + 1}: expected a hash of 16 hexadecimal digits, got \"{text}\".");
    }

    private static RecordingHeader ReadHeader(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("recording", out var version))
            throw new RecordingException($"{path}: line 1: not a recording header (no \"recording\").");
        if (version.ValueKind != JsonValueKind.Number || version.GetInt32() != RecordingHeader.FormatVersion)
            throw new RecordingException($"{path}: recording: format {version.GetRawText()} is not the one this build reads ({RecordingHeader.FormatVersion}).");
        try
        {
            var files = new List<(string, byte[])>();
            if (e.TryGetProperty("data", out var data))
                foreach (var p in data.EnumerateObject()) files.Add((SafeFileName(p.Name, path), Convert.FromBase64String(p.Value.GetString() ?? "")));
            return new RecordingHeader
            {
                Seed = e.GetProperty("seed").GetInt32(),
                ContentHash = e.GetProperty("content").GetString() ?? "",
                StartScene = e.GetProperty("scene").GetString() ?? "",
                Level = e.TryGetProperty("level", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetInt32() : null,
                Width = e.GetProperty("screen")[0].GetInt32(),
                Height = e.GetProperty("screen")[1].GetInt32(),
                FixedStep = e.GetProperty("fixedStep").GetSingle(),
                FrameTime = e.GetProperty("frameTime").GetSingle(),
                DataFiles = files,
            };
        }
        catch (Exception ex) when (ex is InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            throw new RecordingException($"{path}: line 1: {ex.Message}");
        }
    }

    /// <summary>Data file names become paths in a folder of the replay's: plain names only.</summary>
    private static string SafeFileName(string name, string path)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', ':']) >= 0 || name == "." || name == "..")
            throw new RecordingException($"{path}: line 1: data: \"{name}\" is not a plain file name.");
        return name;
    }

    private static InputFrame ReadFrame(JsonElement e, InputFrame previous, float frameTime, string path, int line)
    {
        var f = previous;
        f.Time = e.TryGetProperty("dt", out var dt) ? dt.GetSingle() : frameTime;
        f.Scroll = e.TryGetProperty("scroll", out var sc) ? sc.GetSingle() : 0f;
        f.Typed = e.TryGetProperty("text", out var tx) ? tx.GetString() ?? "" : "";
        (f.RepeatsLow, f.RepeatsHigh) = e.TryGetProperty("rep", out var rep) ? Names(rep, KeyNames, path, line) : (0, 0);
        if (e.TryGetProperty("p", out var p)) f.Pointer = new Vector2(p[0].GetSingle(), p[1].GetSingle());
        if (e.TryGetProperty("down", out var d)) f.PointerDown = d.GetBoolean();
        if (e.TryGetProperty("keys", out var k)) (f.KeysLow, f.KeysHigh) = Names(k, KeyNames, path, line);
        if (e.TryGetProperty("pad", out var pad)) f.GamepadConnected = pad.GetBoolean();
        if (e.TryGetProperty("ls", out var ls)) f.LeftStick = new Vector2(ls[0].GetSingle(), ls[1].GetSingle());
        if (e.TryGetProperty("rs", out var rs)) f.RightStick = new Vector2(rs[0].GetSingle(), rs[1].GetSingle());
        if (e.TryGetProperty("btn", out var b)) f.GamepadButtons = (uint)Names(b, ButtonNames, path, line).Item1;
        if (e.TryGetProperty("size", out var size)) (f.ScreenWidth, f.ScreenHeight) = (size[0].GetInt32(), size[1].GetInt32());
        return f;
    }

    private static (ulong, ulong) Names(JsonElement list, string[] names, string path, int line)
    {
        ulong lo = 0, hi = 0;
        foreach (var item in list.EnumerateArray())
        {
            var name = item.GetString();
            int i = Array.IndexOf(names, name);
            if (i < 0) throw new RecordingException($"{path}: line {line + 1}: unknown key or button \"{name}\".");
            if (i < 64) lo |= 1UL << i; else hi |= 1UL << (i - 64);
        }
        return (lo, hi);
    }
}

/// <summary>
/// Writes a recording as the run goes, a line at a time, flushed once per second of game time and at the end,
/// so that a run that dies still leaves the frames up to its last second.
/// </summary>
public sealed class RecordingWriter : IDisposable
{
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _json;
    private readonly float _frameTime;
    private InputFrame _previous;
    private bool _first = true;
    private int _frames;
    private bool _disposed;

    public int Frames => _frames;
    public string Path { get; }

    /// <summary>
    /// Why the file stopped taking lines (the disk filled up during the run), or null while it takes them. The
    /// recording then ends at its last whole line, without its end line: a replay plays the frames it holds.
    /// </summary>
    public string? Failure { get; private set; }

    public RecordingWriter(string path, RecordingHeader header)
        : this(OpenFile(path), System.IO.Path.GetFullPath(path), header) { }

    internal RecordingWriter(Stream stream, string path, RecordingHeader header)
    {
        Path = path;
        _stream = stream;
        _json = new Utf8JsonWriter(_stream, new JsonWriterOptions { Indented = false, SkipValidation = false });
        _frameTime = header.FrameTime;
        _previous = new InputFrame { Typed = "", ScreenWidth = header.Width, ScreenHeight = header.Height };
        try
        {
            _json.WriteStartObject();
            _json.WriteNumber("recording", RecordingHeader.FormatVersion);
            _json.WriteNumber("seed", header.Seed);
            _json.WriteString("content", header.ContentHash);
            _json.WriteString("scene", header.StartScene);
            if (header.Level.HasValue) _json.WriteNumber("level", header.Level.Value); else _json.WriteNull("level");
            _json.WriteStartArray("screen"); _json.WriteNumberValue(header.Width); _json.WriteNumberValue(header.Height); _json.WriteEndArray();
            _json.WriteNumber("fixedStep", header.FixedStep);
            _json.WriteNumber("frameTime", header.FrameTime);
            _json.WriteStartObject("data");
            foreach (var (name, bytes) in header.DataFiles) _json.WriteBase64String(name, bytes);
            _json.WriteEndObject();
            _json.WriteEndObject();
            EndLine();
            _stream.Flush();
        }
        catch (Exception e) when (IsWriteFault(e)) { Fail(e); }
    }

    private static FileStream OpenFile(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
    }

    private static bool IsWriteFault(Exception e) => e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException;

    /// <summary>
    /// A file that stops taking bytes (a full disk, a quota, the largest file size allowed) is reported once; the
    /// run goes on, and nothing more is written.
    /// </summary>
    private void Fail(Exception e)
    {
        Failure = IoFailure.Reason(e);
        Console.Error.WriteLine($"knockabout: --record: '{Path}' cannot be written ({Failure}); the recording stops at frame {_frames} and the run goes on.");
    }

    public void WriteFrame(in InputFrame f)
    {
        if (Failure != null) return;
        try { WriteFrameLine(f); }
        catch (Exception e) when (IsWriteFault(e)) { Fail(e); }
    }

    private void WriteFrameLine(in InputFrame f)
    {
        var p = _previous;
        _json.WriteStartObject();
        if (f.Time != _frameTime) _json.WriteNumber("dt", f.Time);
        if (_first || f.Pointer != p.Pointer) { _json.WriteStartArray("p"); _json.WriteNumberValue(f.Pointer.X); _json.WriteNumberValue(f.Pointer.Y); _json.WriteEndArray(); }
        if (_first || f.PointerDown != p.PointerDown) _json.WriteBoolean("down", f.PointerDown);
        if (f.Scroll != 0) _json.WriteNumber("scroll", f.Scroll);
        if (_first || f.KeysLow != p.KeysLow || f.KeysHigh != p.KeysHigh) WriteNames("keys", f.KeysLow, f.KeysHigh, RecordingFormat.KeyNames);
        if (f.RepeatsLow != 0 || f.RepeatsHigh != 0) WriteNames("rep", f.RepeatsLow, f.RepeatsHigh, RecordingFormat.KeyNames);
        if (!string.IsNullOrEmpty(f.Typed)) _json.WriteString("text", f.Typed);
        if (_first || f.GamepadConnected != p.GamepadConnected) _json.WriteBoolean("pad", f.GamepadConnected);
        if (_first || f.LeftStick != p.LeftStick) { _json.WriteStartArray("ls"); _json.WriteNumberValue(f.LeftStick.X); _json.WriteNumberValue(f.LeftStick.Y); _json.WriteEndArray(); }
        if (_first || f.RightStick != p.RightStick) { _json.WriteStartArray("rs"); _json.WriteNumberValue(f.RightStick.X); _json.WriteNumberValue(f.RightStick.Y); _json.WriteEndArray(); }
        if (_first || f.GamepadButtons != p.GamepadButtons) WriteNames("btn", f.GamepadButtons, 0, RecordingFormat.ButtonNames);
        if (f.ScreenWidth != p.ScreenWidth || f.ScreenHeight != p.ScreenHeight) { _json.WriteStartArray("size"); _json.WriteNumberValue(f.ScreenWidth); _json.WriteNumberValue(f.ScreenHeight); _json.WriteEndArray(); }
        _json.WriteEndObject();
        EndLine();
        _previous = f;
        _first = false;
        _frames++;
    }

    public void WriteHash(int second, ulong hash)
    {
        if (Failure != null) return;
        try
        {
            _json.WriteStartObject();
            _json.WriteNumber("t", second);
            _json.WriteString("hash", StateHash.Format(hash));
            _json.WriteEndObject();
            EndLine();
            _stream.Flush();
        }
        catch (Exception e) when (IsWriteFault(e)) { Fail(e); }
    }

    public void WriteEnd(ulong stateHash)
    {
        if (Failure != null) return;
        try
        {
            _json.WriteStartObject();
            _json.WriteNumber("end", _frames);
            _json.WriteString("state", StateHash.Format(stateHash));
            _json.WriteEndObject();
            EndLine();
            if (_stream is FileStream file) file.Flush(flushToDisk: true); else _stream.Flush();
        }
        catch (Exception e) when (IsWriteFault(e)) { Fail(e); }
    }

    private void WriteNames(string field, ulong lo, ulong hi, string[] names)
    {
        _json.WriteStartArray(field);
        for (int i = 0; i < names.Length && i < 128; i++)
        {
            bool set = i < 64 ? (lo & (1UL << i)) != 0 : (hi & (1UL << (i - 64))) != 0;
            if (set) _json.WriteStringValue(names[i]);
        }
        _json.WriteEndArray();
    }

    private void EndLine()
    {
        _json.Flush();
        _json.Reset();
        _stream.WriteByte((byte)'\n');
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // What is still buffered after a failure cannot reach the file either; closing says nothing more.
        try { _json.Dispose(); }
        catch (Exception e) when (IsWriteFault(e)) { if (Failure == null) Fail(e); }
        try { _stream.Dispose(); }
        catch (Exception e) when (IsWriteFault(e)) { if (Failure == null) Fail(e); }
    }
}

using Knockabout.Engine;
using Knockabout.Engine.Raylib.Platform;
using Knockabout.Tools;
using Knockabout.Tools.Balance;

namespace Knockabout.Desktop;

/// <summary>
/// A run with the game tools: recording, replay, the bot. Adjusts the platform options, plugs the tools into
/// the run, and turns their findings into the closing lines and the exit code.
/// </summary>
internal sealed class ToolSession : IDisposable
{
    private readonly TextWriter _out;
    private InputRecorder? _recorder;
    private RecordingWriter? _writer;
    private InputReplay? _replay;
    private string? _replayFile;
    private string? _tempDataDir;
    private Func<RecordingHeader>? _header;
    private GameBot? _bot;
    private PlatformOptions? _botBase;
    private float _botTimeLimit;
    private int? _botLast;
    private int _levelsWon;
    private StreamWriter? _results;
    private readonly List<string> _botFailures = new();

    public PlatformOptions Options { get; private set; }

    private ToolSession(PlatformOptions options, TextWriter output)
    {
        Options = options;
        _out = output;
    }

    /// <summary>Null when the command line asks for no tool.</summary>
    /// <param name="level">The --level of the command line.</param>
    /// <param name="dataDirGiven">Whether --data-dir was given (else a bot plays in a data folder of its own, never the player's).</param>
    public static ToolSession? Create(ToolOptions tools, PlatformOptions options, TextWriter output, int? level, bool dataDirGiven)
    {
        if (!tools.Any) return null;
        var s = new ToolSession(options, output);
        try
        {
            if (tools.Replay != null) s.SetUpReplay(tools.Replay, tools.Watch);
            // The bot's input first: a recording wraps whatever feeds the input system.
            if (tools.Bot) level = s.SetUpBot(tools, level, dataDirGiven);
            if (tools.Record != null) s.SetUpRecording(tools.Record, level);
        }
        catch
        {
            s.Dispose();
            throw;
        }
        return s;
    }

    // ---- the bot --------------------------------------------------------------------------------

    private int? SetUpBot(ToolOptions tools, int? level, bool dataDirGiven)
    {
        if (tools.FirstLevel is int first)
        {
            if (level != null && level != first) throw new StartupException($"--level {level} and --levels {first}-{tools.LastLevel} name different first levels.");
            level = first;
        }
        if (!dataDirGiven)
        {
            _tempDataDir = Path.Combine(Path.GetTempPath(), "knockabout-bot-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_tempDataDir);
            Options = Options with { DataDirectory = _tempDataDir };
            Log.Info($"The bot plays in a data folder of its own: {_tempDataDir}");
        }
        // Headless, a frame is one fixed step: the same game as at 60 frames a second, for less work per game second.
        if (Options.Headless && Options.FrameTime == null)
            Options = Options with { FrameTime = _ => EngineRuntime.Current.Time.FixedDeltaTime };
        if (tools.Results != null) _results = OpenResults(tools.Results);
        _botBase = Options;
        _botTimeLimit = tools.TimeLimit;
        _botLast = tools.LastLevel ?? level;
        Options = BotRun(tools.FirstLevel);
        return level;
    }

    /// <summary>The options of a bot run; a run of its own that starts at <paramref name="level"/> when one is given.</summary>
    private PlatformOptions BotRun(int? level)
    {
        var bot = _bot = new GameBot(_botLast, _botTimeLimit);
        int seed = _botBase!.Seed;
        bot.LevelDone = r =>
        {
            WriteLevelLine(r);
            _out.Flush();
            if (_results == null) return;
            _results.WriteLine(BalanceGame.FromBot(r, seed).ToJson());
            _results.Flush();
        };
        return Chain(_botBase!, started: run =>
        {
            if (level is int l) LevelsList.PlayForThisRun(l);
            bot.Install(run);
        }, keepGoing: () => !bot.Finished);
    }

    /// <summary>
    /// After a run: when the bot gave up on a level before its last, the run that goes on with the next level
    /// (a game left at a lost level offers no way on), so that every level gets its line. Null otherwise; a
    /// recorded run is not continued (a recording holds one run).
    /// </summary>
    public PlatformOptions? NextRun()
    {
        if (_bot == null || _bot.Failure == null || _writer != null || _bot.Results.Count == 0) return null;
        CloseBotRun();
        int failed = _bot.Results[^1].Level;
        if (_botLast is not int last || failed >= last) return null;
        return Options = BotRun(failed + 1);
    }

    private GameBot? _closed;

    private void CloseBotRun()
    {
        if (_bot == null || _closed == _bot) return;
        _closed = _bot;
        _levelsWon += _bot.LevelsWon;
        if (_bot.Failure != null) _botFailures.Add(_bot.Failure);
    }

    private void WriteLevelLine(BotLevelResult r)
    {
        var seconds = Math.Round(r.Seconds, 2).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
        _out.WriteLine($"{{\"metric\": \"bot.level_seconds\", \"level\": {r.Level}, \"won\": {(r.Won ? "true" : "false")}, \"attempts\": {r.Attempts}, \"value\": {seconds}, \"unit\": \"s\"}}");
    }

    /// <summary>The file the levels' results go to, one JSON line each; one that cannot be written is refused before the run.</summary>
    private static StreamWriter OpenResults(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new StartupException($"--results: '{full}' is a folder; give the path of a file.");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return new StreamWriter(full, append: false, new System.Text.UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"--results: '{full}' cannot be written ({DataFolder.Reason(e)}).", 1);
        }
    }

    // ---- recording ------------------------------------------------------------------------------

    private void SetUpRecording(string file, int? level)
    {
        string content = Options.ContentRoot ?? throw new StartupException("--record needs a content folder.");
        string hash = ContentHash.Compute(content);
        var o = Options;
        _header = () => new RecordingHeader
        {
            Seed = o.Seed,
            ContentHash = hash,
            StartScene = o.StartScene,
            Level = level,
            Width = Screen.Width,
            Height = Screen.Height,
            FixedStep = EngineRuntime.Current.Time.FixedDeltaTime,
            FrameTime = o.FrameTime?.Invoke(0) ?? 1f / 60f,
            DataFiles = SnapshotData(o.DataDirectory),
        };
        Options = Chain(Options with { CheckContentAtOnce = true }, started: rt =>
        {
            _writer = new RecordingWriter(file, _header());
            _recorder = InputRecorder.Install(rt, _writer);
            Log.Info($"Recording to {_writer.Path}.");
        }, stopping: _ => _recorder?.Finish());
    }

    /// <summary>The data folder's own files (the store, the data files); the caches and logs in folders below are left out.</summary>
    private static List<(string, byte[])> SnapshotData(string dir)
    {
        var files = new List<(string, byte[])>();
        if (!Directory.Exists(dir)) return files;
        var names = new List<string>();
        foreach (var f in Directory.EnumerateFiles(dir)) names.Add(Path.GetFileName(f));
        names.Sort(StringComparer.Ordinal);
        foreach (var n in names)
        {
            if (n.EndsWith(".tmp", StringComparison.Ordinal) || n.Contains(".damaged-", StringComparison.Ordinal)) continue;
            files.Add((n, File.ReadAllBytes(Path.Combine(dir, n))));
        }
        return files;
    }

    // ---- replay ---------------------------------------------------------------------------------

    private void SetUpReplay(string file, bool watch)
    {
        string content = Options.ContentRoot ?? throw new StartupException("--replay needs a content folder.");
        RecordingHeader header;
        List<InputFrame> frames;
        List<(int, ulong, int)> hashes;
        RecordingEnd? end;
        try { (header, frames, hashes, end) = RecordingFormat.Read(Path.GetFullPath(file)); }
        catch (RecordingException e) { throw new StartupException(e.Message); }

        string here = ContentHash.Compute(content);
        if (!string.Equals(here, header.ContentHash, StringComparison.Ordinal))
            throw new ToolFailure($"replay: {file} was recorded with other content (recorded {header.ContentHash}, {content} is {here}); it would not replay the same game, so it is not played.");

        _replayFile = file;
        _replay = new InputReplay(frames, hashes, end);
        if (end == null) _out.WriteLine($"replay: {file} has no end line (its run stopped early); replaying the {frames.Count} frames it holds.");

        // A fresh data folder holding what the recorded run started from.
        _tempDataDir = Path.Combine(Path.GetTempPath(), "knockabout-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_tempDataDir);
        foreach (var (name, bytes) in header.DataFiles) File.WriteAllBytes(Path.Combine(_tempDataDir, name), bytes);

        var replay = _replay;
        Options = Chain(Options with
        {
            Headless = !watch,
            CheckContentAtOnce = true, // as the recorded run did: a check sliced between a window's frames would start the level frames later
            Seed = header.Seed,
            StartScene = header.StartScene,
            Width = header.Width,
            Height = header.Height,
            DataDirectory = _tempDataDir,
            Frames = Math.Max(1, frames.Count),
            Seconds = null,
            FrameTime = replay.FrameTime,
        }, started: rt =>
        {
            float step = rt.Time.FixedDeltaTime;
            if (step != header.FixedStep)
                throw new InvalidOperationException($"replay: {file} was recorded with a fixed step of {header.FixedStep} s; this build steps {step} s.");
            if (header.Level is int level) LevelsList.PlayForThisRun(level);
            replay.Install(rt);
        }, keepGoing: () => !replay.Done, stopping: _ => replay.Finish());
    }

    // ---- closing --------------------------------------------------------------------------------

    /// <summary>The exit code of the whole run, after the closing lines.</summary>
    public int Finish(int platformExit)
    {
        int code = platformExit;
        if (_replay != null)
        {
            if (_replay.Mismatch != null)
            {
                _out.WriteLine($"replay: {_replayFile}: {_replay.Mismatch}; the replay does not follow the recording.");
                code = code == 0 ? 1 : code;
            }
            else if (platformExit == 0)
                _out.WriteLine($"replay: {_replayFile}: {_replay.FramesPlayed} frames; {_replay.HashesCompared} state hashes and the end state equal the recording's.");
        }
        if (_writer != null)
        {
            // The file is closed before the closing line, so that a failure to write its last bytes is counted too.
            if (_recorder != null) _recorder.Dispose(); else _writer.Dispose();
            if (_writer.Failure == null) _out.WriteLine($"record: {_writer.Frames} frames written to {_writer.Path}.");
            else
            {
                Console.Error.WriteLine($"knockabout: --record: the recording in '{_writer.Path}' is cut short ({_writer.Failure}); it holds the frames before the failure and no end line.");
                code = code == 0 ? 1 : code;
            }
        }
        if (_bot != null)
        {
            CloseBotRun();
            // A run cut short by --frames or --seconds was asked to stop there: not a level lost.
            foreach (var f in _botFailures) Console.Error.WriteLine($"knockabout: bot: {f}.");
            if (_bot.Failure == null && !_bot.Finished) Console.Error.WriteLine("knockabout: bot: the run ended where it was told to, before the bot had won its levels.");
            if (_botFailures.Count > 0 || !_bot.Finished && Options.Frames == null && Options.Seconds == null) code = code == 0 ? 1 : code;
            _out.WriteLine($"{{\"metric\": \"bot.levels_won\", \"value\": {_levelsWon}, \"unit\": \"levels\"}}");
        }
        _out.Flush();
        return code;
    }

    private static PlatformOptions Chain(PlatformOptions o, Action<EngineRuntime>? started = null, Func<bool>? keepGoing = null, Action<EngineRuntime>? stopping = null)
    {
        var s0 = o.Started;
        var k0 = o.Continue;
        var e0 = o.Stopping;
        return o with
        {
            Started = started == null ? s0 : rt => { s0?.Invoke(rt); started(rt); },
            Continue = keepGoing == null ? k0 : () => (k0?.Invoke() ?? true) && keepGoing(),
            Stopping = stopping == null ? e0 : rt => { e0?.Invoke(rt); stopping(rt); },
        };
    }

    public void Dispose()
    {
        _recorder?.Dispose();
        if (_recorder == null) _writer?.Dispose();
        _results?.Dispose();
        if (_tempDataDir != null)
        {
            try { Directory.Delete(_tempDataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A tool found that the run cannot go on; the message is the one line to print (exit 1).</summary>
internal sealed class ToolFailure(string message) : Exception(message);

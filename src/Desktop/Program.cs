using System.Text.Json;
using Knockabout.Engine;
using Knockabout.Engine.Raylib.Platform;
using Knockabout.Samples;

namespace Knockabout.Desktop;

/// <summary>
/// The executable: reads the command line, checks before anything starts that every file and folder the run
/// needs can be used (each fault one line and a non-zero exit: 2 for a bad argument, 1 for anything else),
/// and runs the desktop platform.
/// </summary>
public static class Program
{
    public const string ProjectFile = "project/app.json";
    public const string DataFolderName = "Knockabout";

    // The start-up content check leaves this file to the program, which reads it before the engine starts.
    static Program() => StartupContentCheck.RegisterFileCheck(ProjectFile, db => StartScene(null, db.Root));

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == ValidateCommand.Verb) return ValidateCommand.Run(args[1..], Console.Out);
        if (args.Length > 0 && args[0] == BalanceCommand.Verb) return BalanceCommand.Run(args[1..], Console.Out, Console.Error);
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            // One line; the options are listed by --help only.
            Console.Error.WriteLine($"knockabout: {e.Message}");
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        FileLogSink? fileLog = null;
        DataFolder? dataFolder = null;
        try
        {
            fileLog = OpenLogFile(cl.LogFile);
            if (fileLog != null) Log.SetSinks(new ConsoleLogSink(), fileLog);
            string content = ResolveContent(cl.Content);
            string dataDir = Path.GetFullPath(cl.DataDir ?? DefaultDataDirectory());
            string scene = StartScene(cl.Scene, content);
            if (cl.Screenshot != null) CheckOutputFile("--screenshot", cl.Screenshot, ".png file");
            if (cl.Tools.Record != null)
            {
                CheckOutsideDataFolder("--record", cl.Tools.Record, dataDir);
                CheckOutputFile("--record", cl.Tools.Record, "file");
            }
            CheckLevelNumbers(cl, content);

            LoadGameAssemblies();

            var options = new PlatformOptions
            {
                Headless = cl.Headless,
                Frames = cl.Frames,
                Seconds = cl.Seconds,
                StartScene = scene,
                // A sample (samples/) is built in code into the first scene instead of read from a file.
                BuildStartScene = File.Exists(Path.Combine(content, "scenes", scene + ".json")) ? null : Sample.Find(scene)?.Build,
                ContentRoot = content,
                DataDirectory = dataDir,
                ScreenshotPath = cl.Screenshot,
                Width = cl.Width,
                Height = cl.Height,
                Seed = cl.Seed,
                Stats = cl.Stats,
                // Playable once a level is placed in the game scene (which replaced the loading screen).
                Playable = () => SceneObject.FindObjectOfType<LevelLoader>() is { Level: not null },
                TargetFps = cl.TargetFps,
                Started = cl.Level is int level ? _ => LevelsList.PlayForThisRun(level) : null,
                // A designer's editor saving a file while the game runs: the game reads it again.
                WatchContent = !cl.Headless,
            };
            using var tools = ToolSession.Create(cl.Tools, options, Console.Out, cl.Level, dataDirGiven: cl.DataDir != null);
            var run = tools?.Options ?? options;
            dataFolder = DataFolder.Claim(run.DataDirectory, given: cl.DataDir != null && run.DataDirectory == dataDir);
            Log.Info($"Content folder: {content}");
            Log.Info($"Data folder: {run.DataDirectory}");
            int exit = DesktopPlatform.Run(run);
            // The bot goes on with the next level after one it could not win, in a run of its own.
            for (var next = tools?.NextRun(); next != null; next = tools!.NextRun())
            {
                int more = DesktopPlatform.Run(next);
                if (exit == 0) exit = more;
            }
            exit = tools == null ? exit : tools.Finish(exit);
            // A log that stopped taking lines was reported when it did; the run went on, but it is not a clean one.
            return exit == 0 && fileLog?.Failure != null ? 1 : exit;
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"knockabout: {e.Message}");
            return e.ExitCode;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine($"knockabout: {e.Message}");
            return 1;
        }
        catch (ToolFailure e)
        {
            Console.Error.WriteLine($"knockabout: {e.Message}");
            return 1;
        }
        finally
        {
            dataFolder?.Dispose();
            fileLog?.Dispose();
        }
    }

    /// <summary>The game's classes and the samples' (the galleries) must be loaded for content files to name them.</summary>
    public static void LoadGameAssemblies()
    {
        _ = typeof(GameAssembly).Assembly;
        _ = typeof(Knockabout.Samples.FitViewToWindow).Assembly;
    }

    /// <summary>
    /// The content folder: the one given, else the nearest folder named "content" in the program's folder or
    /// above it (so a run from the repository finds the repository's content). A folder given that holds no
    /// data file at all is refused.
    /// </summary>
    public static string ResolveContent(string? given)
    {
        if (given != null)
        {
            var full = Path.GetFullPath(given);
            if (File.Exists(full)) throw new StartupException($"--content: '{full}' is a file, not a folder.");
            if (!Directory.Exists(full)) throw new StartupException($"--content: the folder '{full}' does not exist.");
            string[] top;
            try { top = Directory.GetFileSystemEntries(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupException($"--content: the folder '{full}' cannot be read ({IoFailure.Reason(e)}).", 1);
            }
            // The game reads its start from project/ and scenes/, its settings from resources/: a folder with none
            // of them is not a content folder (and one such as / is not walked through).
            if (!ContentFolders.Any(f => Directory.Exists(Path.Combine(full, f))))
                throw new StartupException(top.Length == 0
                    ? $"--content: the folder '{full}' is empty; a content folder holds {string.Join("/, ", ContentFolders)}/ or some of them."
                    : $"--content: '{full}' is not a content folder (it has none of {string.Join("/, ", ContentFolders)}/).", 1);
            return full;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new StartupException($"no content folder was found in '{AppContext.BaseDirectory}' or above it; give one with --content DIR.", 1);
    }

    /// <summary>The folders a content folder holds, at least one of them.</summary>
    private static readonly string[] ContentFolders = ["scenes", "resources", "project"];

    /// <summary>The scene to start with: --scene (a scene file, or a sample's name), else the project's start scene; either must exist.</summary>
    public static string StartScene(string? given, string content)
    {
        var scenes = Path.Combine(content, "scenes");
        if (given != null)
        {
            if (File.Exists(Path.Combine(scenes, given + ".json")) || Sample.Find(given) != null) return given;
            throw new StartupException($"--scene: there is no scene '{given}' (content/scenes/{given}.json); the scenes are {SceneList(scenes)}; the samples are {string.Join(", ", Sample.All.Select(x => x.Name))}.");
        }
        var name = ReadStartScene(content);
        if (File.Exists(Path.Combine(scenes, name + ".json"))) return name;
        throw new ContentException("content/" + ProjectFile, "startScene", $"there is no scene \"{name}\" (content/scenes/{name}.json); the scenes are {SceneList(scenes)}");
    }

    private static string SceneList(string scenes)
    {
        if (!Directory.Exists(scenes)) return "none (there is no scenes folder)";
        var names = Directory.EnumerateFiles(scenes, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray();
        return names.Length == 0 ? "none" : string.Join(", ", names);
    }

    public static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, DataFolderName);
    }

    /// <summary>The start scene named by content/project/app.json ("startScene"); "Loading" when the file is left out. A bad file is a <see cref="ContentException"/>.</summary>
    public static string ReadStartScene(string content)
    {
        const string fallback = "Loading";
        const string shown = "content/" + ProjectFile;
        var path = Path.Combine(content, ProjectFile);
        if (!File.Exists(path))
        {
            Log.Warning($"{shown} is missing; starting with the scene '{fallback}'.");
            return fallback;
        }
        using var doc = ContentJson.ParseFile(path, shown);
        var r = new ContentJsonReader(shown);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw r.Bad("", root, "expected an object with \"startScene\"");
        r.Keys(root, "", "startScene");
        if (!root.TryGetProperty("startScene", out var v)) throw r.Missing("startScene");
        var name = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
        if (name.Trim().Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            throw r.Bad("startScene", v, "expected a scene name");
        return name;
    }

    /// <summary>The log file, opened for appending; a folder or a file that cannot be written is refused.</summary>
    internal static FileLogSink? OpenLogFile(string? path)
    {
        if (path == null) return null;
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new StartupException($"--log-file: '{full}' is a folder; give the path of a file.");
        try { return new FileLogSink(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"--log-file: '{full}' cannot be written ({IoFailure.Reason(e)}).", 1);
        }
    }

    /// <summary>
    /// A file the run writes (the screenshot after its last frame, the recording as it goes): whether it can be
    /// written is found out before the first frame. A folder or a device is a bad argument; a folder that
    /// cannot take the file (read-only, full, /proc) is refused with the reason.
    /// </summary>
    internal static void CheckOutputFile(string option, string path, string what)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new StartupException($"{option}: '{full}' is a folder; give the path of a {what}.", 1);
        try
        {
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            if (File.Exists(full))
            {
                // A device (/dev/full, /dev/null) or a pipe is not a file the run can leave behind.
                if (!FileKind.IsRegularFile(full)) throw new StartupException($"{option}: '{full}' is not a regular file; give the path of a {what}.", 1);
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            }
            // A trial file beside it, written through to the disk: a folder that is full or takes no files says so now.
            var trial = Path.Combine(dir, $".write-test-{Environment.ProcessId}");
            using (var fs = new FileStream(trial, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                fs.Write(new byte[4096]);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"{option}: '{full}' cannot be written ({IoFailure.Reason(e)}).", 1);
        }
    }

    /// <summary>The game writes its own files into the data folder (the store, data files, caches): nothing the user asks for may go there.</summary>
    internal static void CheckOutsideDataFolder(string option, string path, string dataDir)
    {
        var full = Path.GetFullPath(path);
        var data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir));
        if (full.StartsWith(data + Path.DirectorySeparatorChar, StringComparison.Ordinal) || full == data)
            throw new StartupException($"{option}: '{full}' lies in the data folder '{data}', whose files the game writes; give a path outside it.");
    }

    /// <summary>--level and --levels name levels of the content's level list: a number past its end is a bad argument.</summary>
    internal static void CheckLevelNumbers(CommandLine cl, string content)
    {
        int? highest = Math.Max(cl.Level ?? 0, cl.Tools.LastLevel ?? 0);
        if (highest is 0) return;
        if (CountLevels(content) is not int count) return; // a list that cannot be read is the content check's to report
        string option = cl.Tools.LastLevel is int last && last == highest ? "--levels" : "--level";
        string given = option == "--levels" ? $"{cl.Tools.FirstLevel}-{cl.Tools.LastLevel}" : highest.Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (highest > count)
            throw new StartupException(count == 1
                ? $"{option}: the level list (content/resources/{LevelsList.ResourcesPath}.json) has 1 level; got {given}."
                : $"{option}: the level list (content/resources/{LevelsList.ResourcesPath}.json) has {count} levels, 1 to {count}; got {given}.");
    }

    /// <summary>The number of entries of the level list file, or null when it cannot be read as one.</summary>
    internal static int? CountLevels(string content)
    {
        var shown = $"content/resources/{LevelsList.ResourcesPath}.json";
        try
        {
            using var doc = ContentJson.ParseFile(Path.Combine(content, "resources", LevelsList.ResourcesPath + ".json"), shown);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("levels", out var levels)
                   && levels.ValueKind == JsonValueKind.Array ? levels.GetArrayLength() : null;
        }
        catch (ContentException) { return null; }
    }
}

/// <summary>A fault found before the run starts; <see cref="ExitCode"/> 2 for a bad argument (the default), 1 for anything else.</summary>
public sealed class StartupException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

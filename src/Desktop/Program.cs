using System.Text.Json;
using Knockabout.Engine;
using Knockabout.Engine.Raylib.Platform;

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
    static Program() => StartupContentCheck.RegisterFileCheck(ProjectFile, db => ReadStartScene(db.Root));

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
            Console.Error.WriteLine($"knockabout: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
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
            if (cl.Screenshot != null) CheckScreenshotPath(cl.Screenshot);

            LoadGameAssemblies();

            var options = new PlatformOptions
            {
                Headless = cl.Headless,
                Frames = cl.Frames,
                Seconds = cl.Seconds,
                StartScene = scene,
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
            return tools == null ? exit : tools.Finish(exit);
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
            if (!Directory.EnumerateFiles(full, "*.json", SearchOption.AllDirectories).Any())
                throw new StartupException($"--content: the folder '{full}' holds no content (no .json files in it or below).");
            return full;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new StartupException($"no content folder was found in '{AppContext.BaseDirectory}' or above it; give one with --content DIR.", 1);
    }

    /// <summary>The scene to start with: --scene, else the project's start scene; either must exist.</summary>
    public static string StartScene(string? given, string content)
    {
        var scenes = Path.Combine(content, "scenes");
        if (given != null)
        {
            if (File.Exists(Path.Combine(scenes, given + ".json"))) return given;
            throw new StartupException($"--scene: there is no scene '{given}' (content/scenes/{given}.json); the scenes are {SceneList(scenes)}.");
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
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new ContentException(shown, "", "expected an object with \"startScene\"");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Name is not ("startScene" or "$comment")) throw new ContentException(shown, p.Name, "unknown key (known: startScene)");
            if (!doc.RootElement.TryGetProperty("startScene", out var v))
                throw new ContentException(shown, "startScene", "missing");
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw new ContentException(shown, "startScene", $"expected a scene name, got {v.GetRawText()}");
            var name = v.GetString()!;
            if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
                throw new ContentException(shown, "startScene", $"expected a scene name, got \"{name}\"");
            return name;
        }
        catch (JsonException e)
        {
            throw new ContentException(shown, "", $"not valid JSON ({e.Message})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(shown, "", $"cannot be read ({e.Message})");
        }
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
            throw new StartupException($"--log-file: '{full}' cannot be written ({DataFolder.Reason(e)}).", 1);
        }
    }

    /// <summary>The screenshot is saved after the last frame; whether it can be is found out before the first.</summary>
    internal static void CheckScreenshotPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new StartupException($"--screenshot: '{full}' is a folder; give the path of a .png file.");
        try
        {
            var dir = Path.GetDirectoryName(full)!;
            Directory.CreateDirectory(dir);
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
                return;
            }
            using (new FileStream(Path.Combine(dir, $".screenshot-test-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupException($"--screenshot: '{full}' cannot be written ({DataFolder.Reason(e)}).", 1);
        }
    }
}

/// <summary>A fault found before the run starts; <see cref="ExitCode"/> 2 for a bad argument (the default), 1 for anything else.</summary>
public sealed class StartupException(string message, int exitCode = 2) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

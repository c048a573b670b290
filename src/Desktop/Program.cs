using System.Text.Json;
using Knockabout.Engine;
using Knockabout.Engine.Raylib;

namespace Knockabout.Desktop;

public static class Program
{
    public const string ProjectFile = "project/app.json";
    public const string DataFolderName = "Knockabout";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == ValidateCommand.Verb) return ValidateCommand.Run(args[1..], Console.Out);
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
        try
        {
            string? content = ResolveContent(cl.Content);
            string dataDir = Path.GetFullPath(cl.DataDir ?? DefaultDataDirectory());
            string scene = cl.Scene ?? ReadStartScene(content);

            if (cl.LogFile != null)
            {
                fileLog = new FileLogSink(cl.LogFile);
                Log.SetSinks(new ConsoleLogSink(), fileLog);
            }
            // The game's classes and the samples' (the galleries) must be loaded for scene files to name them.
            _ = typeof(GameAssembly).Assembly;
            _ = typeof(Knockabout.Samples.FitViewToWindow).Assembly;
            if (cl.Level is int level) LevelsList.PlayForThisRun(level);

            if (content == null) Log.Warning("No content folder was found; running without content.");
            else Log.Info($"Content folder: {content}");
            Log.Info($"Data folder: {dataDir}");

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
                TargetFps = cl.TargetFps,
            };
            using var tools = ToolSession.Create(cl.Tools, options, Console.Out, cl.Level, dataDirGiven: cl.DataDir != null);
            if (tools == null) return DesktopPlatform.Run(options);
            return tools.Finish(DesktopPlatform.Run(tools.Options));
        }
        catch (StartupException e)
        {
            Console.Error.WriteLine($"knockabout: {e.Message}");
            return 2;
        }
        catch (ToolFailure e)
        {
            Console.Error.WriteLine($"knockabout: {e.Message}");
            return 1;
        }
        finally
        {
            fileLog?.Dispose();
        }
    }

    /// <summary>
    /// The content folder: the one given, else the nearest folder named "content" in the program's folder or
    /// above it (so a run from the repository finds the repository's content), else none.
    /// </summary>
    public static string? ResolveContent(string? given)
    {
        if (given != null)
        {
            var full = Path.GetFullPath(given);
            if (!Directory.Exists(full)) throw new StartupException($"--content: the folder '{full}' does not exist.");
            return full;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }

    public static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, DataFolderName);
    }

    /// <summary>The start scene named by content/project/app.json ("startScene").</summary>
    public static string ReadStartScene(string? content)
    {
        const string fallback = "Loading";
        if (content == null) return fallback;
        var path = Path.Combine(content, ProjectFile);
        if (!File.Exists(path))
        {
            Log.Warning($"{path} is missing; starting with the scene '{fallback}'.");
            return fallback;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new StartupException($"{path}: expected an object with \"startScene\".");
            if (!doc.RootElement.TryGetProperty("startScene", out var v))
                throw new StartupException($"{path}: startScene: missing.");
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                throw new StartupException($"{path}: startScene: expected a scene name, got {v.GetRawText()}.");
            var name = v.GetString()!;
            if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
                throw new StartupException($"{path}: startScene: expected a scene name, got \"{name}\".");
            return name;
        }
        catch (JsonException e)
        {
            throw new StartupException($"{path}: not valid JSON: {e.Message}");
        }
        catch (IOException e)
        {
            throw new StartupException($"{path}: could not be read: {e.Message}");
        }
    }
}

public sealed class StartupException(string message) : Exception(message);

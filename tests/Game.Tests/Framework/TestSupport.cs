using Knockabout.Engine;
using Oakrune.Systems.Debugging;

namespace Knockabout.Game.Tests.Framework;

/// <summary>Shared helpers of the framework tests.</summary>
internal static class TestSupport
{
    /// <summary>The repository's content folder (<see cref="Repo.Content"/>).</summary>
    public static string RepoContent => Repo.Content;

    /// <summary>A copy of the repository's content in a fresh temporary folder (deleted with the returned handle).</summary>
    public static TempFolder CopyContent()
    {
        var temp = new TempFolder();
        CopyDir(RepoContent, temp.Path);
        return temp;
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, System.IO.Path.Combine(to, System.IO.Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDir(d, System.IO.Path.Combine(to, System.IO.Path.GetFileName(d)));
    }

    /// <summary>Debug settings with the framework's messages switched on or off, held for the run.</summary>
    public static DebugSettings UseDebugSettings(bool oakruneMessages = false)
    {
        var s = new DebugSettings { enableOakruneMessages = oakruneMessages };
        DebugSettings.SetInstance(s);
        return s;
    }

    public static string[] Lines(this MemoryLogSink log, LogLevel level) => log.Messages(level).ToArray();
}

internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knockabout-fw-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

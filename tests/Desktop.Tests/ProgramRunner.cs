using System.Diagnostics;

namespace Knockabout.Desktop.Tests;

/// <summary>Runs the built program as its own process (a native crash then cannot take the test run down).</summary>
internal static class ProgramRunner
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "knockabout.dll");

    /// <summary>Whether windowed runs can happen here: a display, or Xvfb to make one.</summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || VirtualDisplay.ServerPath != null;

    public const string NoDisplay = "no display here (DISPLAY unset and no Xvfb)";

    public static Result Run(bool window, params string[] args) => Run(window, null, args);

    /// <summary>Runs the program; <paramref name="adjust"/> may change its environment or wrap the command before it starts.</summary>
    public static Result Run(bool window, Action<ProcessStartInfo>? adjust, params string[] args)
    {
        // Without a display of its own the run draws on a virtual one, borrowed while it runs.
        using var display = window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? VirtualDisplay.Borrow() : null;
        using var p = Start(psi =>
        {
            if (display != null) psi.Environment["DISPLAY"] = display.Name;
            adjust?.Invoke(psi);
        }, args);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"knockabout {string.Join(' ', args)} did not finish in two minutes.");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the program and returns at once (the caller waits for it or ends it); a window needs DISPLAY set by <paramref name="adjust"/>.</summary>
    public static Process Start(Action<ProcessStartInfo>? adjust, params string[] args)
    {
        var psi = new ProcessStartInfo { FileName = "dotnet", RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        WithoutDiagnosticFiles(psi);
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        adjust?.Invoke(psi);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// A .NET program makes a debugger pipe and a diagnostics socket in the temporary folder and removes them when it
    /// exits; one that a test ends (a run kept going to hold a lock, a run that overran) is killed and leaves them
    /// behind. The runs the tests start make none.
    /// </summary>
    public static void WithoutDiagnosticFiles(ProcessStartInfo psi) => psi.Environment["DOTNET_EnableDiagnostics"] = "0";

    /// <summary>A program on the PATH, or null.</summary>
    public static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>A copy of the shipped content folder in content/ under <paramref name="dir"/>.</summary>
    public static string CopyOfContent(string dir)
    {
        var from = Program.ResolveContent(null);
        var to = Path.Combine(dir, "content");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>A new folder of the test's own, removed with everything in it when the test disposes it.</summary>
    public static TempFolder TempDir() => new();
}

/// <summary>A folder under the system's temporary folder that goes when disposed (a test leaves nothing behind).</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "knockabout-desktop-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public static implicit operator string(TempFolder folder) => folder.Path;

    public override string ToString() => Path;

    public void Dispose()
    {
        // A test may have taken rights away to make a fault; give them back so that everything can go.
        try
        {
            if (!OperatingSystem.IsWindows())
                foreach (var d in Directory.EnumerateDirectories(Path, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }).Prepend(Path))
                    File.SetUnixFileMode(d, (UnixFileMode)0b111_101_101);
            Directory.Delete(Path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A fact that is skipped where no display can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!ProgramRunner.HasDisplay) Skip = ProgramRunner.NoDisplay;
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!ProgramRunner.HasDisplay) Skip = ProgramRunner.NoDisplay;
    }
}

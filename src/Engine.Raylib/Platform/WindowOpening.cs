using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Knockabout.Engine.Raylib.Platform;

/// <summary>
/// Opens the window. The window library does not come back from a window it failed to make: once it has
/// reported that the display went away or offers no OpenGL, it goes on and crashes natively. Its messages
/// pass through here while the window opens, so such a report ends the run at once with one line and exit
/// code 1, instead of a crash; the library's other messages are printed as it would print them.
/// </summary>
internal static unsafe class WindowOpening
{
    // GLFW error codes after which the window cannot be made: no OpenGL (API or version unavailable),
    // no display (platform unavailable).
    private static readonly string[] FatalErrors = ["Error: 65542 ", "Error: 65543 ", "Error: 65550 "];
    private static readonly string[] FatalLines = ["GLFW: Failed to initialize", "SYSTEM: Failed to initialize"];

    private static bool _opening;
    private static bool _installed;
    /// <summary>
    /// Opens the window; when it cannot be opened, writes one line and ends the process with exit code 1 (the
    /// log file is written line by line, and the data folder's hold ends with the process).
    /// </summary>
    public static void Open(int width, int height, string title)
    {
        if (!_installed)
        {
            RL.SetTraceLogCallback(&OnMessage);
            _installed = true;
        }
        _opening = true;
        try { RL.InitWindow(width, height, title); }
        finally { _opening = false; }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        string message;
        try { message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)); }
        catch (Exception) { return; }
        if (_opening && IsFatal(message))
        {
            try
            {
                Console.Error.WriteLine($"knockabout: the window could not be opened ({Describe(message)}); {DisplayProbe.Advice}.");
                Console.Error.Flush();
                Console.Out.Flush();
            }
            finally { Environment.Exit(1); }
        }
        var prefix = (TraceLogLevel)level switch
        {
            TraceLogLevel.Trace => "TRACE: ",
            TraceLogLevel.Debug => "DEBUG: ",
            TraceLogLevel.Info => "INFO: ",
            TraceLogLevel.Warning => "WARNING: ",
            TraceLogLevel.Error => "ERROR: ",
            TraceLogLevel.Fatal => "FATAL: ",
            _ => "",
        };
        Console.WriteLine(prefix + message);
    }

    internal static bool IsFatal(string message)
    {
        foreach (var e in FatalErrors) if (message.Contains(e, StringComparison.Ordinal)) return true;
        foreach (var l in FatalLines) if (message.StartsWith(l, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>"GLFW: Error: 65542 Description: GLX: GLX extension not found" reads "GLX: GLX extension not found".</summary>
    internal static string Describe(string message)
    {
        int d = message.IndexOf("Description: ", StringComparison.Ordinal);
        return (d >= 0 ? message[(d + "Description: ".Length)..] : message).Trim().TrimEnd('.');
    }
}

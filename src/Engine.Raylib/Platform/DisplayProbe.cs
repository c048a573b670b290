using System.Runtime.InteropServices;

namespace Knockabout.Engine.Raylib.Platform;

/// <summary>
/// Finds out, before the window library is asked for a window, whether there is a display to open one
/// on: without one the window library cannot make a GPU context and everything after it crashes natively.
/// On Linux the window library talks X11, so the probe opens the X display the way it would.
/// </summary>
public static class DisplayProbe
{
    public const string Advice = "run with --headless, or under xvfb-run -a (apt-get install xvfb)";

    /// <summary>
    /// Null when a window can be opened; otherwise why not, in a few words. With null, the probe's connection to
    /// the display stays open in <paramref name="connection"/>: dispose it once the window is open. An X server that
    /// resets when its last client leaves (as one started by xvfb-run does) would otherwise be resetting as the
    /// window library connects, and refuse it ("Failed to open display").
    /// </summary>
    public static string? WhyNoDisplay(out IDisposable? connection)
    {
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is not installed";
        bool kept = false;
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "the X11 library cannot open displays";
            // A server that resets as its last client leaves refuses connections for a moment: it is asked a few
            // times over a quarter of a second before it counts as not answering.
            IntPtr handle = IntPtr.Zero;
            for (int attempt = 0; attempt < 6 && handle == IntPtr.Zero; attempt++)
            {
                if (attempt > 0) Thread.Sleep(50);
                unsafe { handle = ((delegate* unmanaged<byte*, IntPtr>)open)(null); }
            }
            if (handle == IntPtr.Zero) return $"the X display '{display}' does not answer";
            connection = new Connection(x11, close, handle);
            kept = true;
            return null;
        }
        finally
        {
            if (!kept) NativeLibrary.Free(x11);
        }
    }

    private sealed class Connection(IntPtr library, IntPtr close, IntPtr handle) : IDisposable
    {
        private int _closed;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _closed, 1) != 0) return;
            unsafe { ((delegate* unmanaged<IntPtr, int>)close)(handle); }
            NativeLibrary.Free(library);
        }
    }
}

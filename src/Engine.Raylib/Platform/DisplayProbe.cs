using System.Runtime.InteropServices;

namespace Knockabout.Engine.Raylib.Platform;

/// <summary>
/// Finds out, before the window library is asked for a window, whether there is a display to open one
/// on: without one the window library cannot make a GPU context and everything after it crashes natively.
/// On Linux the window library talks X11, so the probe opens and closes the X display the way it would.
/// </summary>
public static class DisplayProbe
{
    public const string Advice = "run with --headless, or under xvfb-run -a (apt-get install xvfb)";

    /// <summary>Null when a window can be opened; otherwise why not, in a few words.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "DISPLAY is not set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 library (libX11.so.6) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "the X11 library cannot open displays";
            unsafe
            {
                var handle = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
                if (handle == IntPtr.Zero) return $"the X display '{display}' does not answer";
                ((delegate* unmanaged<IntPtr, int>)close)(handle);
            }
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}

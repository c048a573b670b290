using System.Runtime.InteropServices;

namespace Knockabout.Engine.Raylib.Media;

/// <summary>
/// Runs a native call with the process's standard error sent to nowhere. The sound libraries print dozens of
/// lines of their own while they look for a sound card that is not there; our own log says it in one line.
/// </summary>
internal static class QuietNativeCall
{
    private const int StandardError = 2;
    private const int WriteOnly = 1;

    [DllImport("libc", EntryPoint = "dup", SetLastError = true)] private static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2", SetLastError = true)] private static extern int Dup2(int fd, int to);
    [DllImport("libc", EntryPoint = "open", SetLastError = true)] private static extern int Open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
    [DllImport("libc", EntryPoint = "close", SetLastError = true)] private static extern int Close(int fd);

    public static void Run(Action call)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD() && !OperatingSystem.IsMacOS())
        {
            call();
            return;
        }
        int saved = -1, nowhere = -1;
        try
        {
            Console.Error.Flush();
            saved = Dup(StandardError);
            nowhere = Open("/dev/null", WriteOnly);
            if (saved < 0 || nowhere < 0 || Dup2(nowhere, StandardError) < 0)
            {
                call();
                return;
            }
            try { call(); }
            finally { Dup2(saved, StandardError); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            call();
        }
        finally
        {
            if (nowhere >= 0) Close(nowhere);
            if (saved >= 0) Close(saved);
        }
    }
}

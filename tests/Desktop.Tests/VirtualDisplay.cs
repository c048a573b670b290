using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// A virtual X display (Xvfb) of the test run's own, on a free display number from 1000 up (below, people and
/// other tools keep displays of their own; the search starts at a place of this process's, so that test runs
/// side by side seldom try the same number). Windowed runs borrow one from a pool for as long as they run
/// (<see cref="Borrow"/>): one window per server, as each run would have with a server of its own, without
/// starting one each time. The pool's servers end with the test process.
/// </summary>
internal sealed partial class VirtualDisplay : IDisposable
{
    private const int FirstNumber = 1000, Numbers = 2000;
    private const string PoolScreen = "1280x1024x24";
    private static readonly object Starting = new();
    private static readonly Stack<VirtualDisplay> Idle = new();
    private static readonly List<VirtualDisplay> Made = new();

    static VirtualDisplay() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        lock (Made) foreach (var d in Made) d.Dispose();
    };

    /// <summary>A display of the pool, given back when the lease is disposed.</summary>
    public static Lease Borrow()
    {
        lock (Made)
        {
            if (Idle.TryPop(out var idle)) return new Lease(idle);
        }
        var made = Start(PoolScreen);
        lock (Made) Made.Add(made);
        return new Lease(made);
    }

    public sealed class Lease(VirtualDisplay display) : IDisposable
    {
        private int _returned;
        public string Name => display.Name;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _returned, 1) != 0) return;
            lock (Made) Idle.Push(display);
        }
    }

    private readonly Process _server;

    private VirtualDisplay(string name, Process server)
    {
        Name = name;
        _server = server;
    }

    /// <summary>The X server program, or null where there is none.</summary>
    public static string? ServerPath => ProgramRunner.OnPath("Xvfb");

    /// <summary>The value of DISPLAY for programs that draw on it (":101").</summary>
    public string Name { get; }

    /// <summary>Starts a server with one screen of the given size ("1280x1024x24"), and <paramref name="options"/> of its own ("-extension", "GLX").</summary>
    public static VirtualDisplay Start(string screen, params string[] options)
    {
        var server = ServerPath ?? throw new InvalidOperationException("there is no Xvfb here");
        lock (Starting) return Start(server, screen, options, Environment.ProcessId);
    }

    /// <summary>A server that ends when process <paramref name="owner"/> does (or when disposed), as the test process's own end with it.</summary>
    internal static VirtualDisplay StartOwnedBy(int owner, string screen)
    {
        var server = ServerPath ?? throw new InvalidOperationException("there is no Xvfb here");
        lock (Starting) return Start(server, screen, [], owner);
    }

    /// <summary>
    /// A server that ends when its last client leaves, as one started by xvfb-run resets then: a program that
    /// connects, leaves and connects again finds it gone, where a resetting one would refuse it now and then.
    /// </summary>
    internal static VirtualDisplay StartEndingWithItsLastClient(string screen)
    {
        var server = ServerPath ?? throw new InvalidOperationException("there is no Xvfb here");
        lock (Starting) return Start(server, screen, ["-terminate"], Environment.ProcessId, reset: true);
    }

    private static VirtualDisplay Start(string server, string screen, string[] options, int owner, bool reset = false)
    {
        int from = Environment.ProcessId * 37 % Numbers;
        for (int i = 0; i < Numbers; i++)
        {
            int n = FirstNumber + (from + i) % Numbers;
            // A second server started on a number in use unlinks the first one's socket before it gives up, so
            // numbers that show any sign of a server are passed over (stale leftovers too: there are plenty).
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-c", Watcher, "sh", owner.ToString(System.Globalization.CultureInfo.InvariantCulture), server }) psi.ArgumentList.Add(a);
            // The server writes its display number to its output once it takes connections. It must not reset when
            // its last client leaves: the program's display probe is one, and the window's connection would meet
            // the server in the middle of its reset.
            foreach (var a in new[] { ":" + n, "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }.Concat(reset ? [] : ["-noreset"]).Concat(options)) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var ready = p.StandardOutput.ReadLineAsync();
            if (ready.Wait(TimeSpan.FromSeconds(20)) && ready.Result?.Trim() == n.ToString(System.Globalization.CultureInfo.InvariantCulture))
                return new VirtualDisplay(":" + n, p);
            // Taken at the same moment by another server: the next one.
            Stop(p);
            p.Dispose();
        }
        throw new InvalidOperationException($"no free X display number from {FirstNumber} to {FirstNumber + Numbers - 1}");
    }

    /// <summary>
    /// Runs the server ("$2" and on) and ends it, as <see cref="Stop"/> would, when asked to end or when the test
    /// process ("$1") is gone: a test process that is killed runs no exit handler, and its servers went on for good
    /// (one held the lock of a whole test run's caller for half an hour).
    /// </summary>
    private const string Watcher = """
        parent=$1; shift
        "$@" & server=$!
        stop=
        trap 'stop=1; kill $nap 2>/dev/null' TERM INT HUP
        while [ -z "$stop" ] && kill -0 "$parent" 2>/dev/null && kill -0 $server 2>/dev/null; do
          sleep 1 & nap=$!; wait $nap
        done
        kill -TERM $server 2>/dev/null; wait $server
        """;

    /// <summary>Whether the server (and what watches it) ended within <paramref name="time"/>.</summary>
    internal bool Ended(TimeSpan time) => _server.WaitForExit(time);

    public void Dispose()
    {
        Stop(_server);
        _server.Dispose();
    }

    // Asked to end, the server removes its lock file and socket; killed, it would leave them behind.
    private static void Stop(Process p)
    {
        try
        {
            if (p.HasExited) return;
            SendSignal(p.Id, 15);
            if (!p.WaitForExit(TimeSpan.FromSeconds(5))) p.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
    }

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int SendSignal(int pid, int signal);
}

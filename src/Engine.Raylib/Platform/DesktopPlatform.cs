using System.Diagnostics;
using Raylib_cs;
using Knockabout.Engine.Raylib.Media;
using RL = Raylib_cs.Raylib;

namespace Knockabout.Engine.Raylib.Platform;

/// <summary>
/// The desktop frame loop: opens the window (unless headless), starts the engine over the content folder,
/// loads the start scene and runs frames until the window closes or the frame or time limit is reached.
/// </summary>
public static class DesktopPlatform
{
    public const string WindowTitle = "Knockabout";
    private const float HeadlessFrameTime = 1f / 60f;

    /// <summary>Runs the game; returns the process exit code.</summary>
    public static int Run(PlatformOptions o)
    {
        var startupClock = Stopwatch.StartNew();
        double processAgeMs = ProcessAgeMs();
        var stats = new FrameStats();
        bool window = !o.Headless;
        EngineRuntime? runtime = null;
        bool windowOpen = false;
        bool mediaInstalled = false;
        // Without a display the window library cannot make a GPU context and crashes natively later on.
        IDisposable? probe = null;
        if (window && DisplayProbe.WhyNoDisplay(out probe) is { } noDisplay)
        {
            Console.Error.WriteLine($"knockabout: no display ({noDisplay}); {DisplayProbe.Advice}.");
            return 1;
        }
        try
        {
            Directory.CreateDirectory(o.DataDirectory);
            runtime = new EngineRuntime(new EngineOptions
            {
                ContentRoot = o.ContentRoot,
                PersistentDataPath = o.DataDirectory,
                Seed = o.Seed,
                Headless = o.Headless,
                BuildRenderList = !o.Headless,
                ScreenWidth = o.Width,
                ScreenHeight = o.Height,
            });
            // The publisher's analytics stay on this machine: one JSON line per report in the data folder.
            Analytics.Analytics.Sink = new Analytics.AnalyticsFileSink(o.DataDirectory);
            runtime.AttachToThisThread();
            Screen.SetSize(o.Width, o.Height);

            if (window)
            {
                // While the window opens and the loading screen shows, worker threads compile the code the first
                // level needs, so the main thread does not stall on it.
                _ = CodeWarmup.Start(WarmedAssemblies(), Math.Clamp(Environment.ProcessorCount / 4, 1, 3));
                RL.SetTraceLogLevel(TraceLogLevel.Warning);
                RL.SetConfigFlags(ConfigFlags.ResizableWindow);
                WindowOpening.Open(o.Width, o.Height, WindowTitle);
                probe?.Dispose();
                if (!RL.IsWindowReady())
                {
                    Console.Error.WriteLine($"knockabout: the window could not be opened (no usable display or GPU driver); {DisplayProbe.Advice}.");
                    return 1;
                }
                windowOpen = true;
                RL.SetExitKey(KeyboardKey.Null);
                RL.SetTargetFPS(0); // paced below, so that vsync or its absence does not change the frame rate
                Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
                RaylibPlatformHooks.WindowOpened(runtime);
                RaylibMedia.Install(runtime);
                mediaInstalled = true;
            }
            else
            {
                RaylibPlatformHooks.HeadlessStarted(runtime);
            }
            stats.WindowOpened();
            if (o.Playable == null) stats.NoPlayableMoment();

            o.Started?.Invoke(runtime);
            var contentCheck = new StartupContentPhase(ContentDatabase.Current, sliced: window && !o.CheckContentAtOnce, watch: o.WatchContent);
            if (contentCheck.Failed) return 1;
            if (o.BuildStartScene != null)
            {
                Log.Info($"Starting '{o.StartScene}', built in code.");
                o.BuildStartScene();
            }
            else LoadStartScene(o.StartScene);
            int exit = RunLoop(o, runtime, stats, startupClock, processAgeMs, contentCheck);
            o.Stopping?.Invoke(runtime);
            return exit;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine($"knockabout: {e.Message}");
            return 1;
        }
        finally
        {
            probe?.Dispose();
            try { runtime?.Dispose(); }
            catch (Exception e) { Console.Error.WriteLine($"knockabout: shutting the engine down failed: {e.Message}"); }
            if (mediaInstalled)
            {
                try { RaylibMedia.Shutdown(); }
                catch (Exception e) { Console.Error.WriteLine($"knockabout: shutting media down failed: {e.Message}"); }
            }
            if (windowOpen)
            {
                RaylibPlatformHooks.WindowClosing();
                RL.CloseWindow();
            }
            if (o.Stats) stats.WriteMetrics(o.StatsOut ?? Console.Out);
        }
    }

    /// <summary>The engine's and the game's own assemblies and the physics library, the engine's first.</summary>
    private static List<System.Reflection.Assembly> WarmedAssemblies()
    {
        var engine = typeof(EngineRuntime).Assembly;
        var list = new List<System.Reflection.Assembly> { engine };
        foreach (var reference in engine.GetReferencedAssemblies())
            if (reference.Name == "Jitter2") { try { System.Reflection.Assembly.Load(reference); } catch (IOException) { } }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            var name = a.GetName().Name ?? "";
            if (a != engine && !a.IsDynamic && (name.StartsWith("Knockabout.", StringComparison.Ordinal) || name == "Jitter2")) list.Add(a);
        }
        return list;
    }

    /// <summary>
    /// Whether this frame is drawn. Until the game is playable the frames are not paced (each step of the scene flow
    /// waits for a frame), but they are drawn at most at the window's pace: showing a frame costs several milliseconds
    /// on a software renderer, more than most frames of the start take.
    /// </summary>
    private static bool DrawNow(long frame, double now, bool last, FrameStats stats, PlatformOptions o, double period, ref double lastDrawn)
    {
        bool draw = frame < 2 || last || period <= 0 || stats.IsPlayable || o.Playable == null || now - lastDrawn >= period;
        if (draw) lastDrawn = now;
        return draw;
    }

    private static void LoadStartScene(string name)
    {
        var db = ContentDatabase.Current;
        if (db != null && db.HasScene(name))
        {
            Log.Info($"Starting scene '{name}'.");
            SceneManager.LoadScene(name);
            return;
        }
        string where = db == null ? "(no content folder)" : Path.Combine(db.Root, "scenes", name + ".json");
        Log.Warning($"Start scene '{name}' not found at {where}; starting with an empty scene.");
    }

    /// <summary>Runs the frames; the exit code: 1 when the content check failed or the screenshot could not be saved.</summary>
    private static int RunLoop(PlatformOptions o, EngineRuntime runtime, FrameStats stats, Stopwatch startupClock, double processAgeMs, StartupContentPhase contentCheck)
    {
        bool headless = o.Headless;
        // Headless seconds are game seconds: with frame times of its own a run counts them up instead of frames.
        double gameLimit = headless && o.Seconds.HasValue && o.Frames == null && o.FrameTime != null ? o.Seconds.Value : double.PositiveInfinity;
        long plannedFrames = o.Frames ?? (headless && o.Seconds.HasValue && o.FrameTime == null ? (long)Math.Ceiling(o.Seconds.Value / HeadlessFrameTime - 1e-6) : long.MaxValue);
        double wallLimit = !headless && o.Seconds.HasValue ? o.Seconds.Value : double.PositiveInfinity;

        // Warm-up: the first two seconds or the first quarter of the run, whichever is shorter.
        long warmFrames = plannedFrames == long.MaxValue ? 120 : Math.Min(120, Math.Max(1, plannedFrames / 4));
        double warmSeconds = double.IsPositiveInfinity(wallLimit) ? double.PositiveInfinity : Math.Min(2.0, wallLimit / 4);

        var clock = Stopwatch.StartNew();
        double period = o.TargetFps > 0 ? 1.0 / o.TargetFps : 0;
        double lastFrameStart = 0;
        double nextDeadline = 0;
        bool wroteScreenshot = false, screenshotFailed = false, stopAsked = false;
        double screenshotSeconds = 0;
        double lastDrawn = double.NegativeInfinity;

        for (long frame = 0; frame < plannedFrames; frame++)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            if (!contentCheck.BeforeFrame(frame)) break;
            double now = clock.Elapsed.TotalSeconds;
            bool overdue = stopAsked;
            if (!headless)
            {
                if (RL.WindowShouldClose()) break;
                // A frame that took longer than foreseen can carry the run past its end before the frame meant to be
                // the last: the picture asked for is then taken in one more frame.
                if (now >= wallLimit)
                {
                    if (o.ScreenshotPath == null || wroteScreenshot) break;
                    overdue = true;
                }
                if (RL.IsWindowResized()) Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
            }
            float dt = o.FrameTime?.Invoke(frame) ?? (headless || frame == 0 ? HeadlessFrameTime : (float)(now - lastFrameStart));
            if (frame > 0 && stats.IsSteady) stats.RecordFrame(headless ? now - lastFrameStart : dt);
            lastFrameStart = now;

            // Steady once warmed up and the start-up content check (which works in slices between frames) is through.
            if (!stats.IsSteady && contentCheck.Done && (double.IsPositiveInfinity(warmSeconds) ? frame >= warmFrames : frame >= 1 && now >= warmSeconds))
                stats.BeginSteadyState();

            bool last = overdue || frame == plannedFrames - 1 || (!double.IsPositiveInfinity(wallLimit) && now + Math.Max(period, dt) >= wallLimit);

            if (headless)
            {
                runtime.RunFrame(dt);
            }
            else if (!DrawNow(frame, now, last, stats, o, period, ref lastDrawn))
            {
                runtime.RunFrame(dt, draw: false);
                RL.PollInputEvents();
            }
            else
            {
                RL.BeginDrawing();
                RaylibPlatformHooks.BeginFrame();
                runtime.RunFrame(dt);
                RaylibPlatformHooks.AfterWorld();
                RaylibMedia.DrawOverlay();
                if (last && o.ScreenshotPath != null)
                {
                    // Saving the picture is not part of the frame: leave its time and allocations out of the figures.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    double started = clock.Elapsed.TotalSeconds;
                    screenshotFailed = !SaveScreenshot(o.ScreenshotPath);
                    screenshotSeconds = clock.Elapsed.TotalSeconds - started;
                    stats.ExcludeAllocations(GC.GetAllocatedBytesForCurrentThread() - before);
                    wroteScreenshot = true;
                }
                RL.EndDrawing();
            }

            if (frame == 0) stats.StartupMs = processAgeMs + startupClock.Elapsed.TotalMilliseconds;
            if (!stats.IsPlayable && o.Playable != null && o.Playable()) stats.MarkPlayable();
            stats.RecordStartupFrame((clock.Elapsed.TotalSeconds - frameStart) * 1000.0);
            stats.AddGameTime(dt);
            if (stats.GameSeconds >= gameLimit - 1e-6) break;
            if (o.Continue != null && !stopAsked && !o.Continue())
            {
                // A tool that ends the run (the bot after its last level, a replay at its end) still gets the
                // picture asked for, of the frame after its last.
                if (headless || o.ScreenshotPath == null || wroteScreenshot) break;
                stopAsked = true;
            }
            else if (stopAsked && wroteScreenshot) break;

            // The start is not paced: its frames are short (the loading screen) and each step of the scene flow
            // waits for a frame, so at the window's pace they alone would hold the level back by a fifth of a second.
            if (!headless && period > 0 && (stats.IsPlayable || o.Playable == null))
            {
                if (frame == 0) nextDeadline = clock.Elapsed.TotalSeconds;
                nextDeadline += period;
                double t = clock.Elapsed.TotalSeconds;
                if (t > nextDeadline + period) nextDeadline = t; // fell behind: do not try to catch up
                while (true)
                {
                    double left = nextDeadline - clock.Elapsed.TotalSeconds;
                    if (left <= 0) break;
                    if (left > 0.002) Thread.Sleep(1);
                    else Thread.SpinWait(50);
                }
            }
        }
        double end = clock.Elapsed.TotalSeconds;
        stats.WallSeconds = end;
        if (stats.IsSteady && lastFrameStart > 0) stats.RecordFrame(Math.Max(0, end - lastFrameStart - screenshotSeconds));
        stats.EndSteadyState();

        contentCheck.Finish();
        if (contentCheck.Failed) return 1;
        if (o.ScreenshotPath != null && !wroteScreenshot)
        {
            if (headless) Log.Error($"--screenshot needs a window; nothing was saved to {o.ScreenshotPath} in a headless run.");
            else Log.Error($"The window closed before the last frame; no screenshot was saved to {o.ScreenshotPath}.");
            return 1;
        }
        return screenshotFailed ? 1 : 0;
    }

    private static bool SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not write the screenshot to {full} ({e.Message}).");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        try
        {
            if (!RL.ExportImage(image, full))
            {
                Log.Error($"Could not write the screenshot to {full}.");
                return false;
            }
            Log.Info($"Screenshot saved to {full}.");
            return true;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private static double ProcessAgeMs()
    {
        try
        {
            using var p = Process.GetCurrentProcess();
            return Math.Max(0, (DateTime.Now - p.StartTime).TotalMilliseconds);
        }
        catch (Exception)
        {
            return 0;
        }
    }
}

using System.Diagnostics;
using Knockabout.Engine.Input;
using Knockabout.Tools;

namespace Knockabout.Desktop.Tests;

/// <summary>A fact that plays the window with xdotool, skipped where there is no display or no xdotool.</summary>
public sealed class PlayedWindowFactAttribute : FactAttribute
{
    public PlayedWindowFactAttribute()
    {
        if (!ProgramRunner.HasDisplay) Skip = ProgramRunner.NoDisplay;
        else if (ProgramRunner.OnPath("xdotool") == null) Skip = "no xdotool here";
    }
}

public class WindowInputTests
{
    /// <summary>
    /// Runs the game in a window of a display of its own (a virtual one where Xvfb is here), does what
    /// <paramref name="play"/> says with xdotool once the window is up, and returns the recorded input of every frame.
    /// </summary>
    private static List<InputFrame> PlayAndRecord(string play, double seconds)
    {
        using var dir = ProgramRunner.TempDir();
        try
        {
            var recording = Path.Combine(dir, "run.rec");
            var script = Path.Combine(dir, "play.sh");
            File.WriteAllText(script,
                "dotnet \"$1\" --level 1 --seconds " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " --size 540x960 --data-dir \"$2/data\" --record \"$2/run.rec\" &\n" +
                "pid=$!\n" +
                "win=$(xdotool search --sync --onlyvisible --pid $pid 2>/dev/null | head -n 1)\n" +
                "sleep 2\n" +
                play.Replace("WIN", "$win") + "\n" +
                "wait $pid\n");
            var psi = new ProcessStartInfo { FileName = "sh", UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            ProgramRunner.WithoutDiagnosticFiles(psi);
            using var display = VirtualDisplay.ServerPath != null ? VirtualDisplay.Start("1280x1024x24") : null;
            if (display != null) psi.Environment["DISPLAY"] = display.Name;
            psi.ArgumentList.Add(script);
            psi.ArgumentList.Add(ProgramRunner.ProgramDll);
            psi.ArgumentList.Add(dir);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException("the played window run did not end in two minutes");
            }
            Assert.True(p.ExitCode == 0 && File.Exists(recording), $"exit {p.ExitCode}\n{stdout.Result}\n{stderr.Result}");
            return RecordingFormat.Read(recording).Frames;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static bool KeyDown(in InputFrame f, Key key)
    {
        int i = (int)key;
        return i < 64 ? (f.KeysLow & (1UL << i)) != 0 : (f.KeysHigh & (1UL << (i - 64))) != 0;
    }

    // xdotool sends a click's press and release, and a key's, back to back: both reach the window between
    // two frames. Each must still be a press the game sees, where it happened.
    [PlayedWindowFact]
    public void A_click_and_a_key_press_shorter_than_a_frame_reach_the_game()
    {
        var frames = PlayAndRecord(
            "xdotool mousemove --window WIN 100 700\nsleep 0.3\nxdotool click 1\nsleep 0.3\nxdotool key --delay 0 F2\nsleep 0.5", 6);
        var clicks = frames.Where(f => f.PointerDown).ToList();
        Assert.True(clicks.Count > 0, "the quick click never reached the game");
        Assert.All(clicks, f => Assert.Equal(new System.Numerics.Vector2(100, 700), f.Pointer));
        Assert.Contains(frames, f => KeyDown(f, Key.F2));
    }
}

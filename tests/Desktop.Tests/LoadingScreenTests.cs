using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Knockabout.Desktop.Tests;

public class LoadingScreenTests
{
    // The loading screen's sky, down the left edge of the window (clear of the title, the bar and the label):
    // it goes from blue at the top to pale at the bottom, with no step between two rows that the eye would see
    // as an edge.
    [DisplayTheory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    public unsafe void The_loading_screen_is_a_sky_gradient_without_a_hard_edge(string size)
    {
        var dir = ProgramRunner.TempDir();
        var png = Path.Combine(dir, "loading.png");
        var r = ProgramRunner.Run(true, "--seconds", "0.4", "--size", size, "--screenshot", png, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Stdout}\n{r.Stderr}");
        var image = RL.LoadImage(png);
        var colours = RL.LoadImageColors(image);
        try
        {
            int x = 4, largestStep = 0, at = -1;
            Color top = colours[x], bottom = colours[(image.Height - 1) * image.Width + x];
            for (int y = 1; y < image.Height; y++)
            {
                Color a = colours[(y - 1) * image.Width + x], b = colours[y * image.Width + x];
                int step = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                if (step > largestStep) { largestStep = step; at = y; }
            }
            int range = Math.Abs(top.R - bottom.R) + Math.Abs(top.G - bottom.G) + Math.Abs(top.B - bottom.B);
            Assert.True(range > 60, $"top {top.R},{top.G},{top.B} and bottom {bottom.R},{bottom.G},{bottom.B} are nearly one colour");
            Assert.True(largestStep <= 9, $"a step of {largestStep} between rows {at - 1} and {at} of {image.Height}");
        }
        finally
        {
            RL.UnloadImageColors(colours);
            RL.UnloadImage(image);
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

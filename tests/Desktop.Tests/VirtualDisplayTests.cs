using System.Diagnostics;

namespace Knockabout.Desktop.Tests;

/// <summary>
/// The test process's displays end with it even when it is killed (no exit handler runs then): a server left
/// behind lives on for good, with whatever the test run's caller handed down to it.
/// </summary>
public class VirtualDisplayTests
{
    [Fact]
    public void A_display_ends_when_the_process_it_belongs_to_is_killed()
    {
        if (VirtualDisplay.ServerPath == null || ProgramRunner.OnPath("sleep") is not { } sleep) return; // no Xvfb here
        using var owner = Process.Start(new ProcessStartInfo(sleep, "600") { UseShellExecute = false })!;
        using var display = VirtualDisplay.StartOwnedBy(owner.Id, "320x240x24");
        var number = display.Name.TrimStart(':');
        var socket = $"/tmp/.X11-unix/X{number}";
        Assert.True(File.Exists(socket));

        owner.Kill();
        owner.WaitForExit();

        Assert.True(display.Ended(TimeSpan.FromSeconds(15)), $"the server on {display.Name} outlived the process it belongs to");
        // Asked to end, not killed: the server took its socket with it.
        Assert.False(File.Exists(socket));
    }
}

/*
 * Changes the walk speed of a running player by clicking and typing in the panel, then measures
 * the distance walked to see that the new value took effect. The D key stays pressed for the whole
 * test, so the player keeps moving while the panel is used.
 */
using System.Numerics;
using Gameplay.GdPanel;
using Gameplay.GdPanel.Categories;
using Gameplay.GdPanel.Elements;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Game.Tests.Players;

namespace Knockabout.Game.Tests.DesignPanel;

/// <summary>Tuning the real player through the panel, the way a designer does it, while the game runs.</summary>
public sealed class PlayerTuningTests
{
    private const string Player = GameDesignPanel.ROOT_CATEGORY_PATH + "/Player";

    /// <summary>
    /// Returns the straight-line distance between start and end; over one second it equals the
    /// speed in metres per second, provided the path does not bend.
    /// </summary>
    private static float Walked(PanelHost ph, PlayerRig rig, float seconds)
    {
        var start = rig.Root.Transform.Position;
        ph.Host.RunFor(seconds);
        return Vector3.Distance(start, rig.Root.Transform.Position);
    }

    [Fact]
    public void A_walk_speed_typed_into_the_panel_moves_the_player_that_fast_in_the_next_frames()
    {
        using var ph = new PanelHost();
        var rig = new PlayerRig(ph.Host, at: new Vector3(-9, 0, 0), arenaSize: 40f);
        var panel = ph.Panel();
        rig.Keys.Press(Key.D);
        // Half a second lets the player get up to speed, so that the measurement covers steady
        // walking only.
        ph.Host.RunFor(0.5f);
        float before = Walked(ph, rig, 1f);

        ph.Tap(Key.F1);
        var category = panel.CategoryAt(Player)!;
        Assert.Equal("Player", category.Description);
        ph.Click(category.Button!);
        var walkSpeed = panel.ElementsAt(Player).Select(o => o.GetComponent<GDPanelElementFloat>()).Single(e => e?.AttributeSource == "_walkSpeed")!;
        Assert.EndsWith(" -> PlayerInput", walkSpeed.Owner.Transform.Parent!.Owner.GetComponent<GDPanelGroup>()!.Caption);
        Assert.Equal(before, float.Parse(walkSpeed.ValueText!.text, System.Globalization.CultureInfo.CurrentCulture), 1);
        ph.Click(walkSpeed.EditButton!);
        // The start length is read once, and one Backspace per character empties the field, so
        // that 7.5 replaces the old text instead of being added to it.
        for (int i = walkSpeed.InputField!.text.Length; i > 0; i--) ph.Tap(Key.Backspace);
        PanelHost.Input.Type("7.5");
        ph.Tap(Key.Enter);
        Assert.Equal("7.5", walkSpeed.ValueText.text);

        ph.Host.RunFor(0.5f);
        float after = Walked(ph, rig, 1f);
        Assert.Equal(7.5f, after, 1);
        Assert.True(after > before * 1.8f, $"walked {before:0.00} m in a second before and {after:0.00} m after");
    }
}

/*
 * Opens the panel at five window sizes and checks its geometry from what is really drawn. The
 * exposed members carry long names, so that captions and buttons are put under pressure for width.
 * After two frames the card's box is compared with the window, and each text command in the draw
 * list with the card and a minimum font size.
 */
using Gameplay.GdPanel;
using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Knockabout.Game.Tests.DesignPanel;

/// <summary>The open panel fits the window upright, on tall phones and in landscape, and its text stays readable.</summary>
public sealed class PanelLookTests
{
    private sealed class Tuned : Component
    {
        [GDPanelExpose] public float aVeryLongFieldNameThatDesignersMightWrite = 1f;
        [GDPanelExpose("Category With A Rather Long Name")] public bool flag = true;
        [GDPanelExpose] private void AMethodWithAQuiteLongName() { }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(540, 1300)]    // taller than 9:16
    [InlineData(1280, 720)]    // landscape
    [InlineData(2560, 1080)]
    public void The_open_panel_fits_the_window_and_no_text_is_below_36_reference_pixels(int width, int height)
    {
        using var ph = new PanelHost();
        Screen.SetSize(width, height);
        new SceneObject("Tuned").AddComponent<Tuned>();
        var panel = ph.Panel();
        panel.ShowPanel();
        ph.Host.Step(2);
        var card = panel.Owner.Transform.Find("Panel")!.Owner.GetComponent<RectTransform>()!.Rect;
        Assert.InRange(card.X, 0, width);
        Assert.InRange(card.XMax, 0, width);
        Assert.InRange(card.Y, 0, height);
        Assert.InRange(card.YMax, 0, height);
        float scale = panel.Owner.GetComponent<Canvas>()!.ScaleFactor;
        int texts = 0;
        foreach (var cmd in UiSystem.Instance.DrawList.Commands)
        {
            if (cmd.Kind != UiDrawKind.Text) continue;
            texts++;
            // Drawn sizes are divided or multiplied by the canvas scale to compare them in
            // reference pixels: at a scale of 0.5 the smallest allowed font is 18 drawn pixels.
            Assert.True(cmd.FontSize >= 36f * scale - 0.01f, $"'{cmd.Text}' is drawn at {cmd.FontSize / scale:0.#} reference pixels");
            Assert.True(cmd.Rect.X >= card.X - 0.5f && cmd.Rect.XMax <= card.XMax + 0.5f, $"'{cmd.Text}' runs out of the panel");
        }
        // Guards against an empty draw list, with which the loop above would pass without checking
        // a thing.
        Assert.True(texts >= 5);
    }
}

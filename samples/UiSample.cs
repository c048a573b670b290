/*
 * Builds one panel in code and wires its button to two progress views. Box makes each rectangle
 * under a parent and Label puts text on one, so the panel is a tree of Box calls. A click changes
 * a single captured number, which is then passed on twice: as a percentage to the view behind the
 * text and as a fraction to the view behind the bar.
 */
using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Knockabout.Samples;

// UI: a canvas that scales to its reference resolution, rect transforms laid out by a vertical layout group,
// images with round corners, text, a button, and a progress view that animates a number and a filled bar.
internal static class UiSample
{
    public static readonly Sample Entry = new("UISample",
        "A scaling canvas, a layout group, images, text, a button and progress views that animate a number and a bar",
        "click the button to fill the bar by a tenth", Build);

    private static void Build()
    {
        SampleStage.Open("UI: layout, button, progress", new Vector3(0, 8, 10), Vector3.Zero, floor: 0);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var panel = Box(canvas.Transform, "Panel", new Vector2(820, 640), "#FFFFFF");
        var column = panel.Owner.AddComponent<VerticalLayoutGroup>();
        column.spacing = 40;
        // The padding leaves 820 - 120 = 700 across, the width given to each child. Down the panel
        // the children and two gaps take 120 + 60 + 140 + 80 = 400 of the 520 left.
        column.padding = new Padding { left = 60, right = 60, top = 60, bottom = 60 };

        var count = Label(Box(panel.Transform, "Count", new Vector2(700, 120), null), "0 %", 80);
        var bar = Box(panel.Transform, "Bar", new Vector2(700, 60), "#DCEBF5");
        var fill = Box(bar.Transform, "Fill", new Vector2(700, 60), "#8FD6B4").Owner.GetComponent<Image>()!;
        fill.type = ImageType.Filled;
        var percent = panel.Owner.AddComponent<ProgressView>();
        // This view is fed 0 to 100, so that the text reads as a percentage; the bar's view below
        // is fed 0 to 1.
        percent.maxValue = 100;
        var number = count.Owner.AddComponent<ProgressTextTarget>();
        number.text = count;
        number.suffix = " %";
        percent.target = number;
        var bars = fill.Owner.AddComponent<ProgressView>();
        bars.target = fill.Owner.AddComponent<ProgressFillTarget>();

        var button = Box(panel.Transform, "Button", new Vector2(700, 140), "#F2674A");
        Label(Box(button.Transform, "Label", new Vector2(700, 140), null), "Fill a tenth", 56).color = Color.White;
        // The click handler captures this variable, so it keeps its value from one click to the
        // next.
        float filled = 0;
        button.Owner.AddComponent<Button>().OnClick.AddListener(() =>
        {
            // Ten steps of 0.1f do not add up to exactly 1, so full is tested as 0.99 or more. The
            // tenth click fills the bar and the eleventh empties it.
            filled = filled >= 0.99f ? 0 : filled + 0.1f;
            percent.SetValue(filled * 100);
            bars.SetValue(filled);
        });
    }

    private static RectTransform Box(Transform parent, string name, Vector2 size, string? color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rect = o.AddComponent<RectTransform>();
        rect.sizeDelta = size;
        // Without a colour the rectangle gets no image and only holds text, as the count and the
        // button's label do.
        if (color != null)
        {
            var image = o.AddComponent<Image>();
            image.color = new Color(color);
            image.cornerRadius = 24;
        }
        return rect;
    }

    private static Text Label(RectTransform rect, string text, float size)
    {
        var t = rect.Owner.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = new Color("#2B3A55");
        return t;
    }
}

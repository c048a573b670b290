using System.Numerics;

namespace Knockabout.Engine.UI;

/// <summary>What the pointer does to the interface this frame.</summary>
public static class UiInput
{
    /// <summary>The pointer is over an element that catches touches.</summary>
    public static bool IsPointerOverUi => UiSystem.TryGet(out var ui) && ui.PointerOverUi;

    /// <summary>The pointer press of this frame went to the interface (so the game should ignore it).</summary>
    public static bool PointerConsumedThisFrame => UiSystem.TryGet(out var ui) && ui.PressConsumedFrame == Time.FrameCount;

    /// <summary>Whether a screen point (pixels, top-left origin) is over an element that catches touches.</summary>
    public static bool IsOverUi(Vector2 screen) => UiSystem.TryGet(out var ui) && ui.IsOverUi(screen);
}

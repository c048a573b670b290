/*
 * Shortens the setup of UI tests: Canvas makes a scaled root, Box a placed child under a parent,
 * and Add puts a component on a box; sizes and positions are in reference units.
 */
using System.Numerics;
using Knockabout.Engine.UI;

namespace Knockabout.Engine.Tests.UI;

/// <summary>Builds small interfaces for tests on a 540 x 960 screen (half the 1080 x 1920 reference).</summary>
internal static class UiTestKit
{
    public static RectTransform Canvas(int sortOrder = 0)
    {
        var o = new SceneObject("Canvas");
        var c = o.AddComponent<Canvas>();
        c.sortOrder = sortOrder;
        o.AddComponent<CanvasScaler>();
        // No RectTransform is added here; it has to come with the canvas components above, which
        // the null-forgiving mark relies on.
        return o.GetComponent<RectTransform>()!;
    }

    public static RectTransform Box(Transform parent, string name, Vector2 size, Vector2? pos = null)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = pos ?? Vector2.Zero;
        return rt;
    }

    public static T Add<T>(this RectTransform rt) where T : Component, new() => rt.Owner.AddComponent<T>();
}

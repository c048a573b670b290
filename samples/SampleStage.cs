using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Physics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;

namespace Knockabout.Samples;

/// <summary>What every sample stands on: a sun, a camera looking at the middle, a floor, and its name and keys on screen.</summary>
internal static class SampleStage
{
    /// <summary>Builds the stage; the camera at <paramref name="eye"/> looks at <paramref name="target"/>.</summary>
    public static Camera Open(string caption, Vector3 eye, Vector3 target, float floor = 24f)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(-50, 35, 0);
        var light = sun.AddComponent<DirectionalLight>();
        light.Shadows = true;
        light.ShadowDistance = 30;
        light.Ambient = new Color("#8A9BB8");

        var eyeObject = new SceneObject("Main Camera");
        eyeObject.Transform.SetPositionAndRotation(eye, MathUtil.LookRotation(target - eye));
        var camera = eyeObject.AddComponent<Camera>();
        camera.FieldOfView = 50;
        camera.FarClip = 150;

        if (floor > 0) Block("Floor", new Vector3(0, -0.5f, 0), new Vector3(floor, 1, floor), "#EFE3C8", isStatic: true).AddComponent<BoxCollider>();
        Caption(caption);
        return camera;
    }

    /// <summary>A box of the given size and colour (a collider is the caller's choice).</summary>
    public static SceneObject Block(string name, Vector3 at, Vector3 size, string color, bool isStatic = false, string mesh = "box")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.MeshName = mesh;
        r.Color = new Color(color);
        r.IsStatic = isStatic;
        return o;
    }

    /// <summary>A line of text along the top of the screen; the returned label can be rewritten.</summary>
    public static Text Caption(string text)
    {
        var canvas = new SceneObject("Caption");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var label = new SceneObject("Text");
        label.Transform.SetParent(canvas.Transform, false);
        var rect = label.AddComponent<RectTransform>();
        rect.anchorMin = new Vector2(0, 1);
        rect.anchorMax = new Vector2(1, 1);
        rect.pivot = new Vector2(0.5f, 1);
        rect.sizeDelta = new Vector2(-60, 160);
        rect.anchoredPosition = new Vector2(0, -30);
        var t = label.AddComponent<Text>();
        t.text = text;
        t.fontSize = 44;
        t.color = new Color("#2B3A55");
        t.alignment = TextAnchor.UpperCenter;
        return t;
    }
}

using System.Numerics;
using Gameplay.GdPanel;
using Knockabout.Engine;
using Knockabout.Engine.Input;
using Knockabout.Engine.UI;
using Knockabout.Game.Tests.Framework;

namespace Knockabout.Game.Tests.DesignPanel;

/// <summary>A headless host over the real content with the design panel's templates at hand (540 x 960 screen).</summary>
internal sealed class PanelHost : IDisposable
{
    public const string Folder = "templates/ui/gdpanel/";
    private readonly TempFolder _data = new();

    public EngineHost Host { get; }

    public PanelHost()
    {
        Host = new EngineHost(TestSupport.RepoContent, _data.Path);
        Screen.SetSize(540, 960);
    }

    public static SceneObject Template(string name) => ContentDatabase.Current!.LoadTemplate(Folder + name);

    public static T Make<T>(string template, Transform? parent = null) where T : Component
    {
        var copy = SceneObject.Instantiate(Template(template), parent);
        return copy.GetComponent<T>() ?? throw new InvalidOperationException($"{template} has no {typeof(T).Name}");
    }

    /// <summary>A canvas scaled from the 1080 x 1920 reference, for single editors.</summary>
    public static Transform Canvas()
    {
        var o = new SceneObject("Canvas");
        o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        var list = new SceneObject("List");
        list.Transform.SetParent(o.Transform, false);
        var rt = list.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(928, 0);
        var v = list.AddComponent<VerticalLayoutGroup>();
        v.childControlWidth = v.childForceExpandWidth = v.childControlHeight = true;
        list.AddComponent<ContentSizeFitter>();
        return list.Transform;
    }

    /// <summary>The panel from its real template, shown or not.</summary>
    public GameDesignPanel Panel()
    {
        var panel = Make<GameDesignPanel>("GameDesignPanel");
        Host.Step();
        return panel;
    }

    public static ScriptedInput Input => ScriptedInput.Current;

    /// <summary>Presses and releases on the middle of <paramref name="target"/>'s box as drawn last frame.</summary>
    public void Click(Component target)
    {
        var rect = target.Owner.GetComponent<RectTransform>()!.Rect;
        Assert.True(rect.Width > 0 && rect.Height > 0, $"{target.Owner.Name} is not on the screen");
        Input.Click(rect.Center);
        Host.Step(2);
    }

    public void Tap(Key key)
    {
        Input.Tap(key);
        Host.Step(2);
    }

    public void Dispose()
    {
        Host.Dispose();
        _data.Dispose();
    }
}

using System.Reflection;
using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel.Elements;

/// <summary>A button that calls an exposed method without arguments on the inspected object.</summary>
public sealed class GDPanelElementMethod : GDPanelElement
{
    private const BindingFlags MethodLookup = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    [DesignerField] private Button? _button = null;

    public Button? Button => _button;

    public override void Initialization(string description, object obj, string source)
    {
        base.Initialization(description, obj, source);
        AfterInitialization();
    }

    /// <summary>
    /// Finds the method on the object's class or, failing that, on its base classes in turn, and binds the
    /// button to it for the element's whole life. A method that takes arguments is not found, so the button
    /// then does nothing.
    /// </summary>
    public void AfterInitialization()
    {
        if (_originObj == null || !_button.IsPresent()) return;
        var method = FindMethod(_originObj.GetType(), _attributeSource);
        if (method == null) return;
        var target = method.IsStatic ? null : _originObj;
        _button.OnClick.AddListener(() => Call(method, target));
    }

    private static void Call(MethodInfo method, object? target)
    {
        // A failing method is reported with its own exception; the panel goes on.
        try { method.Invoke(target, null); }
        catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e); }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(MethodLookup))
                if (m.Name == name && m.GetParameters().Length == 0 && !m.ContainsGenericParameters) return m;
        return null;
    }
}

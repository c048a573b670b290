using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel.Categories;

/// <summary>The header above the editors of one inspected object; the editors are placed under it.</summary>
public sealed class GDPanelGroup : Behaviour
{
    [DesignerField] private Text? _instanceNameText = null;

    public string Caption => _instanceNameText.IsPresent() ? _instanceNameText.text : "";

    public void Init(string instanceNameText)
    {
        if (_instanceNameText.IsPresent()) _instanceNameText.text = instanceNameText ?? "";
    }
}

using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel.Elements;

/// <summary>
/// One exposed member in the design panel: remembers the inspected object and the member's name and shows
/// the name in its label. Field editors and method buttons build on it.
/// </summary>
public abstract class GDPanelElement : Behaviour
{
    /// <summary>Shows the member's name.</summary>
    [DesignerField] protected Text? _descriptionLabel = null;

    /// <summary>The inspected object (a component or a settings asset); not owned.</summary>
    protected object? _originObj;

    /// <summary>The member's name on the inspected object.</summary>
    protected string _attributeSource = "";

    /// <summary>The inspected object.</summary>
    public object? OriginObject => _originObj;

    /// <summary>The member this element stands for.</summary>
    public string AttributeSource => _attributeSource;

    /// <summary>Binds the element to a member of <paramref name="obj"/> and shows <paramref name="description"/>.</summary>
    public virtual void Initialization(string description, object obj, string fieldName)
    {
        _originObj = obj;
        _attributeSource = fieldName ?? "";
        SetDescription(description);
    }

    /// <summary>The label shows <paramref name="newText"/>.</summary>
    public void SetDescription(string newText)
    {
        if (_descriptionLabel.IsPresent()) _descriptionLabel.text = newText ?? "";
    }
}

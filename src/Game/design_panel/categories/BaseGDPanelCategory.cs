using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel.Categories;

/// <summary>A button that leads to one category of the design panel.</summary>
public class BaseGDPanelCategory : Behaviour
{
    /// <summary>Raised with <see cref="Path"/> when the button is pressed.</summary>
    public event Action<string>? OnSelectCategory;

    /// <summary>The category path the button leads to.</summary>
    public string Path { get; set; } = "";

    [DesignerField] private Button? _button = null;
    [DesignerField] private Text? _descriptionText = null;

    public Button? Button => _button;
    public string Description => _descriptionText.IsPresent() ? _descriptionText.text : "";

    /// <summary>The label shows <paramref name="description"/>; the button leads to <paramref name="path"/>.</summary>
    public virtual void Initialization(string description, string path)
    {
        if (_descriptionText.IsPresent()) _descriptionText.text = description ?? "";
        Path = path ?? "";
    }

    protected override void OnEnable()
    {
        if (_button.IsPresent()) _button.OnClick.AddListener(ClickButton);
    }

    protected override void OnDisable()
    {
        if (_button.IsPresent()) _button.OnClick.RemoveListener(ClickButton);
    }

    public virtual void ClickButton() => OnSelectCategory?.Invoke(Path);
}

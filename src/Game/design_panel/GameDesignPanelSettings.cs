using Gameplay.GdPanel.Categories;
using Gameplay.GdPanel.Elements;
using Knockabout.Engine;

namespace Gameplay.GdPanel;

/// <summary>The templates the design panel builds its buttons, groups and editors from.</summary>
public sealed class GameDesignPanelSettings : Asset
{
    public BaseGDPanelCategory? category;
    public GDPanelGroup? group;
    public GDPanelElementMethod? methodTemplate;
    public GDPanelElementFloat? floatTemplate;
    public GDPanelElementInt? intTemplate;
    public GDPanelElementUInt? uintTemplate;
    public GDPanelElementDouble? doubleTemplate;
    public GDPanelElementLong? longTemplate;
    public GDPanelElementBool? boolTemplate;

    public BaseGDPanelCategory? GetCategoryTemplate => category;
    public GDPanelGroup? GetGroupTemplate => group;
    public GDPanelElementMethod? GetMethodTemplate => methodTemplate;

    /// <summary>
    /// The editor template for a field of exactly <paramref name="type"/> (no enumerations, other widths or
    /// texts); none, with a warning, for any other type.
    /// </summary>
    public GDPanelElementField? GetElementTemplate(Type type)
    {
        if (type == typeof(int)) return intTemplate;
        if (type == typeof(float)) return floatTemplate;
        if (type == typeof(bool)) return boolTemplate;
        if (type == typeof(uint)) return uintTemplate;
        if (type == typeof(double)) return doubleTemplate;
        if (type == typeof(long)) return longTemplate;
        Log.Warning(string.Format("Game Design панель не поддерживает тип поля {0}!", type.FullName));
        return null;
    }
}

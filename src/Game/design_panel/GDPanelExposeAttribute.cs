namespace Gameplay.GdPanel;

/// <summary>
/// Lists a field or a method without arguments in the game design panel. Without an argument the member sits
/// at the panel's root; with a path such as "Player/Speed" it sits in the category Speed inside Player.
/// A member may carry several markers; the first one places it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Method, Inherited = true, AllowMultiple = true)]
public sealed class GDPanelExposeAttribute : Attribute
{
    /// <summary>The member's category path, segments separated by "/", beginning with the root segment.</summary>
    public readonly string Path;

    public GDPanelExposeAttribute() => Path = GameDesignPanel.ROOT_CATEGORY_PATH;

    public GDPanelExposeAttribute(string path) => Path = GameDesignPanel.ROOT_CATEGORY_PATH + GameDesignPanel.PATH_SEPARATOR + path;
}

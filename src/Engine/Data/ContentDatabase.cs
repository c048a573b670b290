namespace Knockabout.Engine;

/// <summary>
/// The content folder of a run: scenes (content/scenes/NAME.json), object templates and assets
/// (content/PATH.json) and the resources folder (content/resources/). One loader reads them all.
/// </summary>
public sealed partial class ContentDatabase : ISceneSource
{
    private static ContentDatabase? _current;

    static ContentDatabase() => StaticReset.Register(() => _current = null);

    /// <summary>The content database of the running engine, or null when the run has no content folder.</summary>
    public static ContentDatabase? Current => _current;

    public string Root { get; }

    public ContentDatabase(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"Content folder '{Root}' does not exist.");
    }

    internal static void SetCurrent(ContentDatabase? db) => _current = db;
}

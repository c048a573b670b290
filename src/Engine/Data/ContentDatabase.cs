namespace Knockabout.Engine;

/// <summary>
/// The content folder of a run: scenes (content/scenes/NAME.json), object templates and assets
/// (content/PATH.json) and the resources folder (content/resources/). One loader reads them all.
/// </summary>
public sealed partial class ContentDatabase : ISceneSource
{
    /// <summary>The content database of the current run, or null when there is no run or it has no content folder.</summary>
    public static ContentDatabase? Current => EngineRuntime.CurrentOrNull?.Content;

    public string Root { get; }

    public ContentDatabase(string root)
    {
        Root = Path.GetFullPath(root);
        if (!Directory.Exists(Root)) throw new DirectoryNotFoundException($"Content folder '{Root}' does not exist.");
    }
}

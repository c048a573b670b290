using Knockabout.Engine;

namespace Knockabout.Tools;

/// <summary>
/// Checks a content folder without playing it, by the check every start runs (<see cref="StartupContentCheck"/>,
/// with the game's rules: its settings and its levels), in an engine run of its own: headless, with a throw-away
/// data folder.
/// </summary>
public sealed class ContentValidator
{
    public IReadOnlyList<ContentException> Problems { get; private init; } = [];
    public int FilesChecked { get; private init; }
    public int LevelsChecked { get; private init; }

    public static ContentValidator Run(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var data = Path.Combine(Path.GetTempPath(), "knockabout-validate-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new EngineHost(root, data);
            var db = ContentDatabase.Current ?? throw new InvalidOperationException("the engine started without its content database");
            var check = new StartupContentCheck(db).RunToEnd();
            return new ContentValidator
            {
                Problems = check.Problems,
                FilesChecked = StartupContentCheck.ContentFiles(root).Count(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase)),
                LevelsChecked = CountLevels(db),
            };
        }
        finally
        {
            try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static int CountLevels(ContentDatabase db)
    {
        try
        {
            if (db.LoadAsset("resources/" + LevelsList.ResourcesPath, typeof(Asset)) is LevelsList list) return list.levels.Count(l => l.IsPresent());
        }
        catch (ContentException) { }
        var dir = Path.Combine(db.Root, "levels");
        return Directory.Exists(dir) ? Directory.GetFiles(dir, "*.json").Length : 0;
    }
}

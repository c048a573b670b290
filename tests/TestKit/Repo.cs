namespace Knockabout.TestKit;

/// <summary>The repository's folders, found by walking up from the running binaries to Knockabout.slnx.</summary>
public static class Repo
{
    private static readonly Lazy<string> RootFolder = new(FindRoot);

    /// <summary>The repository's top folder.</summary>
    public static string Root => RootFolder.Value;

    /// <summary>The real content folder (scenes, templates, resources, animation, project settings).</summary>
    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Knockabout.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                    return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException($"No repository (Knockabout.slnx beside content/) above {AppContext.BaseDirectory} or {Directory.GetCurrentDirectory()}.");
    }
}

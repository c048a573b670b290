namespace Knockabout.TestKit;

/// <summary>A throw-away content folder for tests that read data files.</summary>
public sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "knockabout-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>Writes content/REL (e.g. "scenes/Level.json"); single quotes in <paramref name="json"/> become double quotes.</summary>
    public TempContent Write(string rel, string json)
    {
        var full = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, json.Replace('\'', '"'));
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

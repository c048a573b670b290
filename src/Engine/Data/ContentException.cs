namespace Knockabout.Engine;

/// <summary>
/// A data file that cannot be read: the message names the file (relative to the content folder's parent,
/// e.g. "content/scenes/Level1.json"), the field as a JSON path and the reason.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string jsonPath, string reason)
        : base(string.IsNullOrEmpty(jsonPath) ? $"{file}: {reason}" : $"{file}: {jsonPath}: {reason}")
    {
        File = file;
        JsonPath = jsonPath;
        Reason = reason;
    }

    /// <summary>The file, e.g. "content/scenes/Level1.json".</summary>
    public string File { get; }

    /// <summary>The field inside the file, e.g. "objects[2].components[0].speed"; empty for the whole file.</summary>
    public string JsonPath { get; }

    public string Reason { get; }

    /// <summary>The file itself does not exist.</summary>
    public bool IsNotFound { get; private init; }

    public static ContentException NotFound(string file) => new(file, "", "file not found") { IsNotFound = true };
}

namespace Knockabout.Desktop;

/// <summary>Scenes the program can build without a scene file (used when the file is absent).</summary>
internal static class BuiltInScenes
{
    public static bool TryBuild(string name) => false;
}

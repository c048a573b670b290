namespace Knockabout.Engine;

// Placeholder until the data-file loader lands.
public sealed partial class ContentDatabase
{
    public bool HasScene(string name) => File.Exists(Path.Combine(Root, "scenes", name + ".json"));
    public object Prepare(string name) => throw new NotImplementedException("scene files are not readable yet");
    public void Build(object prepared, Scene scene) => throw new NotImplementedException();
}

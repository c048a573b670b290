using Knockabout.Engine;

namespace Knockabout.Tools;

/// <summary>
/// The components of one type on the active objects of the loaded scenes, in hierarchy order, gathered
/// again on <see cref="Refresh"/> into the same list (the bot looks every few frames and keeps no garbage).
/// </summary>
internal sealed class SceneScan<T> where T : class
{
    private readonly List<T> _one = new();

    public List<T> Items { get; } = new();

    public void Refresh()
    {
        Items.Clear();
        var scenes = SceneManager.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++)
        {
            var roots = scenes[s].RootObjects;
            for (int r = 0; r < roots.Count; r++)
            {
                roots[r].GetComponentsInChildren(false, _one);
                Items.AddRange(_one);
            }
        }
        _one.Clear();
    }

    public void Clear() => Items.Clear();
}

using Knockabout.Engine;
using Knockabout.Engine.UI;

namespace Gameplay.GdPanel;

/// <summary>
/// Shows, over the game, the one line that says why a content file changed while the game runs was not read
/// again (file, field and reason), for as long as it is so; the band is hidden while everything loads.
/// </summary>
public sealed class ContentProblemLine : Behaviour
{
    [DesignerField] private SceneObject? _band = null;
    [DesignerField] private Text? _label = null;

    /// <summary>The line shown, or null while there is none.</summary>
    public string? Shown { get; private set; }

    protected override void OnLateUpdate()
    {
        var line = ContentWatcher.Current?.ProblemLine;
        if (!ReferenceEquals(line, Shown))
        {
            Shown = line;
            if (_label.IsPresent()) _label.text = line ?? "";
        }
        bool show = line != null;
        if (_band.IsPresent() && _band.ActiveSelf != show) _band.SetActive(show);
    }
}

using Knockabout.Engine;
using Knockabout.Engine.UI;

/// <summary>
/// Fills the text label of its object from the texts table in the player's language, and again whenever
/// the language changes. An <see cref="Argument"/> fills the text's "{0}".
/// </summary>
public sealed class LocalizedText : Behaviour, IContentCheck
{
    [DesignerField] private string key = "";

    private string _argument = "";
    private Text? _label;
    private readonly Action _refresh;

    public LocalizedText() => _refresh = RefreshIfShown;

    public string Key { get => key; set { key = value ?? ""; Refresh(); } }

    /// <summary>What goes in place of "{0}" (a level number, a reward).</summary>
    public string Argument { get => _argument; set { _argument = value ?? ""; Refresh(); } }

    // Subscribed for the component's whole life, not while enabled: labels that come and go (a cue, a screen)
    // would make the events' lists anew each time.
    protected override void OnCreate()
    {
        GameTexts.LanguageChanged += _refresh;
        LevelsList.ProgressForgotten += _refresh; // the stored language went with the rest
    }

    protected override void OnDestroy()
    {
        GameTexts.LanguageChanged -= _refresh;
        LevelsList.ProgressForgotten -= _refresh;
    }

    protected override void OnEnable() => Refresh();

    private void RefreshIfShown()
    {
        if (IsActiveAndEnabled) Refresh();
    }

    /// <summary>A key that the texts table does not have would show as the key itself; a data file naming one fails instead.</summary>
    public ContentProblem? CheckContent()
    {
        if (key.Length == 0 || GameTexts.Instance is not { } texts) return null; // no table: its own file says why
        return texts.Has(key) ? null : new ContentProblem("key", $"\"{key}\" is no key of content/resources/{GameTexts.ResourcesPath}.json");
    }

    public void Refresh()
    {
        if (_label.IsMissing()) _label = GetComponent<Text>();
        if (_label == null || key.Length == 0) return;
        var text = GameTexts.Get(key);
        _label.text = text.Contains("{0}", StringComparison.Ordinal) ? text.Replace("{0}", _argument, StringComparison.Ordinal) : text;
    }
}

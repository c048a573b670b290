using Knockabout.Engine;
using Knockabout.Engine.UI;

/// <summary>
/// Fills the text label of its object from the texts table in the player's language, and again whenever
/// the language changes. An <see cref="Argument"/> fills the text's "{0}".
/// </summary>
public sealed class LocalizedText : Behaviour
{
    [DesignerField] private string key = "";

    private string _argument = "";
    private Text? _label;
    private readonly Action _refresh;

    public LocalizedText() => _refresh = Refresh;

    public string Key { get => key; set { key = value ?? ""; Refresh(); } }

    /// <summary>What goes in place of "{0}" (a level number, a reward).</summary>
    public string Argument { get => _argument; set { _argument = value ?? ""; Refresh(); } }

    protected override void OnEnable()
    {
        GameTexts.LanguageChanged += _refresh;
        LevelsList.ProgressForgotten += _refresh; // the stored language went with the rest
        Refresh();
    }

    protected override void OnDisable()
    {
        GameTexts.LanguageChanged -= _refresh;
        LevelsList.ProgressForgotten -= _refresh;
    }

    public void Refresh()
    {
        if (_label.IsMissing()) _label = GetComponent<Text>();
        if (_label == null || key.Length == 0) return;
        var text = GameTexts.Get(key);
        _label.text = text.Contains("{0}", StringComparison.Ordinal) ? text.Replace("{0}", _argument, StringComparison.Ordinal) : text;
    }
}

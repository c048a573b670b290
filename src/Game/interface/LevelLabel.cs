using Knockabout.Engine;

/// <summary>The level label of the heads-up display: "Level N" for the level this scene plays.</summary>
public sealed class LevelLabel : Behaviour
{
    private LocalizedText? _text;

    protected override void OnStart()
    {
        _text = GetComponent<LocalizedText>();
        if (_text != null) _text.Argument = GameLoop.PlayingLevelNumber().ToString("D");
    }
}

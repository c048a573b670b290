using Knockabout.Engine;

/// <summary>On a level template's root: the coins a player earns for winning the level.</summary>
public sealed class LevelReward : Behaviour
{
    [Min(0)]
    [DesignerField] private int coins = 50;

    public int Coins { get => coins; set => coins = Math.Max(0, value); }
}

/// <summary>Marker for the game assembly (framework, game classes and design panel).</summary>
public static class GameAssembly
{
}

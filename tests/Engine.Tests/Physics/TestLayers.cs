using Knockabout.Engine.Physics;

namespace Knockabout.Engine.Tests.Physics;

/// <summary>
/// Neutral layers for physics tests (the engine's own set names only "Default" and the reserved layers):
/// a body and its parts on two layers that pass through each other, another pair likewise, and a sensor that
/// sees bodies only.
/// </summary>
internal static class TestLayers
{
    public const int Ground = 3, Obstacle = 6, Body = 7, Other = 8, BodyParts = 9, OtherParts = 10, Items = 12, Sensor = 16;

    public static string Json()
    {
        var ignore = new List<string> { "['Body', 'BodyParts']", "['Other', 'OtherParts']" };
        for (int layer = 0; layer < PhysicsLayers.Count; layer++)
            if (layer != Body) ignore.Add($"['Sensor', {layer}]");
        return ("{ 'layers': ['Default', 'TransparentFX', 'IgnoreRaycast', 'Ground', 'Water', 'UI', 'Obstacle', 'Body', "
            + "'Other', 'BodyParts', 'OtherParts', '', 'Items', '', '', '', 'Sensor'], 'ignore': [" + string.Join(", ", ignore) + "] }")
            .Replace('\'', '"');
    }

    /// <summary>Gives the running host these layers; disposing the host puts the built-in ones back.</summary>
    public static void Use() => PhysicsLayers.LoadFromText(Json(), "test layers");
}

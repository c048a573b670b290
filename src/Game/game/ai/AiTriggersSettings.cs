using Oakrune.Systems.Settings;

/// <summary>
/// The names of the AI triggers, kept for designers (Settings/AiTriggersSettings). Nothing reads it while
/// the game runs; the build checks that <see cref="AiTriggerType"/> has a member for every name and a name
/// for every member.
/// </summary>
public sealed class AiTriggersSettings : StaticSettingsAsset<AiTriggersSettings>
{
    public const string AssetMenuEntry = "Settings/Ai/AiTriggersSettings";
    public const string DefaultAssetName = "AiTriggersSettings";

    /// <summary>The possible trigger names.</summary>
    public List<string> triggersList = new();
}

using Knockabout.Engine;

namespace Oakrune.Systems.Settings;

/// <summary>
/// Base of the framework's settings assets. The asset of class <typeparamref name="T"/> is found in the
/// resources folder at "Settings/" followed by the class's short name, loaded on first use and shared
/// by every user for the rest of the run. A failed load yields nothing and is tried again next time.
/// </summary>
public abstract class StaticSettingsAsset<T> : Asset where T : StaticSettingsAsset<T>
{
    // Loaded once per engine run, from that run's content.
    private static readonly RunLocal<T?> Instances = new();

    /// <summary>Resources path of the asset: "Settings/" + short class name.</summary>
    public static string ResourcesPath => "Settings/" + typeof(T).Name;

    /// <summary>The loaded asset, or null when it cannot be loaded.</summary>
    public static T? Instance
    {
        get
        {
            if (!EngineRuntime.IsRunning) return null;
            return Instances.Value ??= SettingsAssetLoader.Load<T>(ResourcesPath);
        }
    }

    /// <summary>Replaces the held asset for the rest of the run (tools and tests use it; null forgets it).</summary>
    internal static void SetInstance(T? asset) => Instances.Value = asset;
}

/// <summary>Reads settings assets from the resources folder of the running engine.</summary>
internal static class SettingsAssetLoader
{
    public static T? Load<T>(string path) where T : Asset
    {
        if (!EngineRuntime.IsRunning || ContentDatabase.Current == null) return null;
        return Knockabout.Engine.Resources.Load<T>(path);
    }
}

using System.Runtime.CompilerServices;

namespace Knockabout.Engine.Physics;

/// <summary>What the physics module registers with the lower layers before anything runs.</summary>
internal static class PhysicsModule
{
    /// <summary>Data files name layers ("layer": "Ground"); the content loader resolves them through the layer table.</summary>
#pragma warning disable CA2255 // the module registers a hook of the same assembly, which must exist before any file is read
    [ModuleInitializer]
    internal static void Register()
    {
        ContentDatabase.LayerResolver = PhysicsLayers.NameToLayer;
        // The start-up check reads the layer file the way the first layer name would.
        StartupContentCheck.RegisterFileCheck(PhysicsLayers.SettingsFile, _ => PhysicsLayers.NameToLayer("Default"));
    }
#pragma warning restore CA2255
}

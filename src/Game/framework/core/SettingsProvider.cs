using Knockabout.Engine;

namespace Oakrune.Systems.Settings;

/// <summary>Base of a settings provider component; the first one created is registered.</summary>
[DisallowMultiple]
public abstract class SettingsProvider : Behaviour
{
    private static readonly RunLocal<SettingsProvider?> Instances = new();

    /// <summary>The run's registered provider.</summary>
    public static SettingsProvider? instance { get => Instances.ValueOrDefault; set => Instances.Value = value; }

    protected override void OnCreate()
    {
        // A second provider while one is registered is left alone: the first stays in charge.
        if (!instance.IsPresent()) instance = this;
    }
}

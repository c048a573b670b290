using Knockabout.Engine;

namespace Oakrune.Systems.Settings;

/// <summary>Base of a settings provider component; the first one created is registered.</summary>
[DisallowMultiple]
public abstract class SettingsProvider : Behaviour
{
    public static SettingsProvider? instance;

    static SettingsProvider() => StaticReset.Register(() => instance = null);

    protected override void OnCreate()
    {
        // A second provider while one is registered is left alone: the first stays in charge.
        if (!instance.IsPresent()) instance = this;
    }
}

using Oakrune.Systems.Settings;

namespace Oakrune.Systems.GlobalEvents;

/// <summary>The list of global event names (Settings/GlobalEventsSettings).</summary>
public sealed class GlobalEventsSettings : OakruneSystemSettings<GlobalEventsSettings>
{
    public const string ProgressLevelChangedName = "ProgressLevelChanged";
    public const string XPChangedName = "XPChanged";

    public List<GlobalEventElement> events = new()
    {
        new GlobalEventElement(ProgressLevelChangedName),
        new GlobalEventElement(XPChangedName),
    };

    public override bool ValidateAll =>
        valueChanged
        && ValidateStringsBase(events, e => e?.name)
        && ValidateDuplicateBase(events, e => e?.name);

    /// <summary>Puts back the two names the progress system needs, then saves.</summary>
    public override void Save()
    {
        events ??= new List<GlobalEventElement>();
        if (!events.Exists(e => e?.name == ProgressLevelChangedName)) events.Add(new GlobalEventElement(ProgressLevelChangedName));
        if (!events.Exists(e => e?.name == XPChangedName)) events.Add(new GlobalEventElement(XPChangedName));
        base.Save();
    }
}

/// <summary>One event name: English, without spaces or special characters.</summary>
[Serializable]
public sealed class GlobalEventElement
{
    public string name = "";

    public GlobalEventElement() { }

    public GlobalEventElement(string name) => this.name = name;
}

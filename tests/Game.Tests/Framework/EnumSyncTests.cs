/*
 * Checks the settings assets in the repository's content against the enumerations compiled into
 * the game. The tests that read assets first open an EngineHost on that content, because Load goes
 * through the engine's resources, and finish by requiring an empty error log. EnumNameSync.Check
 * does the comparison and returns a text for each problem, so an empty result means agreement. One
 * test gives it handmade lists instead, to show that it does find mismatches.
 */
using Knockabout.Engine;
using Oakrune.Miscellaneous;
using Oakrune.Systems.GlobalEvents;
using Oakrune.Systems.Progress;
using Oakrune.Systems.Rewards;
using Oakrune.Systems.Sound;

namespace Knockabout.Game.Tests.Framework;

/// <summary>The enumerations follow the names in the real settings assets, with name-hash values.</summary>
public sealed class EnumSyncTests
{
    /// <summary>
    /// A name added here needs its own arm in the switch below, because the last arm takes whatever
    /// is left as GameFeatureType.
    /// </summary>
    public static TheoryData<string> Enumerations => new() { "GlobalEventType", "Sound", "Music", "RewardType", "GameFeatureType", "AiTriggerType" };

    [Theory]
    [MemberData(nameof(Enumerations))]
    public void Enumeration_matches_its_settings_asset(string enumeration)
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        // Members passed after the list's description are fixed: they must be named in the
        // settings, but their value need not be the name hash. Without any, the type argument has
        // to be written out, as there is nothing to infer it from.
        var problems = enumeration switch
        {
            "GlobalEventType" => EnumNameSync.Check(Load<GlobalEventsSettings>().events.Select(e => e.name), "GlobalEventsSettings.events",
                GlobalEventType.ProgressLevelChanged, GlobalEventType.XPChanged),
            "Sound" => EnumNameSync.Check<Sound>(Load<SoundSettings>().Sounds.Select(e => e.name), "SoundSettings.sounds"),
            "Music" => EnumNameSync.Check<Music>(Load<SoundSettings>().MusicList.Select(e => e.name), "SoundSettings.music"),
            "RewardType" => EnumNameSync.Check<RewardType>(Load<RewardsSystemSettings>().Rewards.Select(e => e.name), "RewardsSystemSettings.rewards"),
            "AiTriggerType" => EnumNameSync.Check(Load<AiTriggersSettings>().triggersList, "AiTriggersSettings.triggersList",
                AiTriggerType.AiEnabled, AiTriggerType.AiDisabled, AiTriggerType.TransitionsDisable, AiTriggerType.TransitionsEnable,
                AiTriggerType.AiStateExit, AiTriggerType.RangeEnter, AiTriggerType.RangeExit),
            _ => EnumNameSync.Check<GameFeatureType>(Load<ProgressSettings>().featureSettings.Select(e => e.Name), "ProgressSettings.featureSettings"),
        };
        Assert.Empty(problems);
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The asset path comes from the class name, so SoundSettings loads "Settings/SoundSettings",
    /// and renaming the class means renaming the asset. A null result becomes an exception that
    /// names the path.
    /// </summary>
    private static T Load<T>() where T : Asset
        => Knockabout.Engine.Resources.Load<T>("Settings/" + typeof(T).Name) ?? throw new InvalidOperationException($"Settings/{typeof(T).Name} did not load");

    [Fact]
    public void The_check_reports_both_directions_and_wrong_values()
    {
        // Victory matches, Jump is unknown, and Lose and XPChanged are absent from the list.
        // ProgressLevelChanged is passed as fixed, so its value is not held against it.
        var problems = EnumNameSync.Check<GlobalEventType>(["Victory", "Jump", "ProgressLevelChanged"], "list", GlobalEventType.ProgressLevelChanged);
        Assert.Contains(problems, p => p.Contains("\"Jump\" has no member"));
        Assert.Contains(problems, p => p.Contains("GlobalEventType.Lose has no element"));
        Assert.Contains(problems, p => p.Contains("GlobalEventType.XPChanged has no element"));
        // XPChanged is named but not passed as fixed, so its value 2 is compared with the hash and
        // reported.
        Assert.Contains(EnumNameSync.Check<GlobalEventType>(["XPChanged"], "list"), p => p.Contains("XPChanged is 2, but the name hash"));
    }

    [Fact]
    public void Every_settings_asset_is_in_place_and_valid()
    {
        using var host = new EngineHost(TestSupport.RepoContent);
        Assert.NotNull(Oakrune.Systems.LoadersScenes.ScenesSettings.Instance);
        Assert.NotNull(Oakrune.Systems.Debugging.DebugSettings.Instance);
        var events = Load<GlobalEventsSettings>();
        var sound = Load<SoundSettings>();
        var rewards = Load<RewardsSystemSettings>();
        var progress = Load<ProgressSettings>();
        // Freshly loaded: not valid until an edit was reported, whatever the names.
        Assert.Equal((false, false, false, false), (events.ValidateAll, sound.ValidateAll, rewards.ValidateAll, progress.ValidateAll));
        // Once an edit is reported, ValidateAll answers for the contents, so true below means that
        // the names pass.
        events.ValueChanged();
        sound.ValueChanged();
        rewards.ValueChanged();
        progress.ValueChanged();
        Assert.Equal((true, true, true, true), (events.ValidateAll, sound.ValidateAll, rewards.ValidateAll, progress.ValidateAll));
        // Matching names do not prove that an entry is usable, so the class reference must also
        // resolve to Coins and the sprite must load.
        Assert.Equal(typeof(Coins), Load<RewardsSystemSettings>().GetResourceType(RewardType.Coins)!.Type);
        Assert.NotNull(Load<RewardsSystemSettings>().GetSprite(RewardType.Coins));
        // The name comparison ignores audio, so a sound without clips or a track without its clip
        // is caught only here.
        Assert.All(Load<SoundSettings>().Sounds, e => Assert.NotEmpty(e.clips));
        Assert.All(Load<SoundSettings>().MusicList, e => Assert.NotNull(e.musicClip));
        Assert.Empty(host.MemoryLog.Lines(LogLevel.Error));
    }
}

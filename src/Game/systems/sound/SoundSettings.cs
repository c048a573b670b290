using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Oakrune.Miscellaneous;
using Oakrune.Systems.Debugging;
using Oakrune.Systems.Settings;

namespace Oakrune.Systems.Sound;

/// <summary>Sound effects. Apart from <c>None</c>, every member's value is the name hash of an effect name in SoundSettings.</summary>
public enum Sound
{
    None = 0,
    Hit = 339800437,
    Throw = -1597578626,
    Shatter = 1044740765,
    Coin = 1367191875,
    Click = -549103818,
}

/// <summary>Pieces of music. Apart from <c>None</c>, every member's value is the name hash of a piece name in SoundSettings.</summary>
public enum Music
{
    None = 0,
    MainTheme = 1305605664,
    BattleTheme = 1667728699,
}

/// <summary>One effect: its variants (one is chosen at random on every play) and a volume scale.</summary>
[Serializable]
public sealed class SoundElement
{
    /// <summary>In English, without spaces or special characters.</summary>
    public string name = "";
    public AudioClip[] clips = [];
    [Range(0, 1)]
    public float volume = 1f;
}

/// <summary>One piece of music.</summary>
[Serializable]
public sealed class MusicElement
{
    public string name = "";
    public AudioClip? musicClip;
}

/// <summary>The effects, the music and the timing of the sound system (Settings/SoundSettings).</summary>
public sealed class SoundSettings : OakruneSystemSettings<SoundSettings>
{
    /// <summary>Least time between two queued effects, and least delay of a queued effect.</summary>
    [Min(0)]
    public float minFXLatency = 0.1f;

    /// <summary>If an effect was requested at time X and its turn came only after X + maxFXLatency, it is not played.</summary>
    [Min(0)]
    public float maxFXLatency = 0.5f;

    /// <summary>Nominal length of a music fade-out.</summary>
    [Min(0)]
    public float musicFadeOutLength = 1.5f;

    /// <summary>Fraction of the starting volume at which a fade-out ends and the next piece starts.</summary>
    [Range(0, 1)]
    public float minFadeVolumeMultiplier = 0.2f;

    [DesignerField] private SoundElement[] sounds = [];
    [DesignerField] private MusicElement[] music = [];

    public IReadOnlyList<SoundElement> Sounds => sounds;
    public IReadOnlyList<MusicElement> MusicList => music;

    public override bool ValidateAll
    {
        get
        {
            var s = new List<SoundElement>(sounds ?? []);
            var m = new List<MusicElement>(music ?? []);
            return valueChanged
                && ValidateStringsBase(s, e => e?.name) && ValidateDuplicateBase(s, e => e?.name)
                && ValidateStringsBase(m, e => e?.name) && ValidateDuplicateBase(m, e => e?.name);
        }
    }

    /// <summary>The first effect whose name hash is the value of <paramref name="soundType"/>, or null (with an error).</summary>
    public SoundElement? GetSoundElement(Sound soundType)
    {
        int value = (int)soundType;
        if (sounds != null)
            foreach (var e in sounds)
                if (e != null && NameHash.Compute(e.name) == value) return e;
        DebugSystem.LogError(string.Format("SoundSettings - Не найден звук типа {0}!", NameHash.Describe(soundType)));
        return null;
    }

    /// <summary>The first piece whose name hash is the value of <paramref name="musicType"/>, or null (with an error).</summary>
    public MusicElement? GetMusicElement(Music musicType)
    {
        int value = (int)musicType;
        if (music != null)
            foreach (var e in music)
                if (e != null && NameHash.Compute(e.name) == value) return e;
        DebugSystem.LogError(string.Format("SoundSettings - Не найдена музыка типа {0}!", NameHash.Describe(musicType)));
        return null;
    }

    internal void SetElements(SoundElement[] soundElements, MusicElement[] musicElements)
    {
        sounds = soundElements;
        music = musicElements;
    }
}

/// <summary>One queued effect request.</summary>
public sealed class SoundWithTime
{
    public Sound sound;

    /// <summary>Unscaled time of the request.</summary>
    public float time;

    /// <summary>Never dropped for lateness.</summary>
    public bool unscaled;

    public SoundWithTime(Sound sound, float time)
    {
        this.sound = sound;
        this.time = time;
    }

    public SoundWithTime(Sound sound)
    {
        this.sound = sound;
        unscaled = true;
    }
}

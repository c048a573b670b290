using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Oakrune.Miscellaneous;
using Oakrune.Systems.Settings;

namespace Oakrune.Systems.Sound;

/// <summary>
/// Plays the game's effects and music: queued effects spaced in time and dropped when too late,
/// immediate effects, a combo sound pitched by semitones, music with fade-out switching and layering,
/// and the two switches "SoundOn" and "MusicOn", kept in the store and applied on the mixers.
/// </summary>
[DisallowMultiple]
public sealed class SoundSystem : OakruneSystem<SoundSystem>
{
    /// <summary>Where designers find the component in the add-component menu.</summary>
    public const string ComponentMenuPath = "Oakrune/Sound System";

    public const string SoundOnKey = "SoundOn";
    public const string MusicOnKey = "MusicOn";
    public const string VolumeFXParameter = "VolumeFX";
    public const string VolumeMusicParameter = "VolumeMusic";
    public const float SemitoneRatio = 1.05946f;

    private static readonly WaitRealSeconds FadeStepWait = new(0.04f);

    private readonly Queue<SoundWithTime> soundsQueue = new(RequestsReady);
    // Requests are reused once played or dropped, so a sound played in play allocates nothing.
    private const int RequestsReady = 16;
    private readonly Stack<SoundWithTime> _freeRequests = NewRequests();

    private static Stack<SoundWithTime> NewRequests()
    {
        var free = new Stack<SoundWithTime>(RequestsReady);
        for (int i = 0; i < RequestsReady; i++) free.Push(new SoundWithTime(Sound.None, 0f));
        return free;
    }

    /// <summary>Plays all effects except the combo sound.</summary>
    public AudioSource? FXSource;

    /// <summary>Plays the combo sound; its pitch is changed per play.</summary>
    public AudioSource? ComboSequenceFxSource;

    /// <summary>Main music source; its object also carries the second music source.</summary>
    public AudioSource? musicSource;

    private bool soundOn;
    private bool musicOn;
    private SoundWithTime? workingSound;
    private float timer;
    private Music playingMusic = Music.None;
    private bool isFade;

    public SoundSettings? settings => StaticSettingsAsset<SoundSettings>.Instance;

    public Music PlayingMusic => playingMusic;
    public bool IsFade => isFade;
    public int QueuedCount => soundsQueue.Count;
    public SoundWithTime? WorkingSound => workingSound;

    public bool SoundOn
    {
        get => soundOn;
        set
        {
            soundOn = value;
            ApplyVolume(FXSource, VolumeFXParameter, value);
            ApplyVolume(ComboSequenceFxSource, VolumeFXParameter, value);
            KeyValueStore.SetInt(SoundOnKey, value ? 1 : 0);
        }
    }

    public bool MusicOn
    {
        get => musicOn;
        set
        {
            if (value != musicOn && musicSource.IsPresent()) musicSource.time = 0f;
            ApplyVolume(musicSource, VolumeMusicParameter, value);
            musicOn = value;
            KeyValueStore.SetInt(MusicOnKey, value ? 1 : 0);
        }
    }

    private static void ApplyVolume(AudioSource? source, string parameter, bool on)
    {
        var mixer = source.IsPresent() ? source.outputAudioMixerGroup?.audioMixer : null;
        mixer?.SetVolume(parameter, on ? 1f : 0f);
    }

    public override async Task InitializeAsync()
    {
        ReadSwitches();
        StartRoutine(QueueRoutine());
        await base.InitializeAsync();
    }

    /// <summary>The two switches from the store (on where it holds none), applied to the mixers and stored.</summary>
    public void ReadSwitches()
    {
        MusicOn = KeyValueStore.GetInt(MusicOnKey, 1) == 1;
        SoundOn = KeyValueStore.GetInt(SoundOnKey, 1) == 1;
    }

    // ---- effects ------------------------------------------------------------------------------

    /// <summary>Queues an effect; queued effects play at least minFXLatency apart.</summary>
    public void PlaySound(Sound sound)
    {
        if (!soundOn) return;
        var request = _freeRequests.Count > 0 ? _freeRequests.Pop() : new SoundWithTime(sound, 0f);
        request.sound = sound;
        request.time = Time.UnscaledNow;
        request.unscaled = false;
        soundsQueue.Enqueue(request);
    }

    /// <summary>Plays an effect at once on the effects source.</summary>
    public void PlaySoundUnscaled(Sound sound)
    {
        if (!soundOn) return;
        PlayElement(settings?.GetSoundElement(sound), FXSource);
    }

    /// <summary>Plays an effect at once on the combo source, pitched by <paramref name="semitoneCount"/> semitones.</summary>
    public void PlayComboSequenceSound(Sound type, int semitoneCount)
    {
        if (!soundOn) return;
        if (ComboSequenceFxSource.IsPresent()) ComboSequenceFxSource.pitch = MathF.Pow(SemitoneRatio, semitoneCount);
        PlayElement(settings?.GetSoundElement(type), ComboSequenceFxSource);
    }

    private static void PlayElement(SoundElement? element, AudioSource? source)
    {
        if (element == null || element.clips == null || element.clips.Length == 0 || !source.IsPresent()) return;
        var clip = element.clips[Rng.Range(0, element.clips.Length)];
        if (clip != null) source.PlayOneShot(clip, element.volume);
    }

    private IEnumerator<object?> QueueRoutine()
    {
        while (true)
        {
            if (soundsQueue.Count > 0)
            {
                timer += Time.UnscaledDeltaTime;
                var s = settings;
                if (s != null && timer >= s.minFXLatency)
                {
                    var request = soundsQueue.Dequeue();
                    if (workingSound != null) _freeRequests.Push(workingSound);
                    workingSound = request;
                    timer = 0f;
                    if (request.unscaled || Time.UnscaledNow - request.time <= s.maxFXLatency)
                        PlayElement(s.GetSoundElement(request.sound), FXSource);
                }
            }
            yield return null;
        }
    }

    // ---- music --------------------------------------------------------------------------------

    /// <summary>Switches the music to <paramref name="music"/>, fading out what plays.</summary>
    public void PlayMusic(Music music, bool loop)
    {
        if (music == playingMusic) return;
        StartRoutine(SwitchMusic(music, loop));
    }

    private IEnumerator<object?> SwitchMusic(Music music, bool loop)
    {
        playingMusic = music;
        var s = settings;
        var element = s?.GetMusicElement(music);
        if (element?.musicClip == null || !musicSource.IsPresent()) yield break;
        if (musicSource.isPlaying) yield return FadeOut(musicSource, s!.musicFadeOutLength);
        if (!musicSource.IsPresent()) yield break;
        musicSource.Stop();
        musicSource.clip = element.musicClip;
        musicSource.loop = loop;
        musicSource.Play();
    }

    /// <summary>Plays two pieces together, optionally fading out what plays first.</summary>
    public void PlayMusic(Music music, Music anotherMusic, bool loop, bool fadePrevious)
    {
        if (music == anotherMusic || music == playingMusic) return;
        StartRoutine(LayerMusic(music, anotherMusic, loop, fadePrevious));
    }

    private IEnumerator<object?> LayerMusic(Music music, Music anotherMusic, bool loop, bool fadePrevious)
    {
        playingMusic = music;
        var s = settings;
        var first = s?.GetMusicElement(music);
        var other = s?.GetMusicElement(anotherMusic);
        if (first?.musicClip == null || !musicSource.IsPresent()) yield break;
        var sources = GetAllMusicSources();
        var second = sources.Length >= 2 ? sources[1] : musicSource.Owner.AddComponent<AudioSource>();
        second.bypassEffects = musicSource.bypassEffects;
        second.bypassListenerEffects = musicSource.bypassListenerEffects;
        second.bypassReverbZones = musicSource.bypassReverbZones;
        second.playOnAwake = musicSource.playOnAwake;
        second.volume = musicSource.volume;
        if (fadePrevious && musicSource.isPlaying) yield return FadeOut(musicSource, s!.musicFadeOutLength);
        if (musicSource.IsPresent())
        {
            musicSource.Stop();
            musicSource.clip = first.musicClip;
            musicSource.loop = loop;
            musicSource.Play();
        }
        if (other?.musicClip != null && second.IsPresent())
        {
            second.clip = other.musicClip;
            second.loop = loop;
            second.Play();
        }
    }

    /// <summary>Fades out and stops the main music source.</summary>
    public void FadeOutMusic() => StartRoutine(FadeOut(musicSource, settings?.musicFadeOutLength ?? 0f));

    /// <summary>Fades out and stops the music source that holds the clip of <paramref name="music"/>.</summary>
    public void FadeOutMusic(Music music)
    {
        var clip = settings?.GetMusicElement(music)?.musicClip;
        AudioSource? found = null;
        if (clip != null && musicSource.IsPresent())
            foreach (var source in GetAllMusicSources())
                if (source.clip == clip) { found = source; break; }
        StartRoutine(FadeOut(found, settings?.musicFadeOutLength ?? 0f));
    }

    /// <summary>Lowers the source toward minFadeVolumeMultiplier of the main source's volume, then restores and stops it.</summary>
    private IEnumerator<object?> FadeOut(AudioSource? source, float time)
    {
        if (isFade || !source.IsPresent()) yield break;
        isFade = true;
        float start = musicSource.IsPresent() ? musicSource.volume : source.volume;
        float end = start * (settings?.minFadeVolumeMultiplier ?? 0f);
        float fraction = 0f;
        float step = time > 0f ? 1f / time : 0f;
        do
        {
            // A fade of no length ends at its first step (and never computes infinity times a zero frame).
            fraction = time > 0f ? fraction + step * Time.UnscaledDeltaTime : 2f;
            if (source.IsPresent()) source.volume = start + (end - start) * Math.Clamp(fraction, 0f, 1f);
            yield return FadeStepWait;
        }
        while (fraction <= 1f);
        if (source.IsPresent())
        {
            source.volume = start;
            source.Stop();
        }
        isFade = false;
    }

    public void StopMusic()
    {
        if (musicSource.IsPresent()) musicSource.Stop();
    }

    public void StopMusic(AudioSource? source)
    {
        if (source.IsPresent()) source.Stop();
    }

    public void PauseMusic()
    {
        if (musicSource.IsPresent()) musicSource.Pause();
    }

    public void UnPauseMusic()
    {
        if (musicSource.IsPresent()) musicSource.UnPause();
    }

    /// <summary>All audio sources on the main music source's object, in component order.</summary>
    public AudioSource[] GetAllMusicSources() => musicSource.IsPresent() ? musicSource.Owner.GetComponents<AudioSource>() : [];
}

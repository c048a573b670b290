namespace Knockabout.Engine.Audio;

/// <summary>
/// Plays clips on its object. <see cref="Play"/> runs the main clip (looping or once) from
/// <see cref="time"/>; <see cref="PlayOneShot"/> overlaps extra plays. Volume is scaled by the output
/// mixer group's gain. Playback runs on real time, so a paused game still has its music.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public bool loop;
    [Range(0, 1)]
    [DesignerField] private float _volume = 1f;
    [Range(-3, 3)]
    [DesignerField] private float _pitch = 1f;
    public bool mute;
    public bool playOnAwake = true;
    public bool bypassEffects;
    public bool bypassListenerEffects;
    public bool bypassReverbZones;
    public AudioMixerGroup? outputAudioMixerGroup;

    [NonSerialized] internal AudioVoice? Main;

    public float volume { get => _volume; set => _volume = Math.Clamp(value, 0f, 1f); }
    public float pitch { get => _pitch; set => _pitch = Math.Clamp(value, -3f, 3f); }

    /// <summary>The main clip is playing (not paused, not finished).</summary>
    public bool isPlaying => Main is { Active: true, Paused: false };
    public bool IsPlaying => isPlaying;

    /// <summary>Playback position of the main clip in seconds; setting it seeks.</summary>
    public float time
    {
        get => Main is { Active: true } v && v.Clip.Frequency > 0 ? (float)(v.Position / v.Clip.Frequency) : _pendingTime;
        set
        {
            float t = Math.Max(0f, value);
            if (Main is { Active: true } v) v.Position = Math.Min(t * v.Clip.Frequency, v.Clip.Frames);
            else _pendingTime = t;
        }
    }
    [NonSerialized] private float _pendingTime;

    public float Time => time;

    private AudioSystem Sys => EngineRuntime.Current.GetSystem<AudioSystem>();

    /// <summary>Plays <see cref="clip"/> from the start (or from a position set while stopped).</summary>
    public void Play()
    {
        if (clip == null) { Stop(); return; }
        var sys = Sys;
        Main ??= sys.RentVoice(this, oneShot: false);
        Main.Start(clip, loop, 1f);
        if (_pendingTime > 0) { Main.Position = Math.Min(_pendingTime * clip.Frequency, clip.Frames); _pendingTime = 0; }
        sys.Activate(Main);
    }

    public void Stop()
    {
        Main?.Stop();
        _pendingTime = 0;
    }

    public void Pause() { if (Main is { Active: true }) Main.Paused = true; }

    public void UnPause() { if (Main is { Active: true }) Main.Paused = false; }

    /// <summary>Plays <paramref name="oneShotClip"/> once on top of whatever plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null) return;
        var sys = Sys;
        var v = sys.RentVoice(this, oneShot: true);
        v.Start(oneShotClip, false, Math.Max(0f, volumeScale));
        sys.Activate(v);
    }

    /// <summary>Number of one-shot plays still sounding (tests, diagnostics).</summary>
    public int OneShotCount => Sys.CountOneShots(this);

    /// <summary>Linear gain applied now: volume, mute and the mixer group's gain.</summary>
    public float EffectiveGain => mute ? 0f : _volume * (outputAudioMixerGroup?.Gain ?? 1f);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        if (EngineRuntime.IsRunning && EngineRuntime.Current.TryGetSystem<AudioSystem>(out var sys)) sys.StopAll(this);
    }
}

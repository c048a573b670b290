/*
 * Checks audio playback, mixing, synthesis and file decoding through the engine's public API. The
 * playback tests create an EngineHost first, since scene objects and their AudioSource components
 * live in its run, then give a source a clip and advance time with RunFor, so clip positions
 * follow stepped time rather than the wall clock. Mixer tests set exposed parameters in decibels
 * and read the result as a source's EffectiveGain. The last tests load clips and mixers from a
 * temporary content folder, including definitions that must fail with a log entry instead of an
 * exception.
 */
using Knockabout.Engine.Audio;

namespace Knockabout.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Builds a clip of zeros whose length follows from the sample count: Beep(0.5f) has 4000
    /// samples at 8000 per second, so it lasts half a second. Being silent, it serves tests of play
    /// state and time, not of sound.
    /// </summary>
    private static AudioClip Beep(float seconds) => AudioClip.Create("beep", new float[(int)(seconds * 8000)], 1, 8000);

    /// <summary>
    /// Gain is 10^(dB/20): -20 gives 10^-1 = 0.1, and 6.0206 gives about 2. The bottom of the scale
    /// is -80 dB, which counts as silence, as does anything lower.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]
    [InlineData(6.0206f, 2f)]
    public void Decibels_map_to_gain(float db, float gain)
    {
        Assert.Equal(gain, AudioMixer.DecibelsToGain(db), 3);
    }

    /// <summary>
    /// Groups are pairs of name and parent, so Music gets the path "Master/Music". Exposed
    /// parameters are pairs of parameter name and the group whose level it sets; FX and Music are
    /// siblings, so changing one must leave the other alone.
    /// </summary>
    private static AudioMixer MainMixer() => AudioMixer.Create("Main",
        [("Master", ""), ("FX", "Master"), ("Music", "Master")],
        [("VolumeFX", "FX"), ("VolumeMusic", "Music")]);

    [Fact]
    public void Exposed_parameters_scale_the_sources_routed_through_their_group()
    {
        using var host = new EngineHost();
        var mixer = MainMixer();
        var fx = new SceneObject("FX").AddComponent<AudioSource>();
        fx.outputAudioMixerGroup = mixer.FindGroup("FX");
        fx.volume = 0.5f;
        var music = new SceneObject("Music").AddComponent<AudioSource>();
        music.outputAudioMixerGroup = mixer.FindGroup("Music");

        // The comparison with zero below has no tolerance: -80 dB must give exact silence, not the
        // 0.0001 the formula alone would yield.
        Assert.True(mixer.SetFloat("VolumeFX", -80f));
        Assert.Equal(0f, fx.EffectiveGain);
        Assert.Equal(1f, music.EffectiveGain, 4);

        // The source's own volume and the group's gain multiply: 0.5 * 0.5 = 0.25.
        Assert.True(mixer.SetFloat("VolumeFX", -6.0206f));
        Assert.Equal(0.25f, fx.EffectiveGain, 3);
        Assert.True(mixer.GetFloat("VolumeFX", out var db));
        Assert.Equal(-6.0206f, db, 3);

        // An unknown parameter name is answered with false, not with an exception.
        Assert.False(mixer.SetFloat("NoSuch", 0f));
        Assert.False(mixer.GetFloat("NoSuch", out _));
        Assert.Equal("Master/Music", music.outputAudioMixerGroup!.Path);
        Assert.Same(mixer, music.outputAudioMixerGroup.audioMixer);
    }

    [Fact]
    public void Silent_backend_plays_then_stops_at_the_end_of_the_clip()
    {
        using var host = new EngineHost();
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.clip = Beep(0.5f);
        src.Play();
        Assert.True(src.isPlaying);
        // A quarter second is 15 frames of a sixtieth. The range below allows 0.02 s either way, a
        // little over one frame.
        host.RunFor(0.25f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0.23f, 0.27f);
        // Total time is now 0.55 s, past the 0.5 s clip, so the source must have stopped by
        // itself.
        host.RunFor(0.3f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Looping_source_keeps_playing_and_wraps_its_time()
    {
        using var host = new EngineHost();
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.clip = Beep(0.2f);
        src.loop = true;
        src.Play();
        // Half a second is two and a half passes of the 0.2 s clip, so a time that failed to wrap
        // would read about 0.5 and fall outside the range.
        host.RunFor(0.5f);
        Assert.True(src.isPlaying);
        Assert.InRange(src.time, 0f, 0.2f);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on()
    {
        using var host = new EngineHost();
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.clip = Beep(1f);
        src.Play();
        host.RunFor(0.2f);
        src.Pause();
        // The position is taken after Pause, so the exact comparison below shows that half a
        // second of frames did not move it at all.
        float at = src.time;
        Assert.False(src.isPlaying);
        host.RunFor(0.5f);
        Assert.Equal(at, src.time);
        src.UnPause();
        host.RunFor(0.1f);
        Assert.True(src.isPlaying);
        Assert.True(src.time > at);
        // Seeking while the clip plays takes effect at once: no step lies between the write and
        // the read.
        src.time = 0;
        Assert.Equal(0f, src.time);
        src.Stop();
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_end_on_their_own()
    {
        using var host = new EngineHost();
        var src = new SceneObject("S").AddComponent<AudioSource>();
        // Timeline: the first shot runs from 0 to 0.3 s and the second from 0.1 to 0.4 s. The
        // counts are therefore read at 0.1 s (two), 0.35 s (one) and 0.45 s (none).
        var clip = Beep(0.3f);
        src.PlayOneShot(clip);
        host.RunFor(0.1f);
        src.PlayOneShot(clip, 0.5f);
        Assert.Equal(2, src.OneShotCount);
        Assert.False(src.isPlaying); // one-shots are not the main clip
        host.RunFor(0.25f);
        Assert.Equal(1, src.OneShotCount);
        host.RunFor(0.1f);
        Assert.Equal(0, src.OneShotCount);
    }

    [Fact]
    public void Pitch_changes_how_fast_the_clip_runs()
    {
        using var host = new EngineHost();
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.clip = Beep(1f);
        // At double pitch the one-second clip lasts 0.5 s, so 0.55 s of stepping passes its end
        // with about three frames to spare.
        src.pitch = 2f;
        src.Play();
        host.RunFor(0.55f);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_stops()
    {
        using var host = new EngineHost();
        var o = new SceneObject("S");
        // The object is inactive while the source is added, so the clip can be assigned before the
        // source is first enabled. playOnAwake is not set here, so the test also relies on its
        // being on by default.
        o.SetActive(false);
        var src = o.AddComponent<AudioSource>();
        src.clip = Beep(1f);
        Assert.False(src.isPlaying);
        o.SetActive(true);
        Assert.True(src.isPlaying);
        o.SetActive(false);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Synth_recipe_renders_a_clip_of_the_asked_length()
    {
        // Release comes after the duration: 0.1 + 0.05 = 0.15 s, the length the range below is
        // built around.
        var recipe = new SynthRecipe
        {
            sampleRate = 22050,
            voices = { new SynthVoice { wave = Waveform.Square, frequency = 880, frequencyEnd = 440, duration = 0.1f, release = 0.05f } },
        };
        var clip = AudioClip.FromRecipe("blip", recipe);
        Assert.InRange(clip.Length, 0.149f, 0.16f);
        // One sample above 0.1 proves the voice is audible; the next check proves the mix stays
        // within full scale.
        Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.1f);
        Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));

        // Steps are separated by spaces, "." and "-" take up a step like a note does, and "+" puts
        // two notes in one step. At 120 bpm a beat is 0.5 s, so half a beat is 0.25 s and eight
        // steps make 2 s.
        var music = new SynthRecipe { bpm = 120, tracks = { new SynthTrack { notes = "C4 E4 G4 . - C5+E5 - -", stepBeats = 0.5f } } };
        Assert.Equal(2f, AudioClip.FromRecipe("loop", music).Length, 2); // 8 steps of a quarter second
    }

    /// <summary>
    /// Equal temperament around A4 = 440 Hz: an octave down halves the frequency, and C4, nine
    /// semitones lower, is 440 * 2^(-9/12) = 261.63. The sharp and flat rows cover both
    /// accidentals.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C4", 261.63f)]
    [InlineData("F#4", 369.99f)]
    [InlineData("Bb2", 116.54f)]
    public void Note_names_give_their_frequency(string note, float hz) => Assert.Equal(hz, Synthesizer.NoteFrequency(note)!.Value, 1);

    [Fact]
    public void Wav_files_round_trip()
    {
        // Six interleaved values in two channels make three sample frames. Both full-scale
        // extremes are included, and the comparison to two decimals leaves room for rounding in
        // the encoded form.
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        var (decoded, channels, rate) = WavDecoder.Decode(WavDecoder.Encode(samples, 2, 22050));
        Assert.Equal(2, channels);
        Assert.Equal(22050, rate);
        Assert.Equal(samples.Length, decoded.Length);
        for (int i = 0; i < samples.Length; i++) Assert.Equal(samples[i], decoded[i], 2);
        Assert.Throws<InvalidDataException>(() => WavDecoder.Decode(new byte[20]));
    }

    [Fact]
    public void Mixer_and_clip_load_from_content_and_a_source_names_its_group()
    {
        // Assets are named by path without ".json", and "#FX" after the mixer's path picks a group
        // inside it.
        using var content = new TempContent()
            .Write("audio/Main.mixer.json", "{ '$type': 'Knockabout.Engine.Audio.AudioMixer', 'groups': [ {'name': 'Master'}, {'name': 'FX', 'parent': 'Master'}, {'name': 'Music', 'parent': 'Master'} ], 'exposedParameters': [ {'name': 'VolumeFX', 'group': 'FX'}, {'name': 'VolumeMusic', 'group': 'Music'} ] }")
            .Write("audio/Blip.json", "{ '$type': 'Knockabout.Engine.Audio.AudioClip', 'synth': { 'voices': [ { 'wave': 'Sine', 'frequency': 660, 'duration': 0.1 } ] } }")
            .Write("scenes/S.json", "{ 'objects': [ { 'name': 'Sfx', 'components': [ { '$type': 'Knockabout.Engine.Audio.AudioSource', 'clip': 'audio/Blip', 'playOnAwake': false, 'outputAudioMixerGroup': 'audio/Main.mixer#FX' } ] } ] }");
        using var host = new EngineHost(content.Root);
        SceneManager.LoadScene("S");
        // One frame is stepped after the load request before the scene's objects are looked up.
        host.Step();
        var src = SceneObject.FindObjectOfType<AudioSource>()!;
        Assert.NotNull(src.clip);
        Assert.InRange(src.clip!.Length, 0.1f, 0.2f);
        var mixer = src.outputAudioMixerGroup!.audioMixer!;
        // The source's group must belong to the same mixer instance the content database hands
        // out; otherwise a parameter set on the loaded mixer would not reach the source.
        Assert.Same(ContentDatabase.Current!.LoadAsset<AudioMixer>("audio/Main.mixer"), mixer);
        mixer.SetFloat("VolumeFX", -80f);
        Assert.Equal(0f, src.EffectiveGain);
    }

    [Theory]
    [InlineData("{ '$type': 'Knockabout.Engine.Audio.AudioClip', 'file': 'audio/missing.wav' }", "not found")]
    [InlineData("{ '$type': 'Knockabout.Engine.Audio.AudioClip', 'file': 'audio/bad.wav' }", "not a RIFF WAVE file")]
    [InlineData("{ '$type': 'Knockabout.Engine.Audio.AudioClip', 'file': '../outside.wav' }", "outside the content folder")]
    [InlineData("{ '$type': 'Knockabout.Engine.Audio.AudioClip', 'file': 'audio/tune.ogg' }", "no decoder for .ogg")]
    [InlineData("{ '$type': 'Knockabout.Engine.Audio.AudioClip' }", "neither")]
    public void A_broken_clip_is_reported_by_file_and_plays_as_silence(string json, string reason)
    {
        // bad.wav and tune.ogg exist in each row, so their failures come from the content or the
        // extension and not from an absent file.
        using var content = new TempContent().Write("audio/Clip.json", json).Write("audio/bad.wav", "nonsense").Write("audio/tune.ogg", "x");
        using var host = new EngineHost(content.Root);
        var clip = ContentDatabase.Current!.LoadAsset<AudioClip>("audio/Clip");
        var src = new SceneObject("S").AddComponent<AudioSource>();
        src.clip = clip;
        // Playing a broken clip must not throw: it has zero length, so the source is no longer
        // playing after a step.
        src.Play();
        host.Step();
        Assert.False(src.isPlaying);
        Assert.Equal(0f, clip.Length);
        // The error has to name the clip's definition, the file an author would open, along with
        // the reason.
        Assert.True(host.MemoryLog.Contains(LogLevel.Error, "content/audio/Clip.json"));
        Assert.True(host.MemoryLog.Contains(LogLevel.Error, reason));
    }
}

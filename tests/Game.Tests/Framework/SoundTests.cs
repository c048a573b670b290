/*
 * Drives SoundSystem with generated clips, a small mixer and real AudioSource components, so no
 * audio files are needed. The fixture wires these together and initialises the system; a test then
 * calls it, steps the engine and reads the sources, the mixer or KeyValueStore. Effects go through
 * a queue that needs frames to drain, while music acts on its source at once unless a fade is due.
 * The last two tests use a mixer alone to check the volume conversion.
 */
using Knockabout.Engine;
using Knockabout.Engine.Audio;
using Oakrune.Miscellaneous;
using Oakrune.Systems.Sound;
using SoundType = Oakrune.Systems.Sound.Sound;

namespace Knockabout.Game.Tests.Framework;

public sealed class SoundTests
{
    /// <summary>
    /// The root object stays inactive while the three sources are assigned, so SoundSystem has its
    /// references when it is activated. Initialisation comes last and must finish without a frame
    /// being stepped.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly EngineHost Host;
        public readonly SoundSystem Sound;
        public readonly SoundSettings Settings = new();
        public readonly AudioMixer Mixer;
        public readonly AudioSource Fx, Combo, Music, Music2;
        public readonly AudioClip HitClip, MusicA, MusicB;

        public Fixture(Action<EngineHost>? before = null, bool initialize = true)
        {
            Host = new EngineHost();
            // Runs after the engine exists but before the sound system does, which is the moment
            // to seed stored switches that initialisation will read.
            before?.Invoke(Host);
            TestSupport.UseDebugSettings();
            Mixer = AudioMixer.Create("Test", [("Master", ""), ("FX", "Master"), ("Music", "Master")], [("VolumeFX", "FX"), ("VolumeMusic", "Music")]);
            HitClip = Clip("hit", 3f);
            MusicA = Clip("a", 30f);
            MusicB = Clip("b", 30f);
            // "Throw" has no clips on purpose: it covers an effect that is configured but has
            // nothing to play.
            Settings.SetElements(
                [new SoundElement { name = "Hit", clips = [HitClip] }, new SoundElement { name = "Throw", clips = [] }],
                [new MusicElement { name = "MainTheme", musicClip = MusicA }, new MusicElement { name = "BattleTheme", musicClip = MusicB }]);
            SoundSettings.SetInstance(Settings);
            var root = new SceneObject("Oakrune");
            root.SetActive(false);
            Sound = root.AddComponent<SoundSystem>();
            Fx = Source(root, "FXSource", "FX");
            Combo = Source(root, "comboSource", "FX");
            Music = Source(root, "musicSource", "Music");
            // A second source on the same object as the first. It is not assigned to the system,
            // which has to find it there for layered music.
            Music2 = Music.Owner.AddComponent<AudioSource>();
            Music2.playOnAwake = false;
            Sound.FXSource = Fx;
            Sound.ComboSequenceFxSource = Combo;
            Sound.musicSource = Music;
            root.SetActive(true);
            if (initialize) Assert.True(Sound.InitializeAsync().IsCompletedSuccessfully);
        }

        private AudioSource Source(SceneObject root, string name, string group)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(root.Transform);
            var s = o.AddComponent<AudioSource>();
            s.playOnAwake = false;
            s.outputAudioMixerGroup = Mixer.FindGroup(group);
            return s;
        }

        /// <summary>
        /// One channel at 1000 samples a second, so a 3 s clip is an array of 3000 silent samples.
        /// </summary>
        private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, new float[(int)(seconds * 1000)], 1, 1000);

        /// <summary>
        /// Asserts that the parameter exists, since a missing one could otherwise pass for 0 dB,
        /// which is full volume.
        /// </summary>
        public float Db(string p) { Assert.True(Mixer.GetFloat(p, out var db)); return db; }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void Fresh_store_switches_both_on_and_writes_them()
    {
        using var f = new Fixture();
        Assert.True(f.Sound.SoundOn && f.Sound.MusicOn);
        // The -1 default separates "never written" from a stored 0.
        Assert.Equal((1, 1), (KeyValueStore.GetInt("SoundOn", -1), KeyValueStore.GetInt("MusicOn", -1)));
        Assert.Equal((0f, 0f), (f.Db("VolumeFX"), f.Db("VolumeMusic")));
    }

    [Fact]
    public void Stored_sound_off_ignores_effects_and_mutes_the_effects_mixer()
    {
        using var f = new Fixture(_ => KeyValueStore.SetInt("SoundOn", 0));
        Assert.False(f.Sound.SoundOn);
        Assert.Equal(-80f, f.Db("VolumeFX"));
        f.Sound.PlaySound(SoundType.Hit);
        f.Sound.PlaySoundUnscaled(SoundType.Hit);
        f.Sound.PlayComboSequenceSound(SoundType.Hit, 3);
        // Effects are refused on entry rather than queued and muted; otherwise they could sound
        // later if the switch came back on.
        Assert.Equal(0, f.Sound.QueuedCount);
        f.Host.Step(30);
        Assert.Equal((0, 0), (f.Fx.OneShotCount, f.Combo.OneShotCount));
    }

    /// <summary>
    /// Each switch change rewinds the piece to 0. Off is done by the mixer at -80 dB, not by
    /// stopping the source, so the music keeps running silently. The 30 s clip cannot end within
    /// the test.
    /// </summary>
    [Fact]
    public void Music_switch_restarts_the_piece_and_plays_on_silently()
    {
        using var f = new Fixture();
        f.Sound.PlayMusic(Music.MainTheme, true);
        f.Host.RunFor(1f);
        Assert.True(f.Music.time > 0.9f);
        f.Sound.MusicOn = false;
        Assert.Equal(0f, f.Music.time);
        Assert.Equal(-80f, f.Db("VolumeMusic"));
        Assert.Equal(0, KeyValueStore.GetInt("MusicOn", -1));
        f.Host.RunFor(0.5f);
        Assert.True(f.Music.isPlaying);
        f.Sound.MusicOn = true;
        Assert.Equal(0f, f.Music.time);
        Assert.Equal(0f, f.Db("VolumeMusic"));
    }

    [Fact]
    public void Queued_effects_play_one_per_turn_about_a_tenth_apart()
    {
        using var f = new Fixture();
        f.Host.Step();
        for (int i = 0; i < 3; i++) f.Sound.PlaySound(SoundType.Hit);
        var playedAt = new List<float>();
        int seen = 0;
        float start = Time.UnscaledNow;
        for (int frame = 0; frame < 60; frame++)
        {
            f.Host.Step();
            // At most one time is recorded per frame, so two effects played in the same frame
            // would leave fewer than three entries and fail the count below.
            if (f.Fx.OneShotCount > seen) { playedAt.Add(Time.UnscaledNow - start); seen = f.Fx.OneShotCount; }
        }
        Assert.Equal(3, playedAt.Count);
        // The gap may exceed 0.1 s by up to two frames of 1/60 s, about 0.133 s in all, because
        // playback can only happen on a frame.
        Assert.InRange(playedAt[0], 0.1f - 1e-4f, 0.1f + 2f / 60f);
        Assert.InRange(playedAt[1] - playedAt[0], 0.1f - 1e-4f, 0.1f + 2f / 60f);
        Assert.InRange(playedAt[2] - playedAt[1], 0.1f - 1e-4f, 0.1f + 2f / 60f);
    }

    [Fact]
    public void Late_queued_effects_are_dropped_but_use_their_turn()
    {
        using var f = new Fixture();
        // A 0.3 s frame is three times the normal gap, so effects grow stale while they wait. All
        // three leave the queue over five frames, but a single one is heard.
        f.Host.FrameTime = 0.3f;
        for (int i = 0; i < 3; i++) f.Sound.PlaySound(SoundType.Hit);
        f.Host.Step(5);
        Assert.Equal(0, f.Sound.QueuedCount);
        Assert.Equal(1, f.Fx.OneShotCount);
    }

    /// <summary>
    /// Twelve semitones are an octave: up doubles the pitch, down halves it. Three decimals of
    /// precision accept 1.9999 for 2 and 0.50002 for 0.5. The sound plays inside the call, on the
    /// combo source instead of the effects source.
    /// </summary>
    [Theory]
    [InlineData(12, 1.9999f)]
    [InlineData(0, 1f)]
    [InlineData(-12, 0.50002f)]
    public void Combo_sound_pitch_follows_semitones(int semitones, float pitch)
    {
        using var f = new Fixture();
        f.Sound.PlayComboSequenceSound(SoundType.Hit, semitones);
        Assert.Equal(pitch, f.Combo.pitch, 3);
        Assert.Equal(1, f.Combo.OneShotCount);
        Assert.Equal(0, f.Fx.OneShotCount);
    }

    [Fact]
    public void Switching_music_fades_the_playing_piece_first()
    {
        using var f = new Fixture();
        f.Music.volume = 0.8f;
        f.Sound.PlayMusic(Music.BattleTheme, true);
        Assert.True(f.Music.isPlaying);
        Assert.Same(f.MusicB, f.Music.clip);
        f.Host.RunFor(0.5f);
        f.Sound.PlayMusic(Music.MainTheme, true);
        Assert.True(f.Sound.IsFade);
        float lowest = 1f;
        // The condition doubles as a probe that samples the volume as frames pass. From 0.8 the
        // fade must dip to between about 0.16 and 0.2 before the new clip comes in and the volume
        // returns to 0.8.
        Assert.True(f.Host.StepUntil(() => { lowest = Math.Min(lowest, f.Music.volume); return !f.Sound.IsFade; }, 10f));
        Assert.InRange(lowest, 0.8f * 0.2f - 1e-3f, 0.8f * 0.25f);
        Assert.Equal(0.8f, f.Music.volume, 4);
        Assert.Same(f.MusicA, f.Music.clip);
        Assert.True(f.Music.isPlaying);
        Assert.Equal(Music.MainTheme, f.Sound.PlayingMusic);
    }

    /// <summary>
    /// The system remembers the last requested piece, and StopMusic does not clear it, so asking
    /// again after a stop stays silent. The layered overload follows the same rule.
    /// </summary>
    [Fact]
    public void Asking_for_the_same_piece_again_does_nothing_even_after_a_stop()
    {
        using var f = new Fixture();
        f.Sound.PlayMusic(Music.MainTheme, true);
        f.Sound.PlayMusic(Music.MainTheme, true);
        Assert.False(f.Sound.IsFade);
        f.Sound.StopMusic();
        f.Sound.PlayMusic(Music.MainTheme, true);
        Assert.False(f.Music.isPlaying);
        f.Sound.PlayMusic(Music.MainTheme, Music.MainTheme, true, true);
        Assert.False(f.Music.isPlaying);
    }

    [Fact]
    public void Layered_music_plays_on_the_second_source()
    {
        using var f = new Fixture();
        f.Music.volume = 0.6f;
        f.Sound.PlayMusic(Music.MainTheme, Music.BattleTheme, true, false);
        Assert.Equal((true, true), (f.Music.isPlaying, f.Music2.isPlaying));
        Assert.Same(f.MusicB, f.Music2.clip);
        // The second source takes its volume from the first, here 0.6, so a level set on the first
        // carries over to the layer.
        Assert.Equal(0.6f, f.Music2.volume, 4);
        Assert.Equal([f.Music, f.Music2], f.Sound.GetAllMusicSources());
    }

    [Fact]
    public void A_second_fade_while_one_runs_is_ignored()
    {
        using var f = new Fixture();
        f.Sound.PlayMusic(Music.MainTheme, true);
        f.Host.Step();
        f.Sound.FadeOutMusic();
        f.Host.Step(10);
        f.Sound.FadeOutMusic();
        Assert.True(f.Host.StepUntil(() => !f.Sound.IsFade, 10f));
        Assert.False(f.Music.isPlaying);
        // Extra frames after the fade show that the second request was dropped, not kept to run
        // afterwards.
        f.Host.Step(5);
        Assert.False(f.Sound.IsFade);
    }

    [Fact]
    public void Unknown_effects_and_pieces_log_and_play_nothing()
    {
        using var f = new Fixture();
        f.Sound.PlaySoundUnscaled((SoundType)5);
        f.Sound.PlaySoundUnscaled(SoundType.Throw); // an element without clips
        f.Sound.PlayMusic((Music)9, true);
        // Two errors for three calls: type 5 and piece 9 have no element, while the element
        // without clips is skipped without a message.
        Assert.Equal(["SoundSettings - Не найден звук типа 5!", "SoundSettings - Не найдена музыка типа 9!"], f.Host.MemoryLog.Lines(LogLevel.Error));
        Assert.Equal(0, f.Fx.OneShotCount);
        Assert.False(f.Music.isPlaying);
    }

    /// <summary>
    /// The scale is linear in decibels, (volume - 1) * 80: 0.5 gives -40. Input is clamped to 0..1
    /// first, so 2 gives 0 and -1 gives -80.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -40f)]
    [InlineData(2f, 0f)]
    [InlineData(-1f, -80f)]
    [InlineData(1f, 0f)]
    public void Set_volume_maps_linearly_to_decibels(float volume, float db)
    {
        var mixer = AudioMixer.Create("m", [("Master", "")], [("VolumeFX", "Master")]);
        mixer.SetVolume("VolumeFX", volume);
        Assert.True(mixer.GetFloat("VolumeFX", out var got));
        Assert.Equal(db, got, 4);
    }

    [Fact]
    public void Get_volume_reads_back_and_is_zero_without_the_parameter()
    {
        var mixer = AudioMixer.Create("m", [("Master", "")], [("VolumeFX", "Master")]);
        mixer.SetFloat("VolumeFX", -20f);
        // The inverse of the mapping above: 1 - 20/80 = 0.75. A missing parameter reads as 0, the
        // same as a fully muted one.
        Assert.Equal(0.75f, mixer.GetVolume("VolumeFX"), 4);
        Assert.Equal(0f, mixer.GetVolume("Missing"));
    }
}

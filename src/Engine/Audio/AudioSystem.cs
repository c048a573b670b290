namespace Knockabout.Engine.Audio;

/// <summary>One play of a clip: the main play of a source or a one-shot.</summary>
internal sealed class AudioVoice
{
    public AudioSource Owner = null!;
    public AudioClip Clip = null!;
    public bool OneShot;
    public bool Loop;
    public bool Active;
    public bool Paused;
    public bool Listed;
    public float VolumeScale = 1f;
    /// <summary>Position in frames of the clip (fractional, for pitched playback).</summary>
    public double Position;

    public void Start(AudioClip clip, bool loop, float volumeScale)
    {
        clip.EnsureLoaded();
        Clip = clip;
        Loop = loop;
        VolumeScale = volumeScale;
        Position = 0;
        Paused = false;
        Active = clip.Frames > 0;
    }

    public void Stop() { Active = false; Paused = false; Position = 0; }

    public float Gain => Owner.EffectiveGain * VolumeScale;
    public float Pitch => Owner.pitch;

    /// <summary>Moves the play on by <paramref name="outputFrames"/> at <paramref name="outputRate"/>; ends it at the clip's end unless looping.</summary>
    public void Advance(double outputFrames, int outputRate)
    {
        if (!Active || Paused) return;
        double step = Clip.Frequency / (double)outputRate * Math.Abs(Pitch);
        Position += outputFrames * step;
        int frames = Clip.Frames;
        if (Position >= frames)
        {
            if (Loop && frames > 0) Position %= frames;
            else Stop();
        }
    }
}

/// <summary>
/// Every playing voice of the run. Each frame the backend moves them on (and, on a device, mixes them
/// into its stream). Voices are reused, so steady playback allocates nothing.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    // Room for a busy moment's sounds at once, made with the system, so that the first time a game plays more
    // sounds together than ever before costs nothing in play.
    private const int VoicesReady = 32;
    private readonly List<AudioVoice> _playing = new(VoicesReady);
    private readonly Stack<AudioVoice> _free = NewPool();

    private static Stack<AudioVoice> NewPool()
    {
        var pool = new Stack<AudioVoice>(VoicesReady);
        for (int i = 0; i < VoicesReady; i++) pool.Push(new AudioVoice());
        return pool;
    }
    private IAudioBackend? _backend;

    public override int Priority => 200;

    public IAudioBackend Backend
    {
        get
        {
            if (_backend == null)
            {
                _backend = EngineRuntime.Current.GetService<IAudioBackend>() ?? new SilentAudioBackend();
            }
            return _backend;
        }
    }

    /// <summary>Number of voices sounding now.</summary>
    public int PlayingVoices
    {
        get
        {
            int n = 0;
            foreach (var v in _playing) if (v.Active) n++;
            return n;
        }
    }

    internal AudioVoice RentVoice(AudioSource owner, bool oneShot)
    {
        var v = _free.Count > 0 ? _free.Pop() : new AudioVoice();
        v.Owner = owner;
        v.OneShot = oneShot;
        v.Active = false;
        v.Listed = false;
        return v;
    }

    internal void Activate(AudioVoice v)
    {
        if (!v.Active) { if (v.OneShot) _free.Push(v); return; }
        if (!v.Listed) { v.Listed = true; _playing.Add(v); }
    }

    internal void StopAll(AudioSource owner)
    {
        foreach (var v in _playing) if (v.Owner == owner) v.Stop();
    }

    internal int CountOneShots(AudioSource owner)
    {
        int n = 0;
        foreach (var v in _playing) if (v.Owner == owner && v.OneShot && v.Active) n++;
        return n;
    }

    public override void Update()
    {
        Backend.Update(this, EngineRuntime.Current.Time.UnscaledDeltaTime);
        Compact();
    }

    /// <summary>Moves every voice on without producing sound.</summary>
    public void AdvanceAll(double outputFrames, int outputRate)
    {
        for (int i = 0; i < _playing.Count; i++)
        {
            var v = _playing[i];
            if (v.Owner.IsDestroyed) { v.Stop(); continue; }
            v.Advance(outputFrames, outputRate);
        }
    }

    /// <summary>
    /// Mixes <paramref name="frames"/> stereo frames at <paramref name="rate"/> into <paramref name="output"/>
    /// (interleaved left, right; overwritten) and moves every voice on by as much.
    /// </summary>
    public void Mix(Span<float> output, int frames, int rate)
    {
        output[..(frames * 2)].Clear();
        for (int i = 0; i < _playing.Count; i++)
        {
            var v = _playing[i];
            if (v.Owner.IsDestroyed) { v.Stop(); continue; }
            if (!v.Active || v.Paused) continue;
            float gain = v.Gain;
            var clip = v.Clip;
            var s = clip.Samples;
            int ch = clip.Channels;
            int clipFrames = clip.Frames;
            double step = clip.Frequency / (double)rate * Math.Abs(v.Pitch);
            double pos = v.Position;
            for (int f = 0; f < frames; f++)
            {
                if (pos >= clipFrames)
                {
                    if (v.Loop && clipFrames > 0) pos %= clipFrames;
                    else { v.Stop(); break; }
                }
                int i0 = (int)pos;
                float frac = (float)(pos - i0);
                int i1 = i0 + 1;
                if (i1 >= clipFrames) i1 = v.Loop ? 0 : i0;
                if (gain > 0f)
                {
                    if (ch == 1)
                    {
                        float a = s[i0], b = s[i1];
                        float x = (a + (b - a) * frac) * gain;
                        output[f * 2] += x;
                        output[f * 2 + 1] += x;
                    }
                    else
                    {
                        float l = s[i0 * 2] + (s[i1 * 2] - s[i0 * 2]) * frac;
                        float r = s[i0 * 2 + 1] + (s[i1 * 2 + 1] - s[i0 * 2 + 1]) * frac;
                        output[f * 2] += l * gain;
                        output[f * 2 + 1] += r * gain;
                    }
                }
                pos += step;
            }
            if (v.Active) v.Position = pos;
        }
        for (int i = 0; i < frames * 2; i++)
        {
            float x = output[i];
            output[i] = x > 1f ? 1f : x < -1f ? -1f : x;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _playing.Count; r++)
        {
            var v = _playing[r];
            if (v.Active) { _playing[w++] = v; continue; }
            if (v.Owner.IsDestroyed && v.Owner.Main == v) v.Owner.Main = null;
            if (v.OneShot || v.Owner.IsDestroyed) { v.Listed = false; _free.Push(v); }
            else v.Listed = false;
        }
        if (w < _playing.Count) _playing.RemoveRange(w, _playing.Count - w);
    }

    public override void Dispose()
    {
        _playing.Clear();
        try { _backend?.Dispose(); } catch (Exception e) { Log.Exception(e); }
        _backend = null;
    }
}

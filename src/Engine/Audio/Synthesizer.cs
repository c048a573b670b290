namespace Knockabout.Engine.Audio;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// A recipe for a generated sound. Effects are a few <see cref="voices"/>: tones with a pitch sweep and
/// an envelope, or noise bursts. Music is <see cref="tracks"/>: note patterns played at <see cref="bpm"/>,
/// with an optional echo. The clip lasts <see cref="length"/> seconds, or as long as its content.
/// </summary>
[Serializable]
public sealed class SynthRecipe
{
    [Range(Synthesizer.MinSampleRate, Synthesizer.MaxSampleRate)]
    public int sampleRate = 44100;
    /// <summary>Overall gain.</summary>
    [Range(0, 1)]
    public float volume = 0.8f;
    /// <summary>Seconds; 0 means as long as the voices or one pass of the patterns.</summary>
    [Range(0, Synthesizer.MaxLength)]
    public float length;
    public List<SynthVoice> voices = new();
    [Range(1, 1000)]
    public float bpm = 112f;
    public List<SynthTrack> tracks = new();
    /// <summary>Echo delay in seconds (0 for none) and how much of it returns.</summary>
    [Range(0, 10)]
    public float echoDelay;
    [Range(0, 0.9)]
    public float echoFeedback = 0.3f;
    /// <summary>Seed of the noise, so a recipe always sounds the same.</summary>
    public int seed = 7;
}

/// <summary>One tone or noise burst of an effect.</summary>
[Serializable]
public sealed class SynthVoice
{
    public Waveform wave = Waveform.Square;
    [Range(0, Synthesizer.MaxLength)]
    public float start;
    [Range(0, Synthesizer.MaxLength)]
    public float duration = 0.2f;
    [Above(0, 48000)]
    public float frequency = 440f;
    /// <summary>Frequency at the end of the voice (a sweep); 0 keeps it steady.</summary>
    [Range(0, 48000)]
    public float frequencyEnd;
    [Range(0, 1)]
    public float volume = 0.5f;
    /// <summary>Pulse width of square waves, 0..1.</summary>
    [Range(0, 1)]
    public float duty = 0.5f;
    [Range(0, 60)]
    public float attack = 0.005f;
    [Range(0, 60)]
    public float decay = 0.08f;
    /// <summary>Level held after the decay, 0..1.</summary>
    [Range(0, 1)]
    public float sustain = 0.5f;
    [Range(0, 60)]
    public float release = 0.05f;
    [Range(0, 100)]
    public float vibratoRate;
    /// <summary>Vibrato depth in semitones.</summary>
    [Range(0, 24)]
    public float vibratoDepth;
}

/// <summary>
/// A line of music. <see cref="notes"/> holds space-separated steps: a note such as "C4", "F#3" or "Bb2",
/// a chord "C4+E4+G4", "-" for a rest or "." to hold the previous step. Each step lasts <see cref="stepBeats"/>.
/// </summary>
[Serializable]
public sealed class SynthTrack
{
    public Waveform wave = Waveform.Triangle;
    public string notes = "";
    [Above(0, 64)]
    public float stepBeats = 0.5f;
    [Range(0, 1)]
    public float volume = 0.25f;
    [Range(0, 1)]
    public float duty = 0.5f;
    [Range(0, 60)]
    public float attack = 0.01f;
    [Range(0, 60)]
    public float decay = 0.12f;
    [Range(0, 1)]
    public float sustain = 0.6f;
    [Range(0, 60)]
    public float release = 0.08f;
    /// <summary>Plays the pattern this many times in one pass of the clip.</summary>
    [Range(1, 1000)]
    public int repeat = 1;
}

/// <summary>Renders <see cref="SynthRecipe"/>s to mono samples.</summary>
public static class Synthesizer
{
    public const int MinSampleRate = 8000, MaxSampleRate = 96000;
    /// <summary>The longest clip a recipe makes, in seconds.</summary>
    public const float MaxLength = 600f;

    /// <summary>
    /// What rendering would stumble on, found without rendering: a note that is not a note, a sample rate out of
    /// range, a clip longer than <see cref="MaxLength"/>. Null when the recipe renders; otherwise the field under
    /// the recipe ("tracks[1].notes") and the reason.
    /// </summary>
    public static (string field, string reason)? Check(SynthRecipe r)
    {
        if (r.sampleRate is < MinSampleRate or > MaxSampleRate)
            return ("sampleRate", $"expected {MinSampleRate} to {MaxSampleRate}, got {r.sampleRate}");
        float beat = 60f / Math.Max(1f, r.bpm);
        float contentLen = 0;
        for (int i = 0; i < r.voices.Count; i++)
        {
            var v = r.voices[i];
            if (v == null) return ($"voices[{i}]", "missing");
            contentLen = Math.Max(contentLen, v.start + v.duration + v.release);
        }
        for (int i = 0; i < r.tracks.Count; i++)
        {
            var t = r.tracks[i];
            if (t == null) return ($"tracks[{i}]", "missing");
            List<float[]?> steps;
            try { steps = ParsePattern(t.notes); }
            catch (FormatException e) { return ($"tracks[{i}].notes", e.Message.TrimEnd('.')); }
            contentLen = Math.Max(contentLen, steps.Count * t.stepBeats * beat * Math.Max(1, t.repeat));
        }
        float len = r.length > 0 ? r.length : contentLen;
        if (!(len <= MaxLength))
            return (r.length > 0 ? "length" : "", $"the clip would last {len.ToString(System.Globalization.CultureInfo.InvariantCulture)} seconds; a recipe makes at most {MaxLength.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return null;
    }

    public static float[] Render(SynthRecipe r)
    {
        int rate = Math.Clamp(r.sampleRate, MinSampleRate, MaxSampleRate);
        float beat = 60f / Math.Max(1f, r.bpm);
        float contentLen = 0;
        foreach (var v in r.voices) contentLen = Math.Max(contentLen, v.start + v.duration + v.release);
        var parsed = new List<(SynthTrack track, List<float[]?> steps)>();
        foreach (var t in r.tracks)
        {
            var steps = ParsePattern(t.notes);
            parsed.Add((t, steps));
            contentLen = Math.Max(contentLen, steps.Count * t.stepBeats * beat * Math.Max(1, t.repeat));
        }
        float len = r.length > 0 ? r.length : contentLen;
        int frames = Math.Max(1, (int)Math.Ceiling(len * rate));
        var buf = new float[frames];
        var rng = new Random(r.seed);

        foreach (var v in r.voices)
            AddTone(buf, rate, v.wave, v.start, v.duration, v.frequency, v.frequencyEnd > 0 ? v.frequencyEnd : v.frequency,
                v.volume, v.duty, v.attack, v.decay, v.sustain, v.release, v.vibratoRate, v.vibratoDepth, rng, wrap: false);

        foreach (var (t, steps) in parsed)
        {
            float stepLen = t.stepBeats * beat;
            int reps = Math.Max(1, t.repeat);
            for (int rep = 0; rep < reps; rep++)
            {
                for (int i = 0; i < steps.Count; i++)
                {
                    var chord = steps[i];
                    if (chord == null || chord.Length == 0) continue;
                    int holds = 0;
                    while (i + 1 + holds < steps.Count && steps[i + 1 + holds] is { Length: 0 }) holds++;
                    float start = (rep * steps.Count + i) * stepLen;
                    float dur = stepLen * (1 + holds) * 0.92f;
                    foreach (var f in chord)
                        AddTone(buf, rate, t.wave, start, dur, f, f, t.volume / MathF.Sqrt(chord.Length), t.duty,
                            t.attack, t.decay, t.sustain, t.release, 0, 0, rng, wrap: true);
                }
            }
        }

        if (r.echoDelay > 0)
        {
            int d = (int)(r.echoDelay * rate);
            float fb = Math.Clamp(r.echoFeedback, 0f, 0.9f);
            if (d > 0 && d < frames)
                for (int i = 0; i < frames; i++)
                {
                    int j = i - d;
                    if (j < 0) j += frames; // wraps, so a music loop's echo carries over the seam
                    buf[i] += buf[j] * fb;
                }
        }

        // Gain, a soft limiter and short fades at the edges of one-shot sounds against clicks.
        float gain = r.volume;
        for (int i = 0; i < frames; i++) buf[i] = MathF.Tanh(buf[i] * gain * 1.2f) / 1.2f * 1.1f;
        if (r.tracks.Count == 0)
        {
            int fade = Math.Min(frames / 2, rate / 500);
            for (int i = 0; i < fade; i++) { float k = (float)i / fade; buf[i] *= k; buf[frames - 1 - i] *= k; }
        }
        return buf;
    }

    private static void AddTone(float[] buf, int rate, Waveform wave, float start, float duration, float f0, float f1, float volume, float duty,
        float attack, float decay, float sustain, float release, float vibRate, float vibDepth, Random rng, bool wrap)
    {
        int frames = buf.Length;
        int s0 = (int)(start * rate);
        int total = (int)((duration + Math.Max(0.001f, release)) * rate);
        double phase = 0;
        float noiseHold = 0;
        int noiseCounter = 0;
        for (int n = 0; n < total; n++)
        {
            int idx = s0 + n;
            if (idx >= frames) { if (!wrap) break; idx %= frames; }
            float t = (float)n / rate;
            float env = Envelope(t, duration, attack, decay, sustain, release);
            if (env <= 0f && t > duration) break;
            float k = duration > 0 ? Math.Clamp(t / duration, 0f, 1f) : 1f;
            float f = f0 * MathF.Pow(f1 / Math.Max(1f, f0), k);
            if (vibDepth != 0 && vibRate != 0) f *= MathF.Pow(2f, vibDepth / 12f * MathF.Sin(2f * MathF.PI * vibRate * t));
            phase += f / rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float sample = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Square => p < Math.Clamp(duty, 0.05f, 0.95f) ? 0.6f : -0.6f,
                Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Waveform.Saw => (2f * p - 1f) * 0.6f,
                _ => Noise(ref noiseHold, ref noiseCounter, f, rate, rng),
            };
            buf[idx] += sample * env * volume;
        }
    }

    private static float Noise(ref float hold, ref int counter, float f, int rate, Random rng)
    {
        // Sample-and-hold noise: the frequency sets how often it changes, so low values rumble.
        int period = Math.Max(1, (int)(rate / Math.Max(50f, f)));
        if (counter-- <= 0) { hold = (float)(rng.NextDouble() * 2 - 1); counter = period; }
        return hold;
    }

    private static float Envelope(float t, float duration, float a, float d, float s, float r)
    {
        a = Math.Max(0.0005f, a);
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f - (1f - s) * ((t - a) / Math.Max(1e-4f, d));
        else level = s;
        if (t > duration)
        {
            float held = t - a < d && duration < a + d ? level : s;
            float k = 1f - (t - duration) / Math.Max(0.001f, r);
            return k <= 0 ? 0 : held * k;
        }
        return level;
    }

    internal static List<float[]?> ParsePattern(string notes)
    {
        var steps = new List<float[]?>();
        foreach (var token in (notes ?? "").Split([' ', '\t', '\n', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "-") { steps.Add(null); continue; }
            if (token == ".") { steps.Add([]); continue; }
            var parts = token.Split('+');
            var freqs = new float[parts.Length];
            for (int i = 0; i < parts.Length; i++)
                freqs[i] = NoteFrequency(parts[i]) ?? throw new FormatException($"\"{parts[i]}\" is not a note (like C4, F#3 or Bb2).");
            steps.Add(freqs);
        }
        return steps;
    }

    /// <summary>Frequency of a note name such as "A4" (440 Hz), "C#5" or "Eb3".</summary>
    public static float? NoteFrequency(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int semis = char.ToUpperInvariant(name[0]) switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => -100 };
        if (semis < 0) return null;
        int i = 1;
        if (i < name.Length && name[i] == '#') { semis++; i++; }
        else if (i < name.Length && name[i] == 'b') { semis--; i++; }
        if (!int.TryParse(name.AsSpan(i), out var octave)) return null;
        int midi = (octave + 1) * 12 + semis;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}

namespace Knockabout.Engine.Audio;

/// <summary>
/// A sound as PCM samples (floats -1..1, interleaved when stereo). Read from a WAV or OGG file named by
/// <see cref="file"/> (content-relative), or generated from the synthesiser recipe <see cref="synth"/>.
/// The samples are made on first use.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>A WAV or OGG file relative to the content folder, e.g. "audio/hit.wav".</summary>
    public string? file;
    /// <summary>A recipe for generated sound (used when no file is given).</summary>
    public SynthRecipe? synth;

    private float[]? _samples;
    private int _channels = 1;
    private int _frequency = 44100;
    private bool _loaded;

    public AudioClip() { }

    /// <summary>Makes a clip from samples in code.</summary>
    public static AudioClip Create(string name, float[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        return new AudioClip { Name = name, _samples = samples, _channels = channels, _frequency = frequency, _loaded = true };
    }

    /// <summary>Makes a clip from a recipe in code.</summary>
    public static AudioClip FromRecipe(string name, SynthRecipe recipe) => new() { Name = name, synth = recipe };

    public int Channels { get { EnsureLoaded(); return _channels; } }
    public int Frequency { get { EnsureLoaded(); return _frequency; } }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get { EnsureLoaded(); return _samples!.Length / _channels; } }
    /// <summary>Length in seconds.</summary>
    public float Length => Frequency == 0 ? 0 : (float)Frames / Frequency;
    public bool IsLoaded => _loaded;

    internal float[] Samples { get { EnsureLoaded(); return _samples!; } }

    /// <summary>Decodes or generates the samples now (normally done on first use); a fault is logged once and the clip plays as silence.</summary>
    public void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        try { Decode(); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException or ContentException)
        {
            Log.Error($"Audio clip '{Describe()}': {e.Message} It plays as silence.");
            _samples = [];
            _channels = 1;
        }
    }

    /// <summary>
    /// The start-up check: a file is decoded now (and kept); a recipe is checked without rendering it, which
    /// stays for first use. A fault names the file and the field instead of playing as silence.
    /// </summary>
    protected internal override void Preload()
    {
        if (_loaded) return;
        if (string.IsNullOrEmpty(file) && synth != null)
        {
            if (Synthesizer.Check(synth) is var (f, reason)) throw new ContentException(Describe(), f.Length == 0 ? "synth" : "synth." + f, reason);
            return;
        }
        string field = !string.IsNullOrEmpty(file) ? "file" : "synth";
        try { Decode(); }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ContentException(Describe(), field, e.Message.TrimEnd('.'));
        }
        _loaded = true;
    }

    private void Decode()
    {
        if (!string.IsNullOrEmpty(file)) LoadFile();
        else if (synth != null)
        {
            _samples = Synthesizer.Render(synth);
            _channels = 1;
            _frequency = Math.Clamp(synth.sampleRate, Synthesizer.MinSampleRate, Synthesizer.MaxSampleRate); // the rate it was rendered at
        }
        else throw new ContentException(Describe(), "", "has neither \"file\" nor \"synth\"");
    }

    private string Describe() => AssetPath != null ? $"content/{AssetPath}.json" : Name;

    private void LoadFile()
    {
        var db = ContentDatabase.Current;
        string path = Path.IsPathRooted(file!) || db == null ? file! : Path.Combine(db.Root, file!);
        if (db != null && !Path.IsPathRooted(file!))
        {
            var full = Path.GetFullPath(path);
            if (!full.StartsWith(db.Root, StringComparison.Ordinal))
                throw new InvalidDataException($"file \"{file}\" lies outside the content folder.");
        }
        if (!File.Exists(path)) throw new IOException($"file \"{file}\" not found ({path}).");
        if (db != null && !Path.IsPathRooted(file!)) db.NoteRead(file!);
        var bytes = File.ReadAllBytes(path);
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext == ".wav")
        {
            (_samples, _channels, _frequency) = WavDecoder.Decode(bytes);
            return;
        }
        var decoder = EngineRuntime.IsRunning ? EngineRuntime.Current.GetService<IAudioDecoder>() : null;
        if (decoder == null || !decoder.CanDecode(ext))
            throw new NotSupportedException($"no decoder for {ext} files on this platform (WAV is always readable).");
        (_samples, _channels, _frequency) = decoder.Decode(bytes, ext);
    }
}

/// <summary>Decodes compressed audio files (the desktop platform offers OGG).</summary>
public interface IAudioDecoder
{
    bool CanDecode(string extension);
    (float[] samples, int channels, int frequency) Decode(byte[] data, string extension);
}

/// <summary>Reads RIFF WAVE files: PCM 8, 16, 24 and 32 bit, and 32-bit float; mono or stereo (more channels are mixed to stereo).</summary>
public static class WavDecoder
{
    public static (float[] samples, int channels, int frequency) Decode(byte[] b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V' || b[11] != 'E')
            throw new InvalidDataException("not a RIFF WAVE file.");
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0;
        int dataStart = -1, dataLen = 0;
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int len = BitConverter.ToInt32(b, pos + 4);
            int body = pos + 8;
            if (len < 0 || body + len > b.Length) len = b.Length - body;
            if (id == "fmt " && len >= 16)
            {
                format = BitConverter.ToUInt16(b, body);
                channels = BitConverter.ToUInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToUInt16(b, body + 14);
                if (format == 0xFFFE && len >= 26) format = BitConverter.ToUInt16(b, body + 24);
            }
            else if (id == "data") { dataStart = body; dataLen = len; }
            pos = body + len + (len & 1);
        }
        if (channels <= 0 || rate <= 0 || dataStart < 0) throw new InvalidDataException("WAVE file without a format or data chunk.");
        if (format != 1 && format != 3) throw new InvalidDataException($"WAVE format {format} is not supported (PCM or float only).");
        int bytesPer = bits / 8;
        if (bytesPer is < 1 or > 4 || (format == 3 && bits != 32)) throw new InvalidDataException($"{bits}-bit samples are not supported.");
        int frames = dataLen / (bytesPer * channels);
        int outCh = Math.Min(2, channels);
        var output = new float[frames * outCh];
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < channels; c++)
            {
                int o = dataStart + (f * channels + c) * bytesPer;
                float v = format == 3 ? BitConverter.ToSingle(b, o) : bytesPer switch
                {
                    1 => (b[o] - 128) / 128f,
                    2 => BitConverter.ToInt16(b, o) / 32768f,
                    3 => ((b[o] | (b[o + 1] << 8) | ((sbyte)b[o + 2] << 16))) / 8388608f,
                    _ => BitConverter.ToInt32(b, o) / 2147483648f,
                };
                output[f * outCh + Math.Min(c, outCh - 1)] += channels > 2 && c >= 2 ? v * 0.5f : v;
            }
        }
        return (output, outCh, rate);
    }

    /// <summary>Writes 16-bit PCM WAVE bytes (tools and tests).</summary>
    public static byte[] Encode(float[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataLen = samples.Length * 2;
        w.Write("RIFF"u8); w.Write(36 + dataLen); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate); w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(dataLen);
        foreach (var s in samples) w.Write((short)Math.Clamp((int)(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}

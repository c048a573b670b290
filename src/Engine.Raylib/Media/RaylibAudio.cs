using Knockabout.Engine.Audio;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Knockabout.Engine.Raylib.Media;

/// <summary>
/// Plays the engine's mix through one raylib audio stream (stereo, 32-bit float at 48 kHz): every frame
/// the buffers raylib has used up are refilled from <see cref="AudioSystem.Mix"/>.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    public const int Rate = 48000;
    private const int BufferFrames = 2048;
    private AudioStream _stream;
    private readonly float[] _buffer = new float[BufferFrames * 2];
    private bool _open;
    private const double MaxAhead = BufferFrames * 3;
    private double _budget = BufferFrames * 2; // both buffers filled at the start

    private RaylibAudioBackend(AudioStream stream) { _stream = stream; _open = true; }

    /// <summary>Opens the device; null (after one log line) when there is no working sound output.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            // Our own line below says when there is no sound; the library's warning and the sound system's
            // own lines (dozens without a sound card) are kept out of the output.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            try { QuietNativeCall.Run(RL.InitAudioDevice); }
            finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!RL.IsAudioDeviceReady())
            {
                Log.Info("No audio device could be opened; sound is off for this run (playback still runs silently).");
                return null;
            }
            RL.SetAudioStreamBufferSizeDefault(BufferFrames);
            var stream = RL.LoadAudioStream(Rate, 32, 2);
            if (!RL.IsAudioStreamValid(stream))
            {
                RL.CloseAudioDevice();
                Log.Info("The audio device refused a stream; sound is off for this run (playback still runs silently).");
                return null;
            }
            RL.PlayAudioStream(stream);
            return new RaylibAudioBackend(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info($"Audio is unavailable ({e.Message}); sound is off for this run.");
            return null;
        }
    }

    public void Update(AudioSystem system, float unscaledDeltaTime)
    {
        if (!_open) { system.AdvanceAll(unscaledDeltaTime * (double)Rate, Rate); return; }
        // Mix no faster than real time: a device that pulls faster (some null outputs do) would otherwise
        // run the clips fast and spend the frame mixing.
        _budget = Math.Min(_budget + unscaledDeltaTime * Rate, MaxAhead);
        while (_budget >= BufferFrames && RL.IsAudioStreamProcessed(_stream))
        {
            system.Mix(_buffer, BufferFrames, Rate);
            fixed (float* p = _buffer) RL.UpdateAudioStream(_stream, p, BufferFrames);
            _budget -= BufferFrames;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}

/// <summary>OGG (and MP3, FLAC) decoding through raylib's decoders; no device needed.</summary>
internal sealed unsafe class RaylibAudioDecoder : IAudioDecoder
{
    public bool CanDecode(string extension) => extension is ".ogg" or ".mp3" or ".flac" or ".qoa";

    public (float[] samples, int channels, int frequency) Decode(byte[] data, string extension)
    {
        var wave = RL.LoadWaveFromMemory(extension, data);
        if (!RL.IsWaveValid(wave)) throw new InvalidDataException($"the {extension} data could not be decoded.");
        try
        {
            int channels = (int)Math.Clamp(wave.Channels, 1u, 2u);
            if (wave.Channels > 2) RL.WaveFormat(ref wave, (int)wave.SampleRate, 32, 2);
            float* p = RL.LoadWaveSamples(wave);
            int count = (int)(wave.SampleCount * Math.Min(wave.Channels, 2u));
            var result = new float[count];
            new ReadOnlySpan<float>(p, count).CopyTo(result);
            RL.UnloadWaveSamples(p);
            return (result, channels, (int)wave.SampleRate);
        }
        finally
        {
            RL.UnloadWave(wave);
        }
    }
}

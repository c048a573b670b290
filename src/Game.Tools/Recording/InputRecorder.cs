using Knockabout.Engine;
using Knockabout.Engine.Input;

namespace Knockabout.Tools;

/// <summary>
/// Records a run: stands between the input system and the backend that feeds it (the window, or the bot),
/// writes each frame's input and time, and the state hash once per second of game time.
/// </summary>
public sealed class InputRecorder : IInputBackend, IDisposable
{
    private readonly EngineRuntime _runtime;
    private readonly RecordingWriter _writer;
    private readonly IInputBackend? _inner;
    private int _lastFrame = -1;
    private bool _finished;

    private InputRecorder(EngineRuntime runtime, RecordingWriter writer, IInputBackend? inner)
    {
        _runtime = runtime;
        _writer = writer;
        _inner = inner;
    }

    public RecordingWriter Writer => _writer;

    /// <summary>Wraps the runtime's input backend (call once the platform and any bot have installed theirs).</summary>
    public static InputRecorder Install(EngineRuntime runtime, RecordingWriter writer)
    {
        var recorder = new InputRecorder(runtime, writer, runtime.GetService<IInputBackend>());
        runtime.SetService<IInputBackend>(recorder);
        runtime.GetSystem<InputSystem>(); // polls from the first frame on, so every frame has its line
        StateHashLog.Install(runtime).Hashed += writer.WriteHash;
        return recorder;
    }

    void IInputBackend.Poll(RawInputState state)
    {
        _inner?.Poll(state);
        int frame = _runtime.Time.FrameCount;
        if (frame == _lastFrame) throw new InvalidOperationException("The input was polled twice in one frame; the recording would not replay.");
        _lastFrame = frame;
        _writer.WriteFrame(InputFrame.Capture(state, _runtime.Time.UnscaledDeltaTime));
    }

    /// <summary>Writes the end line with the state after the last frame.</summary>
    public void Finish()
    {
        if (_finished) return;
        _finished = true;
        _writer.WriteEnd(StateHash.Compute());
    }

    public void Dispose() => _writer.Dispose();
}

/// <summary>
/// Plays a recording back: feeds each frame its recorded input (and, through <see cref="FrameTime"/>, its
/// recorded time), sets every second's state hash beside the recorded one and stops at the first that differs.
/// </summary>
public sealed class InputReplay : IInputBackend
{
    private readonly List<InputFrame> _frames;
    private readonly Dictionary<int, (ulong Hash, int Frame)> _expected = new();
    private readonly RecordingEnd? _end;
    private int _next;

    public InputReplay(List<InputFrame> frames, List<(int Second, ulong Hash, int AfterFrame)> hashes, RecordingEnd? end)
    {
        _frames = frames;
        foreach (var (second, hash, frame) in hashes) _expected[second] = (hash, frame);
        _end = end;
    }

    public int FrameCount => _frames.Count;
    public int FramesPlayed => _next;
    public int HashesCompared { get; private set; }
    /// <summary>The first difference found, or null while the replay follows the recording.</summary>
    public string? Mismatch { get; private set; }
    public bool Done => _next >= _frames.Count || Mismatch != null;

    public void Install(EngineRuntime runtime)
    {
        runtime.SetService<IInputBackend>(this);
        runtime.GetSystem<InputSystem>();
        StateHashLog.Install(runtime).Hashed += OnHashed;
    }

    /// <summary>The recorded time of frame <paramref name="index"/> (from 0).</summary>
    public float FrameTime(long index) => index < _frames.Count ? _frames[(int)index].Time : 1f / 60f;

    void IInputBackend.Poll(RawInputState state)
    {
        if (_next >= _frames.Count) return;
        _frames[_next++].ApplyTo(state);
    }

    private void OnHashed(int second, ulong hash)
    {
        if (Mismatch != null) return;
        if (!_expected.TryGetValue(second, out var want))
        {
            if (_end != null || second <= MaxRecordedSecond)
                Mismatch = $"second {second} reached in frame {_next}, where the recording has no state hash";
            return;
        }
        HashesCompared++;
        if (want.Hash != hash)
            Mismatch = $"state hash at second {second} differs: recorded {StateHash.Format(want.Hash)}, replayed {StateHash.Format(hash)}";
        else if (want.Frame != _next)
            Mismatch = $"second {second} came in frame {_next}, in the recording in frame {want.Frame}";
    }

    private int MaxRecordedSecond
    {
        get
        {
            int max = 0;
            foreach (var k in _expected.Keys) max = Math.Max(max, k);
            return max;
        }
    }

    /// <summary>After the last frame: every recorded second must have come, and the end state must match.</summary>
    public void Finish()
    {
        if (Mismatch != null) return;
        if (HashesCompared < _expected.Count)
        {
            Mismatch = $"the replay compared {HashesCompared} of the recording's {_expected.Count} state hashes";
            return;
        }
        if (_end is { } end)
        {
            ulong state = StateHash.Compute();
            if (state != end.StateHash)
                Mismatch = $"the state after the last frame differs: recorded {StateHash.Format(end.StateHash)}, replayed {StateHash.Format(state)}";
        }
    }
}

using System.Numerics;

namespace Knockabout.Engine.Animation;

/// <summary>
/// Keyframed local rotations (and, where a track has them, local positions) of the bones of a skeleton,
/// addressed by their slash-separated path below the animated object, plus events at set times.
/// Sampled with spherical interpolation between rotation keys and linear interpolation between position keys;
/// before the first key and after the last one the nearest key holds.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<BoneTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();

    /// <summary>Length of one play in seconds (at least one frame of 1/60 s).</summary>
    public float Length { get; private set; } = 1f;

    public IReadOnlyList<BoneTrack> Tracks => _tracks;

    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    static AnimationClip() => ContentDatabase.RegisterAssetReader(AnimationAssets.LoadClip);

    public AnimationClip(string name, float length)
    {
        Name = name;
        Length = Math.Max(1f / 60f, length);
    }

    public BoneTrack AddTrack(string path)
    {
        var t = new BoneTrack(path);
        _tracks.Add(t);
        return t;
    }

    public void AddEvent(float time, string function)
    {
        if (string.IsNullOrWhiteSpace(function)) throw new ArgumentException("An animation event needs a function name.", nameof(function));
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new AnimationEvent(Math.Clamp(time, 0f, Length), function));
    }
}

/// <summary>A method called by name on the components of the animated object when a clip passes <see cref="Time"/>.</summary>
public readonly record struct AnimationEvent(float Time, string Function);

/// <summary>The keys of one bone. Times are seconds from the start of the clip, in increasing order.</summary>
public sealed class BoneTrack
{
    internal float[] RotationTimes = [];
    internal Quaternion[] Rotations = [];
    internal float[] PositionTimes = [];
    internal Vector3[] Positions = [];

    public BoneTrack(string path) => Path = path;

    public string Path { get; }
    public bool HasRotation => Rotations.Length > 0;
    public bool HasPosition => Positions.Length > 0;

    public BoneTrack SetRotations(float[] times, Quaternion[] rotations)
    {
        CheckKeys(times, rotations.Length);
        RotationTimes = times;
        Rotations = new Quaternion[rotations.Length];
        for (int i = 0; i < rotations.Length; i++)
        {
            var q = Quaternion.Normalize(rotations[i]);
            // Keep neighbours in the same hemisphere so interpolation takes the short way.
            if (i > 0 && Quaternion.Dot(Rotations[i - 1], q) < 0) q = Quaternion.Negate(q);
            Rotations[i] = q;
        }
        return this;
    }

    public BoneTrack SetPositions(float[] times, Vector3[] positions)
    {
        CheckKeys(times, positions.Length);
        PositionTimes = times;
        Positions = (Vector3[])positions.Clone();
        return this;
    }

    public Quaternion SampleRotation(float time)
    {
        var keys = RotationTimes;
        if (keys.Length == 0) return Quaternion.Identity;
        int i = Find(keys, time, out float f);
        return f <= 0f ? Rotations[i] : Quaternion.Slerp(Rotations[i], Rotations[i + 1], f);
    }

    public Vector3 SamplePosition(float time)
    {
        var keys = PositionTimes;
        if (keys.Length == 0) return Vector3.Zero;
        int i = Find(keys, time, out float f);
        return f <= 0f ? Positions[i] : Vector3.Lerp(Positions[i], Positions[i + 1], f);
    }

    /// <summary>Index of the key at or before <paramref name="time"/> and the fraction towards the next one.</summary>
    private static int Find(float[] keys, float time, out float fraction)
    {
        fraction = 0f;
        if (time <= keys[0]) return 0;
        int last = keys.Length - 1;
        if (time >= keys[last]) return last;
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid] <= time) lo = mid; else hi = mid;
        }
        float span = keys[hi] - keys[lo];
        fraction = span <= 1e-6f ? 1f : (time - keys[lo]) / span;
        return lo;
    }

    private static void CheckKeys(float[] times, int count)
    {
        if (times.Length != count) throw new ArgumentException($"{times.Length} key times for {count} values.");
        for (int i = 1; i < times.Length; i++)
            if (times[i] < times[i - 1]) throw new ArgumentException($"Key times must not decrease (key {i}: {times[i]} after {times[i - 1]}).");
    }
}

using System.Numerics;

namespace Knockabout.Engine.Navigation;

/// <summary>How far a calculated path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>The path ends at the goal.</summary>
    Complete,
    /// <summary>The goal cannot be reached; the path ends at the reachable point nearest to it.</summary>
    Partial,
    /// <summary>No path: the start is not on the mesh (or there is no mesh).</summary>
    Invalid,
}

/// <summary>
/// The result of a path query: the corners from the start to the end (start and end included) and the
/// status. Reused between queries; it only allocates when a path has more corners than ever before.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[16];
    private int _count;

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.Invalid;

    /// <summary>The corners, valid until the next query into this path.</summary>
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, _count);

    public int CornerCount => _count;

    public Vector3 GetCorner(int index) => (uint)index < (uint)_count ? _corners[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"corner {index} of a path with {_count} corners");

    /// <summary>Copies up to <paramref name="buffer"/>.Length corners and returns how many were copied.</summary>
    public int GetCorners(Span<Vector3> buffer)
    {
        int n = Math.Min(buffer.Length, _count);
        _corners.AsSpan(0, n).CopyTo(buffer);
        return n;
    }

    /// <summary>The sum of the straight distances between consecutive corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < _count; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void Clear()
    {
        _count = 0;
        Status = NavMeshPathStatus.Invalid;
    }

    internal void Add(Vector3 p)
    {
        if (_count > 0 && Vector3.DistanceSquared(_corners[_count - 1], p) < 1e-10f) return;
        if (_count == _corners.Length) Array.Resize(ref _corners, _count * 2);
        _corners[_count++] = p;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        if (_corners.Length < other._count) Array.Resize(ref _corners, other._corners.Length);
        other._corners.AsSpan(0, other._count).CopyTo(_corners);
        _count = other._count;
        Status = other.Status;
    }

    /// <summary>Appends the path as line segments (pairs of points) for debug drawing.</summary>
    public void AddLines(List<Vector3> lines, float lift = 0.1f)
    {
        var up = new Vector3(0, lift, 0);
        for (int i = 1; i < _count; i++)
        {
            lines.Add(_corners[i - 1] + up);
            lines.Add(_corners[i] + up);
        }
    }
}

/// <summary>The result of a point or trace query.</summary>
public struct NavMeshHit
{
    /// <summary>The point found: the nearest mesh point, or where a trace stopped (its end when nothing blocked it).</summary>
    public Vector3 Position;
    /// <summary>For a blocked trace, the blocking edge's horizontal normal, pointing back into the walkable area.</summary>
    public Vector3 Normal;
    /// <summary>Distance from the query point to <see cref="Position"/>, or along the trace.</summary>
    public float Distance;
    /// <summary>For a trace: it was blocked. For a point query: a point was found.</summary>
    public bool Hit;
    /// <summary>The polygon under <see cref="Position"/>, or -1.</summary>
    public int Polygon;
}

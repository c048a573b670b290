/*
 * Checks point lookup, paths, traces and surface moves against one known level: a floor with a
 * wall across its middle (x 9.5 to 10.5, z 4 to 16) and a platform at height 3 that nothing
 * connects to it. The numbers expected below follow from that layout and from the clearance the
 * bake leaves around walls and edges, so changing the fixture means working them out again. xUnit
 * makes a new instance of the class for each test, so each one gets its own query object.
 */
using System.Numerics;
using Knockabout.Engine.Navigation;

namespace Knockabout.Engine.Tests.Navigation;

public class NavMeshQueryTests
{
    private readonly NavMeshQuery _q = new(NavFixtures.WallMesh);

    /// <summary>
    /// Path length over straight-line distance: 1 means straight, larger means a detour. It needs a
    /// path with corners whose two ends lie apart, or the division has no useful result.
    /// </summary>
    private static float Ratio(NavMeshPath p) => p.Length / Vector3.Distance(p.Corners[0], p.Corners[^1]);

    [Fact]
    public void Bake_finds_the_floor_and_the_platform_as_separate_pieces()
    {
        var m = NavFixtures.WallMesh;
        Assert.Equal(2, m.PieceCount);
        Assert.True(_q.IsOnMesh(new Vector3(5, 0, 5)));
        Assert.True(_q.IsOnMesh(new Vector3(33, 3, 3)));
        Assert.False(_q.IsOnMesh(new Vector3(10, 0, 10)), "inside the wall");
        // The wall's face is at x 10.5, so this point is only 0.3 clear of it.
        Assert.False(_q.IsOnMesh(new Vector3(10.8f, 0, 10)), "within the agent radius of the wall");
        Assert.False(_q.IsOnMesh(new Vector3(0.2f, 0, 10)), "within the agent radius of the floor's edge");
        // The point floats 0.7 above the floor, inside the search distance of 1, and must come
        // back lowered to the floor.
        Assert.True(_q.SamplePosition(new Vector3(5, 0.7f, 5), out var hit, 1f));
        Assert.Equal(0f, hit.Position.Y, 3);
    }

    [Fact]
    public void Path_goes_around_the_wall()
    {
        var path = new NavMeshPath();
        var status = _q.CalculatePath(new Vector3(5, 0, 10), new Vector3(15, 0, 10), path);
        Assert.Equal(NavMeshPathStatus.Complete, status);
        // Start, two turns around the wall's end and the goal make four corners at least.
        Assert.True(path.CornerCount >= 4, $"corners: {path.CornerCount}");
        Assert.Equal(new Vector3(5, 0, 10), path.Corners[0]);
        Assert.Equal(new Vector3(15, 0, 10), path.Corners[^1]);
        for (int i = 1; i < path.CornerCount; i++)
        {
            var a = path.Corners[i - 1];
            var b = path.Corners[i];
            // No segment passes through the wall (x 9.5..10.5, z 4..16).
            for (float t = 0; t <= 1; t += 0.01f)
            {
                var p = Vector3.Lerp(a, b, t);
                // The comparisons are strict, so a point exactly on a face of the wall doesn't
                // count as crossing.
                Assert.False(p.X > 9.5f && p.X < 10.5f && p.Z > 4 && p.Z < 16, $"segment {a} -> {b} crosses the wall at {p}");
            }
        }
        // Tight around one end of the wall: about 2 x sqrt(5.5^2 + 6.6^2).
        Assert.InRange(path.Length, 17f, 18.5f);
    }

    [Fact]
    public void Goal_on_an_unconnected_platform_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        var path = new NavMeshPath();
        var status = _q.CalculatePath(new Vector3(5, 0, 3), new Vector3(33, 3, 3), path);
        Assert.Equal(NavMeshPathStatus.Partial, status);
        var end = path.Corners[^1];
        // The goal lies beyond the floor's east edge at the same z as the start, so the path
        // should run straight across and stop just short of that edge.
        Assert.InRange(end.X, 19f, 19.6f);
        Assert.InRange(end.Z, 2.5f, 3.5f);
        Assert.Equal(0f, end.Y, 3);
    }

    [Theory]
    [InlineData(10, 0, -20, NavMeshPathStatus.Partial)] // beyond the floor's edge
    [InlineData(25, 3, 3, NavMeshPathStatus.Partial)]   // in the air between the floor and the platform
    [InlineData(10, -8, 2, NavMeshPathStatus.Partial)]  // far below the floor
    [InlineData(10, 0, 19.8f, NavMeshPathStatus.Complete)] // just past the eroded edge: snapped onto the mesh
    public void Goal_off_the_mesh(float x, float y, float z, NavMeshPathStatus expected)
    {
        var path = new NavMeshPath();
        Assert.Equal(expected, _q.CalculatePath(new Vector3(5, 0, 2), new Vector3(x, y, z), path));
        Assert.True(path.CornerCount >= 2);
        // The last corner lies on the border of the mesh, where rounding can put it a hair
        // outside, so either a tolerant lookup or a tiny search box may confirm it.
        Assert.True(_q.IsOnMesh(path.Corners[^1], 0.1f) || _q.FindNearestPolygon(path.Corners[^1], new Vector3(0.01f), out _, out _));
    }

    [Fact]
    public void Start_off_the_mesh_gives_an_invalid_path_without_corners()
    {
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.Invalid, _q.CalculatePath(new Vector3(-10, 0, -10), new Vector3(5, 0, 5), path));
        // A goal off the mesh is replaced by a reachable point, but a start off the mesh is not:
        // the path stays empty.
        Assert.Equal(0, path.CornerCount);
    }

    [Theory]
    [InlineData(3, 3, 17, 3, 1.0f, 1.01f)]   // open floor: straight
    [InlineData(9, 10, 11, 10, 6f, 7.5f)]     // either side of the wall: a long way round
    [InlineData(5, 10, 15, 10, 1.7f, 1.85f)]
    public void Corner_length_against_straight_distance(float sx, float sz, float ex, float ez, float minRatio, float maxRatio)
    {
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.Complete, _q.CalculatePath(new Vector3(sx, 0, sz), new Vector3(ex, 0, ez), path));
        // For the last case the straight distance is 10, so ratios of 1.7 to 1.85 mean a path 17
        // to 18.5 long, the same range as in the wall test above.
        Assert.InRange(Ratio(path), minRatio, maxRatio);
    }

    [Theory]
    [InlineData(5, 10, 15, 10, -1, 0)] // into the wall's west face
    [InlineData(15, 10, 5, 10, 1, 0)]  // into its east face
    [InlineData(10, 2, 10, 8, 0, -1)]  // into its south end
    [InlineData(5, 5, 5, 30, 0, -1)]   // out over the floor's north edge
    [InlineData(5, 5, -30, 5, 1, 0)]   // out over its west edge
    public void Trace_into_a_wall_stops_at_the_edge_with_its_normal(float sx, float sz, float ex, float ez, float nx, float nz)
    {
        var start = new Vector3(sx, 0, sz);
        Assert.True(_q.Raycast(start, new Vector3(ex, 0, ez), out var hit));
        Assert.True(hit.Hit);
        // The normal points back toward the side the trace came from: going east from x 5 into the
        // west face gives -1.
        Assert.Equal(nx, hit.Normal.X, 3);
        Assert.Equal(0f, hit.Normal.Y, 3);
        Assert.Equal(nz, hit.Normal.Z, 3);
        Assert.Equal(Vector3.Distance(start, hit.Position), hit.Distance, 2);
        // The box reaches only 0.01 sideways, so a hit point inside the wall or out beyond the
        // floor would find no polygon.
        Assert.True(_q.FindNearestPolygon(hit.Position, new Vector3(0.01f, 0.1f, 0.01f), out _, out _), "the hit point is on the mesh's edge");
    }

    [Fact]
    public void Trace_across_open_floor_reaches_its_end()
    {
        // False means the way is free, yet the result is still filled in: its position is the end
        // of the trace.
        Assert.False(_q.Raycast(new Vector3(2, 0, 2), new Vector3(18, 0, 3), out var hit));
        Assert.False(hit.Hit);
        Assert.Equal(new Vector3(18, 0, 3), hit.Position);
    }

    [Fact]
    public void Move_into_a_wall_slides_along_it()
    {
        // The move starts from a known polygon, so that polygon and the point snapped onto it are
        // looked up first.
        Assert.True(_q.FindNearestPolygon(new Vector3(8.5f, 0, 10), NavMeshQuery.DefaultExtents, out int poly, out var start));
        // Diagonally into the wall's west face: stops at the face and keeps the sideways part.
        _q.MoveAlongSurface(poly, start, new Vector3(9.5f, 0, 11), out var result);
        // The face is at 9.5 and the mesh stops short of it, so x is held back while z still
        // reaches the 11 asked for.
        Assert.InRange(result.X, 8.7f, 9.0f);
        Assert.Equal(11f, result.Z, 2);
        Assert.True(_q.IsOnMesh(result, 0.1f));
        // Straight into it: stays at the face.
        _q.MoveAlongSurface(poly, start, new Vector3(12f, 0, 10), out result);
        // The target lies on the far side of the wall and has no sideways part, so there is
        // nothing to slide along and z stays at 10.
        Assert.InRange(result.X, 8.7f, 9.0f);
        Assert.Equal(10f, result.Z, 2);
    }
}

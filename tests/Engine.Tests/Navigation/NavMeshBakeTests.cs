/*
 * Tests the mesh builder and queries directly, with no engine host. Each test fills a NavGeometry
 * with quads, boxes or hand-made triangles, builds a mesh and questions it through a NavMeshQuery.
 * They cover edge normals, ramps, stacked levels, narrow gaps and empty input, as well as saving a
 * mesh, its cache key and the rejection of bad settings. Expected values follow from the level's
 * dimensions, with tolerances because walkable edges stay clear of walls and drops.
 */
using System.Numerics;
using Knockabout.Engine.Navigation;

namespace Knockabout.Engine.Tests.Navigation;

public class NavMeshBakeTests
{
    /// <summary>
    /// A flat fan around a centre vertex. Vertex indices are taken from the geometry, so the rim
    /// starts at the count after the centre was added.
    /// </summary>
    private static NavGeometry Disc(float cx, float cz, float radius, int segments, float y)
    {
        var g = new NavGeometry();
        int c = g.AddVertex(new Vector3(cx, y, cz));
        int first = g.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.PI * 2 / segments;
            g.AddVertex(new Vector3(cx + MathF.Cos(a) * radius, y, cz + MathF.Sin(a) * radius));
        }
        // The modulo closes the ring: with 48 segments the last triangle joins rim vertex 47 to
        // rim vertex 0.
        for (int i = 0; i < segments; i++) g.AddTriangle(c, first + i, first + (i + 1) % segments);
        return g;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(100f)]
    public void Trace_into_a_turned_wall_reports_that_wall_s_own_normal(float degrees)
    {
        var g = new NavGeometry();
        g.AddQuad(0, 0, 30, 30, 0);
        var c = new Vector3(15, 1, 15);
        // Rotates about the box's own centre. With row vectors the leftmost matrix applies first:
        // move the centre to the origin, turn, move back.
        var turn = Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateRotationY(degrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(c);
        g.AddBox(c, new Vector3(2, 2, 14), turn, NavArea.NotWalkable);
        var q = new NavMeshQuery(NavMeshBuilder.Build(g, new NavMeshBuildSettings()));
        // The box's local +x face normal, turned.
        var faceNormal = Vector3.TransformNormal(Vector3.UnitX, Matrix4x4.CreateRotationY(degrees * MathF.PI / 180f));
        // Five out from the centre along the face normal, and down from y = 1 to the floor. The
        // face is 1 from the centre, so 4 lie between start and face, whatever the angle.
        var start = c + faceNormal * 5 - Vector3.UnitY;
        Assert.True(q.Raycast(start, start - faceNormal * 10, out var hit));
        Assert.True(Vector3.Dot(hit.Normal, faceNormal) > 0.995f, $"normal {hit.Normal}, face {faceNormal}");
        // The walkable edge keeps the agent radius, and at most a cell or so more, from the face.
        Assert.InRange(hit.Distance, 5 - 1 - 1.0f, 5 - 1 - 0.5f);
    }

    [Fact]
    public void Round_arena_edge_is_straight_segments_with_outward_traces_hitting_it_head_on()
    {
        var q = new NavMeshQuery(NavMeshBuilder.Build(Disc(10, 10, 8, 48, 0), new NavMeshBuildSettings()));
        for (int i = 0; i < 16; i++)
        {
            // Rim vertices come every 7.5 degrees and these directions every 22.5, so without the
            // offset each trace would aim at a vertex. 0.1 radian, about 5.7 degrees, aims it
            // between two.
            float a = i * MathF.PI * 2 / 16 + 0.1f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Length 20 from the centre runs well past the rim at 8, so the trace has to end at
            // the edge.
            Assert.True(q.Raycast(new Vector3(10, 0, 10), new Vector3(10, 0, 10) + dir * 20, out var hit));
            Assert.InRange(hit.Distance, 8 - 0.85f, 8 - 0.3f);
            Assert.True(Vector3.Dot(hit.Normal, -dir) > 0.97f, $"normal {hit.Normal} for direction {dir}");
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Ramp_up_to_a_platform_joins_it_to_the_floor_and_heights_follow_the_ground(bool straightEdges)
    {
        var g = new NavGeometry();
        g.AddQuad(0, 0, 20, 20, 0);
        g.AddBox(new Vector3(15, 0.75f, 15), new Vector3(8, 1.5f, 8)); // top at 1.5 over x, z 11..19
        // The ramp climbs 1.5 over z 5..11 and ends at the box's edge, level with its top.
        int a = g.AddVertex(new Vector3(13, 0, 5)), b = g.AddVertex(new Vector3(17, 0, 5));
        int c = g.AddVertex(new Vector3(17, 1.5f, 11)), d = g.AddVertex(new Vector3(13, 1.5f, 11));
        g.AddTriangle(a, b, c);
        g.AddTriangle(a, c, d);
        var mesh = NavMeshBuilder.Build(g, new NavMeshBuildSettings { StraightEdges = straightEdges });
        var q = new NavMeshQuery(mesh);
        // One piece means that floor, ramp and platform are all connected.
        Assert.Equal(1, mesh.PieceCount);
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.Complete, q.CalculatePath(new Vector3(3, 0, 3), new Vector3(15, 1.5f, 16), path));
        Assert.InRange(path.Corners[^1].Y, 1.4f, 1.6f);
        // Points as x, z and expected height. On the ramp (8 - 5) / 6 * 1.5 = 0.75; the others lie
        // on the floor or the platform.
        foreach (var (x, z, y) in new[] { (15f, 8f, 0.75f), (5f, 15f, 0f), (3f, 8f, 0f), (8f, 3f, 0f), (15f, 15f, 1.5f) })
        {
            Assert.True(q.SamplePosition(new Vector3(x, y + 0.3f, z), out var hit, 1f), $"({x}, {z})");
            Assert.InRange(hit.Position.Y, y - 0.1f, y + 0.1f);
        }
    }

    [Fact]
    public void Bridge_over_the_floor_keeps_both_levels()
    {
        var g = new NavGeometry();
        g.AddQuad(0, 0, 30, 20, 0);
        g.AddBox(new Vector3(15, 2.9f, 10), new Vector3(10, 0.2f, 4)); // deck top at 3 over x 10..20, z 8..12
        // Both ramps share the deck's z 8..12 and meet its ends at height 3.
        void Ramp(float x0, float y0, float x1, float y1)
        {
            int a = g.AddVertex(new Vector3(x0, y0, 8)), b = g.AddVertex(new Vector3(x1, y1, 8));
            int c = g.AddVertex(new Vector3(x1, y1, 12)), d = g.AddVertex(new Vector3(x0, y0, 12));
            g.AddTriangle(a, b, c);
            g.AddTriangle(a, c, d);
        }
        Ramp(5, 0, 10, 3);
        Ramp(20, 3, 25, 0);
        var mesh = NavMeshBuilder.Build(g, new NavMeshBuildSettings());
        var q = new NavMeshQuery(mesh);
        // The levels are 3 apart and the search distance is 0.5, so each probe can find only its
        // own level.
        Assert.True(q.SamplePosition(new Vector3(15, 3.2f, 10), out var top, 0.5f));
        Assert.Equal(3f, top.Position.Y, 1);
        Assert.True(q.SamplePosition(new Vector3(15, 0.2f, 10), out var under, 0.5f));
        Assert.Equal(0f, under.Position.Y, 1);
        Assert.True(q.SamplePosition(new Vector3(7.5f, 1.5f, 10), out var ramp, 0.5f));
        Assert.InRange(ramp.Position.Y, 1.35f, 1.65f);
        var path = new NavMeshPath();
        Assert.Equal(NavMeshPathStatus.Complete, q.CalculatePath(new Vector3(15, 0, 3), new Vector3(15, 3, 10), path));
        // The goal is about 7.6 from the start in a straight line, but the ramps begin at x = 5
        // and x = 25, 10 to either side.
        Assert.True(path.Length > 10f, "up a ramp, not straight up");
    }

    [Fact]
    public void Baked_mesh_reads_back_the_same_and_damaged_data_is_refused()
    {
        // This mesh is shared between tests, so it must only be read here; the damage below goes
        // into copies of the written bytes.
        var mesh = NavFixtures.WallMesh;
        var stream = new MemoryStream();
        mesh.Write(stream);
        var bytes = stream.ToArray();
        var copy = NavMeshData.Read(new MemoryStream(bytes), "mem");
        Assert.Equal(mesh.PolygonCount, copy.PolygonCount);
        Assert.Equal(mesh.SourceHash, copy.SourceHash);
        var a = new NavMeshPath();
        var b = new NavMeshPath();
        new NavMeshQuery(mesh).CalculatePath(new Vector3(5, 0, 10), new Vector3(15, 0, 10), a);
        new NavMeshQuery(copy).CalculatePath(new Vector3(5, 0, 10), new Vector3(15, 0, 10), b);
        // Compared without tolerance: the mesh read back has to give exactly the same corners.
        Assert.Equal(a.Corners.ToArray(), b.Corners.ToArray());

        // Cut off halfway. The name passed to Read has to appear in the message, so that a reader
        // can tell which file is damaged.
        var e = Assert.Throws<InvalidDataException>(() => NavMeshData.Read(new MemoryStream(bytes[..(bytes.Length / 2)]), "half.navmesh"));
        Assert.Contains("half.navmesh", e.Message);
        var bad = (byte[])bytes.Clone();
        // Here the length stays right and only two bytes change, so the reader has to look at the
        // content as well.
        bad[^60] ^= 0x7f;
        bad[40] = 0xff;
        Assert.Throws<InvalidDataException>(() => NavMeshData.Read(new MemoryStream(bad), "bad.navmesh"));
    }

    [Fact]
    public void Cache_key_follows_geometry_and_settings()
    {
        var s = new NavMeshBuildSettings();
        ulong k = NavMeshBuilder.ComputeKey(NavFixtures.WallLevel(), s);
        // Geometry built anew and cloned settings give the same key, so it depends on content and
        // not on object identity.
        Assert.Equal(k, NavMeshBuilder.ComputeKey(NavFixtures.WallLevel(), s.Clone()));
        var moved = NavFixtures.WallLevel();
        // A small quad far from the rest is enough to change the key.
        moved.AddQuad(40, 40, 41, 41, 0);
        Assert.NotEqual(k, NavMeshBuilder.ComputeKey(moved, s));
        var other = s.Clone();
        other.AgentRadius = 0.4f;
        Assert.NotEqual(k, NavMeshBuilder.ComputeKey(NavFixtures.WallLevel(), other));
    }

    /// <summary>
    /// Each row spoils one setting and keeps the other valid, so the name in the message can come
    /// only from the bad one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, "CellSize")]
    [InlineData(0.2f, -1f, "AgentRadius")]
    public void Bad_settings_are_named(float cellSize, float radius, string field)
    {
        var e = Assert.Throws<ArgumentException>(() => NavMeshBuilder.Build(NavFixtures.WallLevel(), new NavMeshBuildSettings { CellSize = cellSize, AgentRadius = radius }));
        Assert.Contains(field, e.Message);
    }
}

public class NavMeshNarrowAndEmptyTests
{
    [Theory]
    [InlineData(1.6f)]
    [InlineData(1.8f)]
    [InlineData(2.2f)]
    public void Narrow_passage_between_two_rooms_stays_open(float gap)
    {
        // Two 10 x 10 rooms joined by a passage of the given width through a wall 2 thick.
        var g = new NavGeometry();
        g.AddQuad(0, 0, 22, 10, 0);
        float mid = 5;
        // The two boxes leave the gap centred on z = 5. For 1.6 they cover z 0..4.2 and 5.8..10.
        g.AddBox(new Vector3(11, 1, (mid - gap / 2) / 2), new Vector3(2, 2, mid - gap / 2), NavArea.NotWalkable);
        g.AddBox(new Vector3(11, 1, (10 + mid + gap / 2) / 2), new Vector3(2, 2, 10 - mid - gap / 2), NavArea.NotWalkable);
        var q = new NavMeshQuery(NavMeshBuilder.Build(g, new NavMeshBuildSettings()));
        var path = new NavMeshPath();
        // Start and goal lie on opposite sides of the wall at x 10..12, so a complete path proves
        // that the passage survived the clearance taken from both sides.
        Assert.Equal(NavMeshPathStatus.Complete, q.CalculatePath(new Vector3(3, 0, 3), new Vector3(19, 0, 7), path));
    }

    [Fact]
    public void Nothing_walkable_gives_an_empty_mesh_that_answers_every_query_with_no()
    {
        var g = new NavGeometry();
        g.AddBox(new Vector3(0, 1, 0), new Vector3(4, 2, 4), NavArea.NotWalkable);
        // Two ways to have nothing to walk on: no geometry at all, and geometry that only blocks.
        foreach (var geometry in new[] { new NavGeometry(), g })
        {
            var mesh = NavMeshBuilder.Build(geometry, new NavMeshBuildSettings());
            Assert.Equal(0, mesh.PolygonCount);
            var q = new NavMeshQuery(mesh);
            Assert.False(q.SamplePosition(Vector3.Zero, out _, 10f));
            var path = new NavMeshPath();
            Assert.Equal(NavMeshPathStatus.Invalid, q.CalculatePath(Vector3.Zero, Vector3.One, path));
            // True means blocked: with no mesh under its start, the trace counts as a hit and not
            // as a clear line.
            Assert.True(q.Raycast(Vector3.Zero, Vector3.One, out _));
            Assert.False(q.IsOnMesh(Vector3.Zero));
        }
    }
}

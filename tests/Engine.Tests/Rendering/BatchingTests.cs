/*
 * Checks how the render world turns renderers into draws: static ones baked into batches, small
 * moving ones merged afresh, large ones drawn singly. The helpers from RenderTestScene create the
 * camera and renderers, host.Step renders a frame, and the tests then read the counters in World
 * and Stats and the draws of World.LastFrame. A camera is set up first in each test. Rebuild
 * counts are compared before and after a change, so the frames stepped before it must already have
 * baked the batches.
 */
using System.Numerics;
using Knockabout.Engine.Rendering;
using Knockabout.Engine.UI;
using static Knockabout.Engine.Tests.Rendering.RenderTestScene;

namespace Knockabout.Engine.Tests.Rendering;

public class BatchingTests
{
    [Fact]
    public void Static_renderers_merge_into_one_batch_per_material_and_cell_and_are_not_rebuilt_while_nothing_changes()
    {
        using var host = new EngineHost();
        Camera();
        // The grid covers x from 0 to 5 and z from -5 to -9 and gives the renderers different
        // colours. One batch is still expected, so a renderer's colour must not split it.
        for (int i = 0; i < 30; i++) Renderer(i % 2 == 0 ? "box" : "sphere", new Vector3(i % 6, 0, -5 - i / 6), isStatic: true, new Color(i / 30f, 0.5f, 0.5f));
        Renderer("box", new Vector3(100, 0, -5), isStatic: true); // another ground cell
        host.Step(10);

        // Ten frames and a single build: an unchanged static set must not be baked again.
        Assert.Equal(1, World.StaticRebuildCount);
        Assert.Equal(2, World.StaticBatchCount);
        Assert.Equal(31, Stats.StaticRenderers);
        // The box at x = 100 is far to the side of the view, so its batch is culled while the
        // grid's batch is drawn.
        Assert.Equal(1, Stats.StaticBatchesVisible);
        Assert.Equal(1, Stats.StaticBatchesCulled);
        Assert.Equal(1, Stats.MainPassDraws);
        var batch = World.LastFrame.Draws[0];
        Assert.Equal(DrawKind.StaticBatch, batch.Kind);
        var box = Primitives.Get("box")!;
        var sphere = Primitives.Get("sphere")!;
        Assert.Equal(15 * box.VertexCount + 15 * sphere.VertexCount, batch.Mesh.VertexCount);
    }

    /// <summary>
    /// Each entry is a label for the failure message and one change to make after the first bake.
    /// The action receives a static renderer already in the scene; the first and last entries
    /// ignore it and create a new one.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>> StaticChanges => new()
    {
        { "a static renderer added", r => Renderer("cylinder", new Vector3(2, 0, -8), isStatic: true) },
        { "a static renderer disabled", r => r.Enabled = false },
        { "a static object deactivated", r => r.Owner.SetActive(false) },
        { "a static object destroyed", r => SceneObject.Destroy(r.Owner) },
        { "a static object moved", r => r.Transform.Position += Vector3.UnitX },
        { "a static renderer recoloured", r => r.Color = Color.Black },
        { "a static renderer given another mesh", r => r.MeshName = "capsule" },
        { "a static renderer made moving", r => r.IsStatic = false },
        { "a static renderer's mesh edited", r => r.Mesh!.MarkChanged() },
        { "a moving renderer made static", r => Renderer("box", new Vector3(0, 0, -9)).IsStatic = true },
    };

    [Theory]
    [MemberData(nameof(StaticChanges))]
    public void Changing_the_static_set_rebuilds_the_batches_once(string change, Action<MeshRenderer> apply)
    {
        using var host = new EngineHost();
        Camera();
        var first = Renderer("box", new Vector3(0, 0, -5), isStatic: true);
        Renderer("box", new Vector3(1, 0, -5), isStatic: true);
        host.Step(3);
        Assert.Equal(1, World.StaticRebuildCount);

        apply(first);
        // Three frames follow the change, so a count of exactly 2 shows both that it was noticed
        // and that it did not cause a rebuild on every later frame.
        host.Step(3);
        Assert.True(World.StaticRebuildCount == 2, $"{change}: {World.StaticRebuildCount} builds");
    }

    [Fact]
    public void Materials_changed_after_baking_rebuild_the_batches()
    {
        using var host = new EngineHost();
        Camera();
        var material = new Material(Color.White);
        var r = Renderer("box", new Vector3(0, 0, -5), isStatic: true);
        r.Material = material;
        host.Step(2);
        Assert.Equal(1, World.StaticRebuildCount);
        // The material is edited in place and never assigned to the renderer again, so the change
        // has to be noticed through the material itself.
        material.BaseColor = new Color(1, 0, 0);
        host.Step(2);
        Assert.Equal(2, World.StaticRebuildCount);
    }

    [Fact]
    public void Moving_renderers_stay_out_of_the_static_batches_and_repeated_meshes_share_merged_draws()
    {
        using var host = new EngineHost();
        Camera();
        Renderer("box", new Vector3(0, 0, -6), isStatic: true);
        var movers = new List<MeshRenderer>();
        // Even numbers are capsules and odd ones spheres, 20 of each, with a different colour
        // apiece. They lie in front of the camera and drift just 0.1 in the ten frames, so they
        // stay in view.
        for (int i = 0; i < 40; i++) movers.Add(Renderer(i % 2 == 0 ? "capsule" : "sphere", new Vector3(i % 8 - 4, 0, -10 - i / 8), color: new Color(1, i / 40f, 0)));
        host.Step(2);
        int builds = World.StaticRebuildCount;

        for (int frame = 0; frame < 10; frame++)
        {
            foreach (var m in movers) m.Transform.Position += new Vector3(0.01f, 0, 0);
            host.Step();
        }
        Assert.Equal(builds, World.StaticRebuildCount);
        Assert.Equal(1, Stats.StaticRenderers);
        Assert.Equal(40, Stats.DynamicVisible);
        // One batch for the static box and one merged draw for all forty moving shapes of the same material.
        Assert.Equal(2, Stats.MainPassDraws);
        var merged = Assert.Single(World.LastFrame.Draws.ToArray(), d => d.Kind == DrawKind.Merged);
        Assert.Equal(20 * (Primitives.Get("capsule")!.VertexCount + Primitives.Get("sphere")!.VertexCount), merged.Mesh.VertexCount);
        // The merged vertices follow the movers: the first mover's capsule is where its transform now is.
        var expected = Vector3.Transform(Primitives.Get("capsule")!.Positions[0], movers[0].Transform.LocalToWorld);
        Assert.True(Vector3.Distance(expected, merged.Mesh.Positions[0]) < 1e-4f);
    }

    [Fact]
    public void Transparent_and_unlit_surfaces_get_their_own_draws_after_the_opaque_ones()
    {
        using var host = new EngineHost();
        Camera();
        // The transparent box, with alpha 0.5, is created first on purpose of the check: it must
        // still come last in the draws, after the lit and unlit opaque ones.
        Renderer("box", new Vector3(0, 0, -5), color: new Color(1, 1, 1, 0.5f));
        Renderer("box", new Vector3(1, 0, -5)).Material = new Material(Color.White, lit: false);
        Renderer("box", new Vector3(2, 0, -5));
        host.Step();
        var draws = World.LastFrame.Draws;
        Assert.Equal(3, draws.Length);
        Assert.False(draws[0].Transparent);
        Assert.False(draws[1].Transparent);
        Assert.True(draws[2].Transparent);
        Assert.Equal(3, Stats.DynamicVisible);
    }

    [Fact]
    public void Large_or_dynamic_meshes_are_drawn_on_their_own_with_their_transform()
    {
        using var host = new EngineHost();
        Camera();
        var big = Primitives.Sphere(1, 64, 32);
        // Guards the test's own premise: if the merge limit rose past this sphere's vertex count,
        // the mesh would no longer have to be drawn singly.
        Assert.True(big.VertexCount > RenderWorld.MergeVertexLimit);
        var r = Renderer("box", new Vector3(0, 0, -8));
        r.Mesh = big;
        host.Step();
        var d = Assert.Single(World.LastFrame.Draws.ToArray());
        Assert.Equal(DrawKind.Single, d.Kind);
        Assert.Same(big, d.Mesh);
        // A single draw keeps the shared mesh untouched and carries the position in its own
        // matrix, unlike a merged draw.
        Assert.Equal(new Vector3(0, 0, -8), d.World.Translation);
    }

    [Fact]
    public void Mirrored_objects_keep_their_triangles_facing_out()
    {
        using var host = new EngineHost();
        Camera();
        var r = Renderer("box", new Vector3(0, 0, -5));
        // A negative scale on one axis reverses the winding of the triangles, so copying the
        // indices unchanged would turn the box inside out.
        r.Transform.LocalScale = new Vector3(-1, 1, 1);
        host.Step();
        var m = World.LastFrame.Draws[0].Mesh;
        for (int t = 0; t < m.IndexCount; t += 3)
        {
            var a = m.Positions[m.Indices[t]]; var b = m.Positions[m.Indices[t + 1]]; var c = m.Positions[m.Indices[t + 2]];
            var faceNormal = Vector3.Cross(b - a, c - a);
            // The vector from the box's centre to the triangle's centre points outwards, so a face
            // normal with a positive dot product against it faces out.
            var outward = (a + b + c) / 3 - new Vector3(0, 0, -5);
            Assert.True(Vector3.Dot(faceNormal, outward) > 0, $"triangle {t / 3} faces inwards");
        }
    }
}

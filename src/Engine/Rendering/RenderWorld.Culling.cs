/*
 * Fills the frame's draw list with what the camera or the shadow box can see. BuildDraws makes an
 * opaque pass and then a blended one, and adds particles last. The opaque pass calls BuildDynamic,
 * which sorts all moving renderers, blended ones included, into merge groups and _singles; the
 * blended pass only reads those, so it cannot run first. Everything except blob shadows and
 * particles goes through AddItem here.
 */
namespace Knockabout.Engine.Rendering;

// Culling: which batches and moving renderers the camera and the shadow box see, in draw order.
public sealed partial class RenderWorld
{
    private void BuildDraws(RenderFrame f, Camera cam)
    {
        var view = new Frustum(f.Camera.ViewProjection);
        bool shadows = f.HasLight && f.Light.Shadows;
        // Kept in a field for Finish, which adds merged meshes without a shadow test of their own.
        _shadowsThisFrame = shadows;
        // The default frustum is never tested, because each use checks shadows first.
        var shadowBox = shadows ? new Frustum(f.Light.ShadowViewProjection) : default;

        // Opaque first, blended further below. The moving things go before the static batches (the floor under
        // and behind them): what they hide of it then fails the depth test before it is shaded, which is what the
        // software renderer's frame is made of.
        for (int pass = 0; pass < 2; pass++)
        {
            bool transparentPass = pass == 1;
            if (transparentPass) AddBlobShadows(f, shadows);
            else BuildDynamic(f, in view, in shadowBox, shadows);
            foreach (var b in _batches)
            {
                // Each batch belongs to one of the two passes, so it is tested and counted once a
                // frame.
                if (b.Key.Transparent != transparentPass) continue;
                bool inView = view.Intersects(b.Bounds);
                bool inShadow = shadows && b.Key.CastShadows && shadowBox.Intersects(b.Bounds) && _shadowReach.Reaches(b.Bounds);
                if (!inView && !inShadow) { f.Stats.StaticBatchesCulled++; continue; }
                if (inView) f.Stats.StaticBatchesVisible++; else f.Stats.StaticBatchesShadowOnly++;
                AddItem(f, b.Mesh, b.Key, DrawKind.StaticBatch, inView, inShadow);
            }
            if (transparentPass)
            {
                // These groups and singles were collected during the opaque pass; only their draws
                // are added now, after the blended static batches.
                AddGroupItems(f, transparent: true);
                AddSingles(f, transparent: true, in view, in shadowBox, shadows);
            }
        }
        AddParticles(f, cam);
    }

    private void BuildDynamic(RenderFrame f, in Frustum view, in Frustum shadowBox, bool shadows)
    {
        // Starts the groups and singles afresh, so nothing from the previous frame is drawn again.
        foreach (var g in _groupList) { g.VisibleUsed = 0; g.ShadowUsed = 0; ResetFirst(g); }
        _singles.Clear();
        int frame = FrameNumber;
        foreach (var r in _dynamic)
        {
            var mesh = r.Resolve();
            if (mesh == null || mesh.VertexCount == 0) continue;
            var world = DrawnMatrix(r);
            var bounds = mesh.LocalBounds.Transformed(world);
            bool inView = view.Intersects(bounds);
            bool inShadow = shadows && r.CastShadows && shadowBox.Intersects(bounds) && _shadowReach.Reaches(bounds);
            if (!inView && !inShadow) { f.Stats.DynamicCulled++; continue; }
            // WasVisible compares this number with the world's frame, so a renderer that only
            // casts a shadow into view does not count as visible.
            if (inView) { f.Stats.DynamicVisible++; r.LastDrawnFrame = frame; }
            else f.Stats.DynamicShadowOnly++;
            // Large or dynamic meshes get a draw of their own; the others are copied, already
            // transformed, into their group's mesh.
            if (mesh.VertexCount > MergeVertexLimit || mesh.Dynamic)
            {
                _singles.Add(r);
                continue;
            }
            var key = KeyOf(r);
            var g = Group(key);
            var color = r.EffectiveColor;
            // Visible and shadow-only copies go to separate meshes, since a draw's MainPass flag
            // holds for the whole mesh.
            var dst = Target(g, inView, mesh.VertexCount, mesh.IndexCount);
            // The colour is written into the vertices, so the merged item keeps the white tint and
            // identity transform from Add.
            AppendTransformed(dst, mesh, world, Mesh.PackColor(color.R, color.G, color.B, color.A));
        }
        AddGroupItems(f, transparent: false);
        AddSingles(f, transparent: false, in view, in shadowBox, shadows);
    }

    /// <summary>
    /// Runs once per pass and takes only the singles of that pass. The list holds just renderers,
    /// so matrix and visibility are worked out again; Resolve is not null because BuildDynamic
    /// lists only renderers that have a mesh.
    /// </summary>
    private void AddSingles(RenderFrame f, bool transparent, in Frustum view, in Frustum shadowBox, bool shadows)
    {
        foreach (var r in _singles)
        {
            if (r.IsTransparent != transparent) continue;
            var mesh = r.Resolve()!;
            var world = DrawnMatrix(r);
            var bounds = mesh.LocalBounds.Transformed(world);
            bool inView = view.Intersects(bounds);
            bool inShadow = shadows && r.CastShadows && shadowBox.Intersects(bounds) && _shadowReach.Reaches(bounds);
            // The reference points into the frame's item array and has to be filled before the
            // next Add, which may move the items to a larger array.
            ref var item = ref AddItem(f, mesh, KeyOf(r), DrawKind.Single, inView, inShadow);
            item.World = world;
            item.Tint = r.EffectiveColor;
        }
    }

    private void AddGroupItems(RenderFrame f, bool transparent)
    {
        foreach (var g in _groupList)
        {
            if (g.Key.Transparent != transparent) continue;
            for (int i = 0; i < g.VisibleUsed; i++) Finish(f, g, g.Visible[i], true);
            for (int i = 0; i < g.ShadowUsed; i++) Finish(f, g, g.ShadowOnly[i], false);
        }
    }

    private void Finish(RenderFrame f, MergeGroup g, Mesh m, bool inView)
    {
        if (m.VertexCount == 0) return;
        // The vertices were rewritten this frame, so the mesh has to be marked before it is drawn.
        m.MarkChanged();
        // A visible merged mesh goes into the shadow pass whole when its key casts shadows, even
        // if some renderers in it lie outside the shadow box.
        AddItem(f, m, g.Key, DrawKind.Merged, inView, _shadowsThisFrame);
    }

    private static ref DrawItem AddItem(RenderFrame f, Mesh mesh, in BatchKey key, DrawKind kind, bool main, bool shadow)
    {
        ref var item = ref f.Add();
        item.Mesh = mesh;
        item.Kind = kind;
        item.Texture = key.Texture;
        item.Lit = key.Lit;
        item.Transparent = key.Transparent;
        item.ReceiveShadows = key.ReceiveShadows;
        item.Emissive = Unpack(key.Emissive);
        item.MainPass = main;
        // For merged meshes this is where the key's CastShadows is applied; the static batch loop
        // has already tested it.
        item.ShadowPass = shadow && key.CastShadows;
        return ref item;
    }
}

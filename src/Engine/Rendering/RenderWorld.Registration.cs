namespace Knockabout.Engine.Rendering;

// Registration: which renderers, cameras, lights, particle bursts and blob shadows the frame draws.
public sealed partial class RenderWorld
{
    internal void Register(MeshRenderer r)
    {
        if (r.Slot >= 0) return;
        var list = r.IsStatic ? _static : _dynamic;
        r.Slot = list.Count;
        list.Add(r);
        if (r.IsStatic) _staticDirty = true;
    }

    internal void Unregister(MeshRenderer r)
    {
        if (r.Slot < 0) return;
        var list = r.IsStatic ? _static : _dynamic;
        int last = list.Count - 1;
        if (r.Slot <= last && list[r.Slot] == r)
        {
            list[r.Slot] = list[last];
            list[r.Slot].Slot = r.Slot;
            list.RemoveAt(last);
        }
        r.Slot = -1;
        if (r.IsStatic) _staticDirty = true;
    }

    internal void RendererChanged(MeshRenderer r)
    {
        if (r.IsStatic) _staticDirty = true;
    }

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void AddLight(DirectionalLight l) { if (!_lights.Contains(l)) _lights.Add(l); }

    internal void RemoveLight(DirectionalLight l) => _lights.Remove(l);

    internal void AddParticles(ParticleBurst p) { if (!_particles.Contains(p)) _particles.Add(p); }

    internal void RemoveParticles(ParticleBurst p) => _particles.Remove(p);

    internal void AddBlob(BlobShadow b) { if (!_blobs.Contains(b)) _blobs.Add(b); }

    internal void RemoveBlob(BlobShadow b) => _blobs.Remove(b);

    /// <summary>Has the backend free what it uploaded for a mesh nobody draws any more (at the next render).</summary>
    internal void ReleaseMesh(Mesh m)
    {
        if (!_frame.Released.Contains(m)) _frame.Released.Add(m);
    }

    /// <summary>Forces the static batches to be rebuilt next frame (after moving static objects on purpose).</summary>
    public void InvalidateStatic() => _staticDirty = true;
}

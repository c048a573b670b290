namespace Knockabout.Engine.Rendering;

// Registration: which renderers, cameras, lights, particle bursts and blob shadows the frame draws.
public sealed partial class RenderWorld
{
    internal void Register(MeshRenderer r)
    {
        if ((r.IsStatic ? _static : _dynamic).Add(r) && r.IsStatic) _staticDirty = true;
    }

    internal void Unregister(MeshRenderer r)
    {
        if ((r.IsStatic ? _static : _dynamic).Remove(r) && r.IsStatic) _staticDirty = true;
    }

    internal bool IsRegistered(MeshRenderer r) => (r.IsStatic ? _static : _dynamic).Contains(r);

    internal void RendererChanged(MeshRenderer r)
    {
        if (r.IsStatic) _staticDirty = true;
    }

    internal void AddCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }

    internal void RemoveCamera(Camera c) => _cameras.Remove(c);

    internal void AddLight(DirectionalLight l) { if (!_lights.Contains(l)) _lights.Add(l); }

    internal void RemoveLight(DirectionalLight l) => _lights.Remove(l);

    internal void AddParticles(ParticleBurst p) => _particles.Add(p);

    internal void RemoveParticles(ParticleBurst p) => _particles.Remove(p);

    internal void AddBlob(BlobShadow b) => _blobs.Add(b);

    internal void RemoveBlob(BlobShadow b) => _blobs.Remove(b);

    /// <summary>Has the backend free what it uploaded for a mesh nobody draws any more (at the next render).</summary>
    internal void ReleaseMesh(Mesh m)
    {
        if (!_frame.Released.Contains(m)) _frame.Released.Add(m);
    }

    /// <summary>Forces the static batches to be rebuilt next frame (after moving static objects on purpose).</summary>
    public void InvalidateStatic() => _staticDirty = true;
}

using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Samples;

// The render gallery (content/scenes/RenderGallery.json, `--scene RenderGallery`): an arena of static props that
// the render world merges into a few batches per material and ground cell, twenty figures walking about whose
// moving meshes are merged per material each frame and drawn interpolated between fixed steps, blob shadows
// under them, a particle burst every second, a directional light with a shadow map, and a camera that follows
// the first figure (CameraFollow) with a shake (CameraShake). Everything but the walking is engine components
// set up in the scene file; FitViewToWindow keeps the arena's middle in view in a portrait window too.

/// <summary>
/// Walks its object between random points of a disc on the ground, moving in fixed steps (so what is drawn is
/// interpolated: set the renderer's "interpolate") and turning towards where it goes, with a small bob.
/// </summary>
public sealed class GalleryWalker : Behaviour
{
    [DesignerField] private Vector3 center = Vector3.Zero;
    [DesignerField] private float radius = 20f;
    [DesignerField] private float speed = 3f;
    [DesignerField] private float turnRate = 360f;
    [DesignerField] private int seed = 1;
    [DesignerField] private float bob = 0.08f;

    private Vector3 _goal;
    private float _height, _walked;
    private uint _state;

    public float Speed { get => speed; set => speed = value; }
    /// <summary>The middle of the disc walked on (its height is the object's own).</summary>
    public Vector3 Center => center;
    public float Radius => radius;

    protected override void OnStart()
    {
        _state = (uint)seed * 2654435761u | 1u;
        _height = Transform.Position.Y;
        PickGoal();
    }

    protected override void OnFixedStep()
    {
        float dt = Time.FixedDeltaTime;
        var pos = Transform.Position;
        var flat = new Vector3(pos.X, _height, pos.Z);
        var to = _goal - flat;
        to.Y = 0;
        float dist = to.Length();
        if (dist < 0.5f) { PickGoal(); return; }
        var dir = to / dist;
        float step = Math.Min(dist, speed * dt);
        _walked += step;
        var next = flat + dir * step;
        next.Y = _height + MathF.Abs(MathF.Sin(_walked * 2.2f)) * bob;
        var want = MathUtil.LookRotation(dir, Vector3.UnitY);
        Transform.SetPositionAndRotation(next, MathUtil.RotateTowards(Transform.Rotation, want, turnRate * dt));
    }

    private void PickGoal()
    {
        float a = Next() * MathF.PI * 2, r = MathF.Sqrt(Next()) * radius;
        _goal = center + new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
        _goal.Y = _height;
    }

    private float Next()
    {
        _state ^= _state << 13; _state ^= _state >> 17; _state ^= _state << 5;
        return (_state & 0xFFFFFF) / 16777216f;
    }
}

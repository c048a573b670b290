using System.Numerics;
using Knockabout.Engine;

namespace Knockabout.Samples;

// The render gallery (content/scenes/RenderGallery.json, `--scene RenderGallery`): an arena of static props that
// the render world merges into a few batches per material and ground cell, twenty figures walking about whose
// moving meshes are merged per material each frame and drawn interpolated between fixed steps, blob shadows
// under them, a particle burst every second, a directional light with a shadow map, and a camera that follows
// the first figure (CameraFollow) with a shake (CameraShake). The scene file sets up the engine components of the
// arena, the light, the camera and the followed figure; the two hundred props and the crowd are many copies of a
// few shapes, so GalleryProps and GalleryCrowd below make them. FitViewToWindow keeps the arena's middle in view
// in a portrait window too.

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

    /// <summary>Sets the walk up before the first frame (the crowd's figures are made in code).</summary>
    public void Walk(Vector3 onDisc, float discRadius, float walkSpeed, int walkSeed)
    {
        center = onDisc;
        radius = discRadius;
        speed = walkSpeed;
        seed = walkSeed;
    }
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

/// <summary>
/// Strews the arena with static props when its object is made: shapes taken in turn from a fixed cycle (crates,
/// a pillar, a barrel, balls, a post, a block), each sized, turned and placed at random (the same every run)
/// between two distances from the middle.
/// </summary>
public sealed class GalleryProps : Behaviour
{
    [DesignerField] private int count = 200;
    [DesignerField] private float innerRadius = 5f;
    [DesignerField] private float outerRadius = 29f;
    [DesignerField] private int seed = 1;

    // Mesh, colours, the size range, and the shape's proportions (a unit mesh scaled by size times these).
    private static readonly (string Name, string Mesh, string[] Colors, float Min, float Max, Vector3 Shape)[] Cycle =
    [
        ("crate", "box", ["#C8925A", "#F2C94C"], 0.7f, 1.4f, Vector3.One),
        ("crate", "box", ["#C8925A", "#F2C94C"], 0.7f, 1.4f, Vector3.One),
        ("pillar", "cylinder", ["#D5DADF"], 0.8f, 1.3f, new Vector3(1, 1.2f, 1)),
        ("barrel", "cylinder", ["#F2674A"], 0.6f, 0.8f, new Vector3(1, 0.6f, 1)),
        ("ball", "sphere", ["#7EC3E6", "#8FD6B4"], 0.7f, 1.6f, Vector3.One),
        ("ball", "sphere", ["#7EC3E6", "#8FD6B4"], 0.7f, 1.6f, Vector3.One),
        ("post", "capsule", ["#B9A3E3"], 0.7f, 0.95f, Vector3.One),
        ("block", "box", ["#E3C48F"], 0.6f, 0.95f, new Vector3(2, 1, 1.6f)),
    ];

    protected override void OnCreate()
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var kind = Cycle[i % Cycle.Length];
            float angle = (float)random.NextDouble() * MathF.PI * 2;
            float distance = innerRadius + MathF.Sqrt((float)random.NextDouble()) * (outerRadius - innerRadius);
            var size = kind.Shape * (kind.Min + (float)random.NextDouble() * (kind.Max - kind.Min));
            // Boxes and balls are a unit tall, cylinders and capsules two: each stands on the ground.
            float height = kind.Mesh is "cylinder" or "capsule" ? size.Y : size.Y / 2;
            var prop = new SceneObject($"Prop {i + 1} ({kind.Name})");
            prop.Transform.SetPositionAndRotation(new Vector3(MathF.Cos(angle) * distance, height, MathF.Sin(angle) * distance),
                MathUtil.FromEuler(0, (float)random.NextDouble() * 90, 0));
            prop.Transform.LocalScale = size;
            var r = prop.AddComponent<Knockabout.Engine.Rendering.MeshRenderer>();
            r.MeshName = kind.Mesh;
            r.Color = new Color(kind.Colors[random.Next(kind.Colors.Length)]);
            r.IsStatic = true;
        }
    }
}

/// <summary>
/// Sets figures walking when its object is made: a body and a head drawn interpolated, a blob shadow and a
/// <see cref="GalleryWalker"/> each, in two colours by turns; the first few keep to a disc of their own, the
/// rest roam the arena.
/// </summary>
public sealed class GalleryCrowd : Behaviour
{
    [DesignerField] private int count = 19;
    [DesignerField] private int nearby = 8;
    [DesignerField] private Vector3 nearCenter = new(0, 0, -14);
    [DesignerField] private float nearRadius = 12f;
    [DesignerField] private float farRadius = 24f;
    [DesignerField] private int seed = 2;

    private static readonly string[] Colors = ["#E8513F", "#F08A3C"];

    protected override void OnCreate()
    {
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            bool near = i < nearby;
            var center = near ? nearCenter : Vector3.Zero;
            float radius = near ? nearRadius : farRadius;
            float angle = (float)random.NextDouble() * MathF.PI * 2, distance = MathF.Sqrt((float)random.NextDouble()) * radius * 0.8f;
            var figure = new SceneObject($"Figure {i + 1}");
            figure.Transform.Position = center + new Vector3(MathF.Cos(angle) * distance, 0.8f, MathF.Sin(angle) * distance);
            figure.Transform.LocalScale = new Vector3(0.8f);
            Shape(figure, "capsule", Colors[i % Colors.Length]);
            figure.AddComponent<GalleryWalker>().Walk(center, radius, 1.9f + (float)random.NextDouble() * 1.5f, seed + i);
            figure.AddComponent<Knockabout.Engine.Rendering.BlobShadow>().Radius = 0.55f;
            var head = new SceneObject("Head");
            head.Transform.SetParent(figure.Transform, false);
            head.Transform.LocalPosition = new Vector3(0, 1.25f, -0.05f);
            head.Transform.LocalScale = new Vector3(0.75f);
            Shape(head, "sphere", Colors[i % Colors.Length]);
        }
    }

    private static void Shape(SceneObject o, string mesh, string color)
    {
        var r = o.AddComponent<Knockabout.Engine.Rendering.MeshRenderer>();
        r.MeshName = mesh;
        r.Color = new Color(color);
        r.Interpolate = true;
    }
}

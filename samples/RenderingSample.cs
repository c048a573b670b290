using System.Numerics;
using Knockabout.Engine;
using Knockabout.Engine.Rendering;

namespace Knockabout.Samples;

// Rendering: the render list of meshes and materials under a camera and a directional light with a shadow map.
// A field of static pillars is merged into a few batches; spinning shapes are drawn each frame; a blob shadow
// grounds a hovering ball; a particle burst goes off every second; the camera follows the ball with a shake.
internal static class RenderingSample
{
    public static readonly Sample Entry = new("RenderingSample",
        "Meshes, materials, a shadow-casting light, static batching, blob shadows, particles and a follow camera",
        "none: it plays by itself", Build);

    private static readonly string[] Colors = ["#F2674A", "#F2C94C", "#8FD6B4", "#6FA8E8", "#B9A3E3"];
    private static readonly string[] Shapes = ["box", "sphere", "capsule", "cylinder"];

    private static void Build()
    {
        var camera = SampleStage.Open("Rendering: batches, shadows, particles", new Vector3(0, 7, 12), new Vector3(0, 1, 0), floor: 40);
        for (int x = -4; x <= 4; x++)
            for (int z = -4; z <= 0; z++)
                SampleStage.Block($"Pillar {x},{z}", new Vector3(x * 3, 0.75f, z * 3 - 4), new Vector3(0.5f, 1.5f, 0.5f), Colors[(x + z + 8) % Colors.Length], isStatic: true, mesh: "cylinder");
        for (int i = 0; i < Shapes.Length; i++)
            SampleStage.Block(Shapes[i], new Vector3(i * 2.2f - 3.3f, 1, 2), Vector3.One, Colors[i], mesh: Shapes[i]).AddComponent<Spin>();

        var ball = SampleStage.Block("Ball", new Vector3(0, 2, 4), new Vector3(0.8f), "#E8513F", mesh: "sphere");
        ball.AddComponent<BlobShadow>().AlsoWithShadowMap = true;
        ball.AddComponent<Hover>();
        var burst = ball.AddComponent<ParticleBurst>();
        burst.Interval = 1;
        camera.Owner.AddComponent<CameraFollow>().Target = ball.Transform;
        camera.Owner.AddComponent<CameraShake>();
    }

    private sealed class Spin : Behaviour
    {
        protected override void OnUpdate() => Transform.Rotation *= MathUtil.FromEuler(0, 90 * Time.DeltaTime, 0);
    }

    private sealed class Hover : Behaviour
    {
        protected override void OnUpdate()
        {
            float t = Time.Now;
            Transform.Position = new Vector3(MathF.Sin(t * 0.7f) * 4, 1.5f + MathF.Sin(t * 2) * 0.8f, 4);
            if (MathF.Floor(t) != MathF.Floor(t - Time.DeltaTime) && (int)t % 4 == 0) CameraShake.ShakeMain(0.15f, 0.3f);
        }
    }
}

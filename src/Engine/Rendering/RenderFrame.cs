using System.Numerics;

namespace Knockabout.Engine.Rendering;

/// <summary>What one draw is: a batch of merged meshes, one mesh at a transform, particles or blob shadows.</summary>
public enum DrawKind { StaticBatch, Merged, Single, BlobShadows, Particles }

/// <summary>One draw of the frame, in drawing order (opaque first, then blended).</summary>
public struct DrawItem
{
    public Mesh Mesh;
    /// <summary>Identity for merged and batched meshes (their vertices are in world space).</summary>
    public Matrix4x4 World;
    /// <summary>Multiplies the vertex colours.</summary>
    public Color Tint;
    public Color Emissive;
    public string? Texture;
    public bool Lit;
    public bool Transparent;
    public bool ReceiveShadows;
    /// <summary>Drawn from the camera.</summary>
    public bool MainPass;
    /// <summary>Drawn into the shadow map.</summary>
    public bool ShadowPass;
    public DrawKind Kind;
}

public struct CameraState
{
    public Vector3 Position, Forward, Up;
    public float FieldOfView, Near, Far, Aspect, FogDistance;
    public Matrix4x4 View, Projection, ViewProjection;
    public CameraClear Clear;
    public Color ClearColor, SkyTop, SkyHorizon, SkyBottom;
}

public struct LightState
{
    public Vector3 Direction;
    public Color Color, Ambient;
    public float Intensity, ShadowStrength;
    public bool Shadows;
    public int ShadowMapSize;
    /// <summary>
    /// The shadow camera: an orthographic box looking along the light (<see cref="ShadowView"/>, from the world's
    /// origin), its sides in the light's frame and its near and far distances along the light.
    /// </summary>
    public Matrix4x4 ShadowView;
    public float ShadowLeft, ShadowRight, ShadowBottom, ShadowTop, ShadowNear, ShadowFar;
    /// <summary>The box's size in shadow-map texels (at most the map's size) and a texel's size in the world.</summary>
    public int ShadowWidth, ShadowHeight;
    public float ShadowTexel;
    /// <summary>Half the box's larger side.</summary>
    public float ShadowHalfSize;
    public Matrix4x4 ShadowViewProjection;
}

/// <summary>Counts of one frame, for tests, benchmarks and the debug overlay.</summary>
public struct RenderStats
{
    public int Renderers, StaticRenderers, DynamicRenderers;
    public int DynamicVisible, DynamicShadowOnly, DynamicCulled;
    public int StaticBatches, StaticBatchesVisible, StaticBatchesShadowOnly, StaticBatchesCulled;
    public int MainPassDraws, ShadowPassDraws;
    public int MainPassTriangles, ShadowPassTriangles;
    public int Particles, BlobShadows;
    public int StaticRebuilds;

    public override readonly string ToString() =>
        $"draws {MainPassDraws}+{ShadowPassDraws} shadow, tris {MainPassTriangles}, dynamic {DynamicVisible} visible/{DynamicCulled} culled, " +
        $"static batches {StaticBatchesVisible}/{StaticBatches}, particles {Particles}";
}

/// <summary>The finished render list of a frame, handed to the backend in the render phase.</summary>
public sealed class RenderFrame
{
    public int FrameNumber;
    public bool HasCamera;
    public CameraState Camera;
    public bool HasLight;
    public LightState Light;
    public DrawItem[] Items = new DrawItem[256];
    public int ItemCount;
    public RenderStats Stats;
    /// <summary>The run's debug shapes to draw over the world, or null while debug drawing is off.</summary>
    public DebugShapes? Debug;
    /// <summary>Meshes the world no longer uses; the backend frees what it uploaded for them.</summary>
    public readonly List<Mesh> Released = new();

    public ReadOnlySpan<DrawItem> Draws => Items.AsSpan(0, ItemCount);

    internal ref DrawItem Add()
    {
        if (ItemCount == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        ref var item = ref Items[ItemCount++];
        item = default;
        item.World = Matrix4x4.Identity;
        item.Tint = Color.White;
        item.Emissive = Color.Black;
        return ref item;
    }
}

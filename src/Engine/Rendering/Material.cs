
namespace Knockabout.Engine.Rendering;

/// <summary>
/// How a surface looks: base colour, emissive colour, an optional texture (a PNG path inside the content folder),
/// lit or unlit, and opacity (below 1 the surface is drawn blended, after the opaque world).
/// </summary>
public sealed class Material : Asset
{
    [DesignerField] private Color baseColor = Color.White;
    [DesignerField] private Color emissive = Color.Black;
    [DesignerField] private string? texture;
    [DesignerField] private bool lit = true;
    [Range(0, 1)]
    [DesignerField] private float opacity = 1f;
    private int _version;

    public Material() { }

    public Material(Color baseColor, bool lit = true, float opacity = 1f)
    {
        this.baseColor = baseColor;
        this.lit = lit;
        this.opacity = opacity;
    }

    public Color BaseColor { get => baseColor; set { baseColor = value; _version++; } }
    public Color Emissive { get => emissive; set { emissive = value; _version++; } }
    /// <summary>Path of a PNG inside the content folder (with or without ".png"), or null.</summary>
    public string? Texture { get => texture; set { texture = value; _version++; } }
    public bool Lit { get => lit; set { lit = value; _version++; } }
    public float Opacity { get => opacity; set { opacity = Math.Clamp(value, 0f, 1f); _version++; } }
    public bool IsTransparent => opacity < 0.999f;

    /// <summary>Bumped on every change; renderers rebuild what they baked from it.</summary>
    public int Version => _version;

    protected internal override void OnLoaded()
    {
        opacity = Math.Clamp(opacity, 0f, 1f);
        if (texture != null && texture.Length == 0) texture = null;
    }

    protected internal override void Preload() => ContentFileCheck.CheckPng(texture, ContentDatabase.DisplayName(AssetPath ?? Name), "texture");
}

namespace Knockabout.Engine.Raylib.Rendering;

/// <summary>The GLSL 330 programs of the 3D renderer.</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit programs for one kind of draw. The software renderer runs every branch of a program for every pixel,
    /// masked, whatever its uniforms say; so the draws of most of the world (lit, untextured, with or without
    /// shadows received) get programs of their own without the texture, sprite and unlit paths, and only the rest
    /// (textures, particles, unlit surfaces) runs the general one.
    ///
    /// The world's own programs light each vertex and pass on the distance for the fog; only the shadow map is read
    /// per pixel. Boxes, planes and the ground are flat (a face's vertices share its normal, so the light is the same
    /// across the face either way); on the rounded shapes, 12 segments around, light blended between vertices is
    /// hard to tell from light worked out per pixel. The fog starts far beyond the camera's usual distance, where
    /// a blended distance is within a step of the true one. The general program lights each pixel.
    /// </summary>
    public static string LitVertex(bool general) => "#version 330\n#define GENERAL " + (general ? "1" : "0") + "\n" + LitVertexBody;

    public static string LitFragment(bool general, bool shadowed) =>
        "#version 330\n#define GENERAL " + (general ? "1" : "0") + "\n#define SHADOWED " + (shadowed ? "1" : "0") + "\n" + LitFragmentBody;

    // Lambert light with a little wrap (keeps flat colours bright), a hemisphere ambient (cool from above,
    // warmer bounce from below), a 3x3 filtered shadow map and distance fog into the horizon colour.
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        uniform vec3 viewPos;
        out vec4 fragColor;
        out vec3 fragShadow;
        #if GENERAL
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        #else
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        // The ambient (rgb) and the share of the light (a) at the vertex; the distance from the eye and how
        // squarely the light meets the surface.
        out vec4 fragLight;
        out vec2 fragDistNdl;
        #endif
        void main()
        {
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Where the shadow map sees this point (pushed out along the normal against acne): the light's
            // projection is orthographic, so it interpolates exactly across the triangle and no pixel computes it.
            fragShadow = (lightVP * vec4(position + normal * shadowNormalOffset, 1.0)).xyz * 0.5 + 0.5;
        #if GENERAL
            fragPosition = position;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normal;
        #else
            fragColor = colDiffuse * vertexColor;
            float ndl = dot(normal, -lightDir);
            fragLight = vec4(mix(ambientGround, ambientSky, normal.y * 0.5 + 0.5), clamp(ndl * 0.85 + 0.15, 0.0, 1.0));
            fragDistNdl = vec2(length(position - viewPos), ndl);
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragmentBody = """
        in vec4 fragColor;
        in vec3 fragShadow;
        #if GENERAL
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform int lit;
        uniform int useTexture;
        uniform int receiveShadows;
        uniform int roundSprite;
        uniform int shadowsOn;
        uniform vec3 viewPos;
        #else
        in vec4 fragLight;
        in vec2 fragDistNdl;
        #endif
        uniform sampler2D shadowMap;
        uniform vec3 lightColor;
        uniform vec3 emissive;
        uniform float shadowStrength;
        uniform vec2 shadowTexel;
        uniform vec2 shadowArea;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        out vec4 finalColor;

        float shadowAt()
        {
            vec3 c = fragShadow;
            if (c.x <= 0.0 || c.x >= shadowArea.x || c.y <= 0.0 || c.y >= shadowArea.y || c.z >= 1.0) return 1.0;
            float z = c.z - 0.0004;
            // The four corners of the 3x3 first: where they agree (wholly lit or wholly in shadow, most of the
            // screen) the other five taps would too.
            float corners = (z > texture(shadowMap, c.xy + vec2(-1.0, -1.0) * shadowTexel).r ? 0.0 : 1.0)
                          + (z > texture(shadowMap, c.xy + vec2( 1.0, -1.0) * shadowTexel).r ? 0.0 : 1.0)
                          + (z > texture(shadowMap, c.xy + vec2(-1.0,  1.0) * shadowTexel).r ? 0.0 : 1.0)
                          + (z > texture(shadowMap, c.xy + vec2( 1.0,  1.0) * shadowTexel).r ? 0.0 : 1.0);
            if (corners == 0.0 || corners == 4.0) return corners * 0.25;
            float rest = (z > texture(shadowMap, c.xy).r ? 0.0 : 1.0)
                       + (z > texture(shadowMap, c.xy + vec2(-1.0, 0.0) * shadowTexel).r ? 0.0 : 1.0)
                       + (z > texture(shadowMap, c.xy + vec2( 1.0, 0.0) * shadowTexel).r ? 0.0 : 1.0)
                       + (z > texture(shadowMap, c.xy + vec2(0.0, -1.0) * shadowTexel).r ? 0.0 : 1.0)
                       + (z > texture(shadowMap, c.xy + vec2(0.0,  1.0) * shadowTexel).r ? 0.0 : 1.0);
            return (corners + rest) / 9.0;
        }

        vec3 fogged(vec3 color, float distance)
        {
            float fog = clamp((distance - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            return mix(color, fogColor, fog * fog);
        }

        void main()
        {
        #if GENERAL
            vec4 base = colDiffuse * fragColor;
            vec3 color;
            if (useTexture == 1) base *= texture(texture0, fragTexCoord);
            if (roundSprite == 1)
            {
                // Particle quads read as soft round sparks, not squares. They are drawn blended without writing
                // depth, so their clear corners need no discard; a discard anywhere in this shader would cost the
                // software renderer its early depth test for every solid pixel of the world.
                float r = length(fragTexCoord - vec2(0.5)) * 2.0;
                base.a *= 1.0 - smoothstep(0.7, 1.0, r);
            }
            if (lit == 0)
            {
                color = base.rgb + emissive;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                float ndl = dot(n, -lightDir);
                float diffuse = clamp(ndl * 0.85 + 0.15, 0.0, 1.0);
                float shade = 1.0;
                if (shadowsOn == 1 && receiveShadows == 1 && ndl > 0.0) shade = shadowAt();
                shade = mix(1.0, shade, shadowStrength);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                color = base.rgb * mix(ambient, lightColor, diffuse * shade) + emissive;
            }
            finalColor = vec4(fogged(color, length(fragPosition - viewPos)), base.a);
        #else
            float shade = 1.0;
        #if SHADOWED
            if (fragDistNdl.y > 0.0) shade = mix(1.0, shadowAt(), shadowStrength);
        #endif
            vec3 color = fragColor.rgb * mix(fragLight.rgb, lightColor, fragLight.a * shade) + emissive;
            finalColor = vec4(fogged(color, fragDistNdl.x), fragColor.a);
        #endif
        }
        """;

    // Each vertex carries its colour, which is all a pixel takes (the sky's grid, the interface's plain shapes):
    // no texture read, nothing worked out per pixel.
    public const string ColourVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ColourFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}

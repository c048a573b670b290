namespace Knockabout.Engine.Raylib.Rendering;

/// <summary>The GLSL 330 programs of the 3D renderer.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform float shadowNormalOffset;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragShadow;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // Where the shadow map sees this point (pushed out along the normal against acne): the light's
            // projection is orthographic, so it interpolates exactly across the triangle and no pixel computes it.
            fragShadow = (lightVP * vec4(fragPosition + fragNormal * shadowNormalOffset, 1.0)).xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit fragment program for one kind of draw. The software renderer runs every branch of a program for
    /// every pixel, masked, whatever its uniforms say; so the draws of most of the world (lit, untextured, with or
    /// without shadows received) get programs of their own without the texture, sprite and unlit paths, and only
    /// the rest (textures, particles, unlit surfaces) runs the general one.
    /// </summary>
    public static string LitFragment(bool general, bool shadowed) =>
        "#version 330\n#define GENERAL " + (general ? "1" : "0") + "\n#define SHADOWED " + (shadowed ? "1" : "0") + "\n" + LitFragmentBody;

    // Lambert light with a little wrap (keeps flat colours bright), a hemisphere ambient (cool from above,
    // warmer bounce from below), a 3x3 filtered shadow map and distance fog into the horizon colour.
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragShadow;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 emissive;
        uniform int lit;
        uniform int useTexture;
        uniform int receiveShadows;
        uniform int roundSprite;
        uniform int shadowsOn;
        uniform float shadowStrength;
        uniform vec2 shadowTexel;
        uniform vec2 shadowArea;
        uniform vec3 viewPos;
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

        void main()
        {
            vec4 base = colDiffuse * fragColor;
            vec3 color;
        #if GENERAL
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
        #endif
            {
                vec3 n = normalize(fragNormal);
                float ndl = dot(n, -lightDir);
                float diffuse = clamp(ndl * 0.85 + 0.15, 0.0, 1.0);
                float shade = 1.0;
        #if GENERAL
                if (shadowsOn == 1 && receiveShadows == 1 && ndl > 0.0) shade = shadowAt();
        #elif SHADOWED
                if (ndl > 0.0) shade = shadowAt();
        #endif
                shade = mix(1.0, shade, shadowStrength);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                color = base.rgb * mix(ambient, lightColor, diffuse * shade) + emissive;
            }
            float d = length(fragPosition - viewPos);
            float fog = clamp((d - fogStart) / max(fogEnd - fogStart, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, fog * fog);
            finalColor = vec4(color, base.a);
        }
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

    // Drawn as a full-screen rectangle: the view ray of each pixel picks the colour from its height above the
    // horizon; below the horizon the sky fades into the void colour.
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec2 tanHalf;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 ray = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            vec3 c;
            if (ray.y >= 0.0) c = mix(skyHorizon, skyTop, pow(clamp(ray.y, 0.0, 1.0), 0.65));
            else c = mix(skyHorizon, skyBottom, smoothstep(0.0, 0.9, -ray.y));
            finalColor = vec4(c, 1.0);
        }
        """;
}

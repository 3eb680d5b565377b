/*
 * Holds the GLSL for lit geometry and for a depth-only pass. LitVertex and LitFragment put the
 * #version line and the chosen #defines in front of a shared body, so each combination of switches
 * is its own program. Both stages must be built with the same sunShadows value, since fragShadow
 * is declared under that define on each side. The fragment stage sums ambient, hemisphere, sun and
 * optional point light, then adds highlight and emission, and blends in fog last.
 */
namespace Karvesh.Engine.Raylib;

/// <summary>GLSL 330 sources of the world shaders.</summary>
internal static class Shaders
{
    /// <summary>
    /// Must equal the literal size 4 of pointPosition and pointColor in the lit fragment body, and
    /// pointCount must not exceed it.
    /// </summary>
    public const int MaxPointLights = 4;

    /// <summary>The lit world's vertex shader; the light-space position is passed on only when shadows are read.</summary>
    public static string LitVertex(bool sunShadows) => "#version 330\n" + (sunShadows ? "#define SUN_SHADOWS\n" : "") + LitVertexBody;

    /// <summary>
    /// Has no #version line because LitVertex prepends it. The normal is multiplied with w = 0 so
    /// that a translation in matNormal has no effect on it.
    /// </summary>
    private const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        #ifdef SUN_SHADOWS
        uniform mat4 lightVP;
        out vec4 fragShadow;
        #endif
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
        #ifdef SUN_SHADOWS
            fragShadow = lightVP * world;
        #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit fragment shader, with or without the sun's shadow map and the point lights. Separate programs rather
    /// than switches: under software GL a switched-off shadow lookup or an empty light loop still costs every pixel.
    /// </summary>
    public static string LitFragment(bool sunShadows, bool pointLights) =>
        "#version 330\n" + (sunShadows ? "#define SUN_SHADOWS\n" : "") + (pointLights ? "#define POINT_LIGHTS\n" : "") + LitFragmentBody;

    /// <summary>
    /// sunDirection points from the sun towards the scene and must be unit length, as it is negated
    /// but not normalised. Outside the shadow map a point counts as lit. The depth bias runs from
    /// 0.0025 at grazing light to a floor of 0.0006 facing the sun; nine taps are averaged, so
    /// three blocked ones give 0.67 visibility. The shadow reaches full strength 1/12 of the map in
    /// from its edge. A point light's w is its reach, and half way out its strength is 0.25. With
    /// fogRange (50, 150) and fog alpha 0.8, distance 100 gives 0.4 fog.
    /// </summary>
    private const string LitFragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        #ifdef SUN_SHADOWS
        in vec4 fragShadow;
        uniform sampler2D shadowMap;
        uniform float shadowTexel;
        #endif
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        #ifdef POINT_LIGHTS
        uniform int pointCount;
        uniform vec4 pointPosition[4];
        uniform vec4 pointColor[4];
        #endif
        out vec4 finalColor;

        float sunVisibility(vec3 n, float ndl)
        {
        #ifndef SUN_SHADOWS
            return 1.0;
        #else
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - ndl), 0.0006);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            lit /= 9.0;
            // Fade out towards the edge of the shadowed area instead of ending in a line.
            vec2 edge = min(p.xy, 1.0 - p.xy);
            return mix(1.0, lit, clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0));
        #endif
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 toSun = -sunDirection;
            float ndl = max(dot(n, toSun), 0.0);
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 light = ambientColor + hemi * 0.45 + sunColor * ndl * sunVisibility(n, ndl);
            vec3 toEye = viewPosition - fragPosition;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);
            // x^32 by squaring: pow() is a log and an exp on every pixel of a software rasteriser.
            float s1 = max(dot(n, normalize(toSun + v)), 0.0);
            float s2 = s1 * s1;
            float s4 = s2 * s2;
            float s8 = s4 * s4;
            float s16 = s8 * s8;
            float spec = s16 * s16 * 0.12 * ndl;
        #ifdef POINT_LIGHTS
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosition[i].xyz - fragPosition;
                float r = length(d);
                float fall = clamp(1.0 - r / pointPosition[i].w, 0.0, 1.0);
                light += pointColor[i].rgb * max(dot(n, d / max(r, 1e-4)), 0.0) * fall * fall;
            }
        #endif
            vec3 color = base.rgb * light + sunColor * spec + emission;
            float fog = fogColor.a * clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 1e-3), 0.0, 1.0);
            finalColor = vec4(mix(color, fogColor.rgb, fog), base.a);
        }
        """;

    /// <summary>
    /// Takes position only: with no texture coordinates passed on, transparent parts of a texture
    /// still write depth as solid surface.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The depth value comes from gl_Position through the rasteriser, so the colour is just a
    /// constant.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}

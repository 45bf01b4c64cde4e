using System.Globalization;

namespace Fennrack.Desktop.Rendering;

/// <summary>
/// The lighting shader: flat faces lit by the sun, a sky-and-ground ambient, the point and spot lights that reach the
/// object, emission and fog. Built in variants so a surface pays only for what it uses: the texture read, the sun's
/// highlight and the light loop are compiled out where a material has no texture, no smoothness or an object no light
/// in reach, and the loop is built for the number of spot and point lights an object has, so it unrolls (a loop counted
/// at run time costs the software rasteriser a good share of a frame even when it runs no turn).
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Must equal the literal 16 sizing the light arrays in LitFragment; SceneRenderer sizes its
    /// buffers and uploads by this constant.
    /// </summary>
    public const int MaxLights = 16;

    /// <summary>
    /// What a variant has: a texture read, the light loop, transforms per instance (one draw for many copies) and the
    /// sun's highlight.
    /// </summary>
    [Flags]
    public enum Variant { Plain = 0, Textured = 1, PointLights = 2, Instanced = 4, Specular = 8 }

    public const int VariantCount = 16;

    /// <summary>
    /// The least smoothness whose highlight is shaded: below it the sun's highlight peaks under half a level of 255
    /// (at the brightest sun, 1.1), so a matte surface is shaded without it.
    /// </summary>
    public const float SpecularFrom = 0.002f;

    public static string Vertex(Variant v) => v.HasFlag(Variant.Instanced) ? WithDefines(LitVertex, "#define INSTANCED\n") : LitVertex;

    /// <summary>The fragment shader; with <see cref="Variant.PointLights"/>, for that many spot and point lights.</summary>
    public static string Fragment(Variant v, int spots = 0, int points = 0)
        => WithDefines(LitFragment, (v.HasFlag(Variant.Textured) ? "#define TEXTURED\n" : "")
            + (v.HasFlag(Variant.PointLights) ? string.Create(CultureInfo.InvariantCulture, $"#define POINT_LIGHTS\n#define SPOTS {spots}\n#define LIGHTS {spots + points}\n") : "")
            + (v.HasFlag(Variant.Specular) ? "#define SPECULAR\n" : ""));

    private static string WithDefines(string source, string defines)
        => source.Replace("#version 330\n", "#version 330\n" + defines, StringComparison.Ordinal);

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLight;
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            mat3 normalMatrix = transpose(inverse(mat3(model)));
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            fragPosition = vec3(model * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 n = normalize(normalMatrix * vertexNormal);
            fragNormal = n;
            // Faces are flat, so the sky, ground and sun light of a vertex is that of its whole face: worked out
            // here once, not for every pixel.
            float ndl = max(dot(n, -sunDirection), 0.0);
            fragLight = vec4(mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * ndl, ndl);
        }
        """;

    /// <summary>
    /// Light i at point p with normal n before its cone (position and 1 / range, colour and 1 / the width of the cone's
    /// soft edge, direction and the cosine of the cone's edge), and a spot light's reach through its cone; the per-vertex
    /// shader uses the same, so both light a surface alike.
    /// </summary>
    internal const string LightReach = """
        vec3 Reach(int i, vec3 p, vec3 n, out vec3 dir)
        {
            vec3 d = lightPosition[i].xyz - p;
            float d2 = max(dot(d, d), 1e-8);
            float inv = inversesqrt(d2);
            float att = clamp(1.0 - d2 * inv * lightPosition[i].w, 0.0, 1.0);
            dir = d * inv;
            float wrap = max(dot(n, dir), 0.0) * 0.85 + 0.15;
            return lightColor[i].rgb * (wrap * att * att);
        }
        vec3 SpotReach(int i, vec3 p, vec3 n)
        {
            vec3 dir;
            vec3 reach = Reach(i, p, n, dir);
            float t = clamp((dot(-dir, lightDirection[i].xyz) - lightDirection[i].w) * lightColor[i].w, 0.0, 1.0);
            return reach * (t * t * (3.0 - 2.0 * t));
        }

        """;

    /// <summary>
    /// The sun's highlight at a point with normal n seen along v (towards the eye), where the sun lights the face at
    /// ndl: none on a face turned from the sun. The per-vertex shader shades it per pixel with the same.
    /// </summary>
    internal const string SunHighlight = """
        vec3 SunHighlight(vec3 n, vec3 v, float ndl)
        {
            vec3 h = normalize(v - sunDirection);
            return sunColor * pow(max(dot(n, h), 0.0), specularPower) * smoothness * step(0.0001, ndl);
        }

        """;

    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLight;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float smoothness;
        uniform float specularPower;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 fogColor;
        uniform float fogFactor;
        uniform float drawDistance;
        uniform vec3 viewPosition;
        #ifdef POINT_LIGHTS
        uniform vec4 lightPosition[LIGHTS];
        uniform vec4 lightColor[LIGHTS];
        uniform vec4 lightDirection[LIGHTS];
        #endif
        out vec4 finalColor;

        """ + SunHighlight + """
        #ifdef POINT_LIGHTS

        """ + LightReach + """
        #endif
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            // A face's normal is the same at its three vertices, and of unit length: no need to normalise it again.
            vec3 n = fragNormal;
            vec3 toView = viewPosition - fragPosition;
            float dist2 = max(dot(toView, toView), 1e-8);
            float invDist = inversesqrt(dist2);
            float dist = dist2 * invDist;
            vec3 v = toView * invDist;
            vec3 light = fragLight.rgb;
        #ifdef SPECULAR
            vec3 specular = SunHighlight(n, v, fragLight.a);
        #else
            vec3 specular = vec3(0.0);
        #endif
        #ifdef POINT_LIGHTS
            // Spot lights first, then point lights, which need no cone.
            for (int i = 0; i < SPOTS; i++) light += SpotReach(i, fragPosition, n);
            for (int i = SPOTS; i < LIGHTS; i++)
            {
                vec3 dir;
                light += Reach(i, fragPosition, n, dir);
            }
        #endif
            vec3 color = base.rgb * light + specular + emission;
            // 1 - e^-(density * distance)^2, with the density's square and the base folded into one factor.
            float fog = 1.0 - exp2(-fogFactor * dist2);
            fog = max(fog, smoothstep(drawDistance * 0.75, drawDistance, dist));
            color = mix(color, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(color, base.a);
        }
        """;
}

namespace Fennrack.Desktop.Rendering;

/// <summary>
/// The lighting of a material lit per vertex (<c>Material.LitPerVertex</c>): the sky-and-ground ambient, the sun, the
/// point lights and the fog are worked out at the vertices and blended across the face; only spot lights, whose cone
/// edge would blur, and the sun's highlight, which gathers near the eye, are shaded per pixel, each in the variant that
/// needs it (an object a spot light reaches, a material that is not matte). The uniforms are the lighting shader's, by
/// the same names.
/// </summary>
internal static class VertexLitShader
{
    /// <summary>What a variant has: a texture read, the spot lights' per-pixel loop, the sun's per-pixel highlight.</summary>
    [Flags]
    public enum Variant { Plain = 0, Textured = 1, Spots = 2, Specular = 4 }

    public const int VariantCount = 8;

    public static string Vertex(Variant v) => Defines(v) + VertexSource;

    public static string Fragment(Variant v) => Defines(v) + FragmentSource;

    private static string Defines(Variant v)
        => "#version 330\n" + (v.HasFlag(Variant.Textured) ? "#define TEXTURED\n" : "") + (v.HasFlag(Variant.Spots) ? "#define SPOTS\n" : "")
            + (v.HasFlag(Variant.Specular) ? "#define SPECULAR\n" : "") + ((v & (Variant.Spots | Variant.Specular)) != 0 ? "#define PER_PIXEL\n" : "")
            + $"#define MAX_LIGHTS {Shaders.MaxLights}\n";

    // The light's reach as the lighting shader works it out.
    private const string Lights = """
        uniform int lightCount;
        uniform int spotCount;
        uniform vec4 lightPosition[MAX_LIGHTS];
        uniform vec4 lightColor[MAX_LIGHTS];
        uniform vec4 lightDirection[MAX_LIGHTS];

        """ + Shaders.LightReach;

    private const string VertexSource = Lights + """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float fogFactor;
        uniform float drawDistance;
        uniform vec3 viewPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragLight;
        #ifdef PER_PIXEL
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = spotCount; i < lightCount; i++)
            {
                vec3 dir;
                light += Reach(i, p, n, dir);
            }
            vec3 toView = viewPosition - p;
            float dist2 = dot(toView, toView);
            float fog = max(1.0 - exp2(-fogFactor * dist2), smoothstep(drawDistance * 0.75, drawDistance, sqrt(dist2)));
            fragLight = vec4(light, clamp(fog, 0.0, 1.0));
        #ifdef PER_PIXEL
            fragPosition = p;
            fragNormal = n;
        #endif
        }
        """;

    private const string FragmentSource = Lights + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragLight;
        #ifdef PER_PIXEL
        in vec3 fragPosition;
        in vec3 fragNormal;
        #endif
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 fogColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform float smoothness;
        uniform float specularPower;
        uniform vec3 viewPosition;
        out vec4 finalColor;

        """ + Shaders.SunHighlight + """
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
            vec3 light = fragLight.rgb;
        #ifdef SPOTS
            for (int i = 0; i < spotCount; i++) light += SpotReach(i, fragPosition, fragNormal);
        #endif
            vec3 color = base.rgb * light + emission;
        #ifdef SPECULAR
            color += SunHighlight(fragNormal, normalize(viewPosition - fragPosition), dot(fragNormal, -sunDirection));
        #endif
            finalColor = vec4(mix(color, fogColor, fragLight.a), base.a);
        }
        """;
}

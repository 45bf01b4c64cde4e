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
    /// <summary>
    /// What a variant has: a texture read, the spot lights' per-pixel loop, the sun's per-pixel highlight, transforms per
    /// instance (one draw for many copies), and <see cref="Variant.Finished"/>: the whole colour worked out at the
    /// vertices and only blended across the face, for an untextured surface no light but the sun reaches. Such a face
    /// is the same colour all over but for its fog, which the blend carries the same as it carries the fog's share
    /// alone; the pixel then reads one value.
    /// </summary>
    [Flags]
    public enum Variant { Plain = 0, Textured = 1, Spots = 2, Specular = 4, Instanced = 8, Finished = 16 }

    public const int VariantCount = 32;

    /// <summary>Whether a variant is one to build: a finished colour has no texture read and nothing per pixel.</summary>
    public static bool Valid(Variant v) => !v.HasFlag(Variant.Finished) || (v & (Variant.Textured | Variant.Spots | Variant.Specular)) == 0;

    public static string Vertex(Variant v) => Defines(v) + VertexSource;

    public static string Fragment(Variant v) => Defines(v) + FragmentSource;

    private static string Defines(Variant v)
        => "#version 330\n" + (v.HasFlag(Variant.Textured) ? "#define TEXTURED\n" : "") + (v.HasFlag(Variant.Spots) ? "#define SPOTS\n" : "")
            + (v.HasFlag(Variant.Specular) ? "#define SPECULAR\n" : "") + ((v & (Variant.Spots | Variant.Specular)) != 0 ? "#define PER_PIXEL\n" : "")
            + (v.HasFlag(Variant.Instanced) ? "#define INSTANCED\n" : "") + (v.HasFlag(Variant.Finished) ? "#define FINISHED\n" : "")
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
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float fogFactor;
        uniform float drawDistance;
        uniform vec3 viewPosition;
        #ifdef FINISHED
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform vec3 fogColor;
        #else
        out vec2 fragTexCoord;
        out vec4 fragLight;
        #endif
        out vec4 fragColor;
        #ifdef PER_PIXEL
        out vec3 fragPosition;
        out vec3 fragNormal;
        #endif
        void main()
        {
        #ifdef INSTANCED
            vec3 p = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            vec3 n = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * vec4(p, 1.0);
        #else
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDirection), 0.0);
            for (int i = spotCount; i < lightCount; i++)
            {
                vec3 dir;
                light += Reach(i, p, n, dir);
            }
            vec3 toView = viewPosition - p;
            float dist2 = dot(toView, toView);
            float fog = clamp(max(1.0 - exp2(-fogFactor * dist2), smoothstep(drawDistance * 0.75, drawDistance, sqrt(dist2))), 0.0, 1.0);
        #ifdef FINISHED
            vec4 base = colDiffuse * vertexColor;
            fragColor = vec4(mix(base.rgb * light + emission, fogColor, fog), base.a);
        #else
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragLight = vec4(light, fog);
        #endif
        #ifdef PER_PIXEL
            fragPosition = p;
            fragNormal = n;
        #endif
        }
        """;

    private const string FragmentSource = Lights + """
        in vec4 fragColor;
        #ifdef FINISHED
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        #else
        in vec2 fragTexCoord;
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
        #endif
        """;
}

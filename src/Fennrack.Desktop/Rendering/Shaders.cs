namespace Fennrack.Desktop.Rendering;

/// <summary>The lighting shader: flat faces lit by the sun, a sky-and-ground ambient, the nearest point and spot lights, emission and fog.</summary>
internal static class Shaders
{
    public const int MaxLights = 16;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float smoothness;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float drawDistance;
        uniform vec3 viewPosition;
        uniform int lightCount;
        uniform vec4 lightPosition[16];
        uniform vec4 lightColor[16];
        uniform vec4 lightDirection[16];
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 toView = viewPosition - fragPosition;
            float dist = length(toView);
            vec3 v = toView / max(dist, 0.0001);
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 l = -sunDirection;
            float ndl = max(dot(n, l), 0.0);
            light += sunColor * ndl;
            vec3 h = normalize(l + v);
            vec3 specular = sunColor * pow(max(dot(n, h), 0.0), mix(8.0, 120.0, smoothness)) * smoothness * step(0.0001, ndl);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPosition[i].xyz - fragPosition;
                float len = length(d);
                float range = lightPosition[i].w;
                float att = clamp(1.0 - len / range, 0.0, 1.0);
                att *= att;
                vec3 dir = d / max(len, 0.0001);
                float cone = 1.0;
                if (lightColor[i].w > 0.5)
                {
                    float c = dot(-dir, lightDirection[i].xyz);
                    float outer = lightDirection[i].w;
                    cone = smoothstep(outer, mix(outer, 1.0, 0.35), c);
                }
                float wrap = max(dot(n, dir), 0.0) * 0.85 + 0.15;
                light += lightColor[i].rgb * wrap * att * cone;
            }
            vec3 color = base.rgb * light + specular + emission;
            float fog = 1.0 - exp(-pow(fogDensity * dist, 2.0));
            fog = max(fog, smoothstep(drawDistance * 0.75, drawDistance, dist));
            color = mix(color, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(color, base.a);
        }
        """;
}

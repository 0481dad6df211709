using Seram.Engine;

namespace Seram.Desktop;

/// <summary>The lighting shader: dim moonlight, lamps and the flashlight, distance fog, display gamma.</summary>
public static class Shaders
{
    public const int MaxLights = SceneLights.Max;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec3 fragColor;
        void main()
        {
            fragColor = vertexColor.rgb;
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUv = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 16
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec3 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        // Linear colours: the glow of the surface and the fog.
        uniform vec3 emissive;
        // 1 for a surface that shines in its own colour (a lit window, a lamp, eyes).
        uniform float selfGlow;
        uniform vec3 viewPos;
        uniform vec3 ambient;
        uniform vec3 moonDir;
        uniform vec3 moonColor;
        uniform int lightCount;
        uniform vec3 lightPos[MAX_LIGHTS];
        uniform vec3 lightDir[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        // range, cosine of the outer cone, cosine of the inner cone, 1 for a spot light
        uniform vec4 lightParams[MAX_LIGHTS];
        uniform vec3 flashPos;
        uniform vec3 flashDir;
        uniform vec3 flashColor;
        uniform vec4 flashParams;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float brightness;
        out vec4 finalColor;

        // Gamma 2 stands in for the display curve: a square and a square root are cheap on a software rasteriser.
        vec3 toLinear(vec3 c) { return c * c; }

        vec3 shade(vec3 n, vec3 lp, vec3 ld, vec3 col, vec4 p)
        {
            vec3 d = lp - fragPos;
            float dist = length(d);
            if (dist >= p.x) return vec3(0.0);
            vec3 l = d / max(dist, 0.0001);
            float ndl = max(dot(n, l), 0.0);
            float fall = 1.0 - dist / p.x;
            float att = fall * fall * fall;
            float cone = 1.0;
            if (p.w > 0.5) cone = smoothstep(p.y, p.z, dot(-l, ld));
            return col * ndl * att * cone;
        }

        void main()
        {
            vec4 tex = texture(texture0, fragUv);
            vec3 albedo = toLinear(tex.rgb * colDiffuse.rgb * fragColor);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = ambient + moonColor * max(dot(n, -moonDir), 0.0);
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                light += shade(n, lightPos[i], lightDir[i], lightColor[i], lightParams[i]);
            }
            if (flashParams.x > 0.0) light += shade(n, flashPos, flashDir, flashColor, flashParams);
            float dist = length(viewPos - fragPos);
            float fog = clamp(1.0 - exp(-dist * fogDensity), 0.0, 1.0);
            vec3 glow = emissive + albedo * selfGlow;
            vec3 c = mix(albedo * light, fogColor, fog) + glow * (1.0 - 0.5 * fog);
            c = sqrt(max(c, vec3(0.0)));
            if (brightness != 1.0) c = pow(c, vec3(1.0 / brightness));
            finalColor = vec4(c, tex.a * colDiffuse.a);
        }
        """;
}

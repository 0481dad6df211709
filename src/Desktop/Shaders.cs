/*
 * Supplies the GLSL text from which the frame's programs are built; nothing is compiled here.
 * LitVertex hands position, texture coordinate, normal, vertex colour and baked light to
 * LitFragment through outputs whose names must match its inputs, while Variant switches on the
 * SKINNED and WATER blocks by inserting a define before compilation. LitFragment and SkyFragment
 * both splice in FinishFunction and call it last, so shapes and sky share one grain and vignette.
 * PostFragment leaves those out, since its input picture already has them, and adds only fringes
 * and brightness. Uniforms are found by name, so renaming one here means renaming it where it is
 * set.
 */
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// The shaders of a frame: the sky behind everything; the lighting of shapes (sky and ground
/// light, the moon, lamps, the torch, fog); and the finishing pass over the whole picture
/// (brightness, vignette, film grain and, in a scare, colour fringes at the edges).
/// </summary>
public static class Shaders
{
    /// <summary>
    /// Taken from SceneLights so that C# code sizing light data agrees with the gatherer. The
    /// lighting fragment shader does not read this constant: its arrays and loop use their own
    /// literal MAX_LIGHTS of 16. Raising SceneLights.Max therefore needs the same change in that
    /// text, as the loop there stops after index 15 whatever lightCount says.
    /// </summary>
    public const int MaxLights = SceneLights.Max;

    /// <summary>
    /// With q running from -0.5 to 0.5, dot(q, q) is 0 at the centre and 0.5 in a corner, so a
    /// vignette of 0.25 leaves the corner at 1 - 0.25 * 0.5 * 1.6 = 0.8. Colour is capped at 1
    /// before that, or overbright pixels would escape the darkening. Grain is one value from 0 to
    /// the grain uniform added to all three channels, hashed from pixel and seed; programs must
    /// share a seed for blended layers to carry the same grain. The text has no final newline, so
    /// whatever is appended starts on the closing brace's line and cannot open with a # directive.
    /// </summary>
    private const string FinishFunction = """

        // Film grain and vignette, laid on as each pixel is written (one pass fewer over the
        // picture): the colour darkened towards the corners, plus a grain that changes each frame.
        // A translucent surface blends the same way over what is there, so every pixel gets it once.
        uniform vec2 targetSize;
        uniform uint grainSeed;
        uniform float vignette;
        uniform float grain;
        vec3 finish(vec3 c)
        {
            vec2 q = gl_FragCoord.xy / targetSize - 0.5;
            float v = 1.0 - vignette * dot(q, q) * 1.6;
            uint h = uint(gl_FragCoord.x) * 1973u + uint(gl_FragCoord.y) * 9277u + grainSeed * 26699u;
            h = (h ^ (h >> 13u)) * 1274126177u;
            h = h ^ (h >> 16u);
            return min(c, vec3(1.0)) * v + vec3(float(h & 1023u) / 1023.0 * grain);
        }
        """;

    /// <summary>Joints a skinned figure may have: each is three rows of its move in the uniform array.</summary>
    public const int MaxJoints = 32;

    /// <summary>
    /// A variant of a shader: the lines (say "#define WATER") after its version line. Skinned
    /// figures and water each get a program of their own: the software rasteriser runs a branch's
    /// code for every vertex or pixel even when a uniform switches it off.
    /// </summary>
    public static string Variant(string source, string defines)
    {
        // With nothing to define the source goes back untouched, so the plain variant keeps its
        // line numbers in compiler messages; the other variants are shifted down by the lines
        // inserted.
        if (defines.Length == 0) return source;
        // GLSL lets only comments and white space stand before #version, so the defines have to
        // follow that line, and the source must open with it. The cut falls just past the first
        // newline: "#version 330" is 12 characters, so with a bare \n after it IndexOf gives 12
        // and the second line starts at 13. A source without a newline gives -1 + 1 = 0, which
        // would put the defines in front of everything.
        int line = source.IndexOf('\n', StringComparison.Ordinal) + 1;
        // The first slice keeps its own newline, so the defines start on a fresh line as a
        // directive must. The newline added after them matters as much: without it the next source
        // line would become part of the macro's replacement text and its declaration would vanish.
        // Several defines can be passed at once if they are separated by newlines. A define that
        // no #ifdef in the source tests changes nothing.
        return source[..line] + defines + "\n" + source[line..];
    }

    /// <summary>
    /// The attribute and matrix names are those raylib binds by default, so they must stay. The
    /// array of 96 is MaxJoints times three rows; change both together. Skinned vertices carry
    /// their first joint's index in colour alpha, so joint 5 is stored as 5/255 and rounded back,
    /// and a weight of 0.25 gives the second joint a quarter and the first the rest. Normals use w
    /// = 0 to ignore translation. The joint moves already end in world space, which is why
    /// DrawModel passes an identity matrix. For uvPart, a quarter-wide cell starting at 0.5 has x =
    /// 0.5 and z = -0.75, giving 0.5 + u * 0.25.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // A skinned figure's second joint and its weight (the first is in the colour's alpha).
        in vec2 vertexTexCoord2;
        // Light from the lamps that stand still, baked into a still shape's own copy (zero elsewhere).
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        // The part of the texture a piece of a cut-up plane covers: offset, and size less one (zero: all of it).
        uniform vec4 uvPart;
        #ifdef SKINNED
        // Each vertex of a skinned figure is moved by its two joints, whose moves (world ones, the
        // model's own matrix then being the identity) are three rows each.
        uniform vec4 joints[96];
        #endif
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec3 fragColor;
        out vec3 fragBaked;
        #ifdef SKINNED
        vec3 moved(int j, vec4 v) { return vec3(dot(joints[j * 3], v), dot(joints[j * 3 + 1], v), dot(joints[j * 3 + 2], v)); }
        #endif
        void main()
        {
            fragColor = vertexColor.rgb;
            fragBaked = vertexTangent.rgb;
            vec3 p = vertexPosition;
            vec3 n = vertexNormal;
            #ifdef SKINNED
            int a = int(vertexColor.a * 255.0 + 0.5);
            int b = int(vertexTexCoord2.x + 0.5);
            float w = vertexTexCoord2.y;
            p = mix(moved(a, vec4(p, 1.0)), moved(b, vec4(p, 1.0)), w);
            n = mix(moved(a, vec4(n, 0.0)), moved(b, vec4(n, 0.0)), w);
            #endif
            fragPos = vec3(matModel * vec4(p, 1.0));
            fragUv = uvPart.xy + vertexTexCoord * (1.0 + uvPart.zw);
            fragNormal = normalize(vec3(matNormal * vec4(n, 0.0)));
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// Colours are squared to linear, lit, fogged, then square-rooted for display, so light and fog
    /// uniforms must be linear. A lamp at half its range gives 0.5 * 0.5 = a quarter of its
    /// strength, and one of range 0 returns before the division. Fog takes at most half of a glow,
    /// so lit windows show through it. The output alpha must stay texture times colDiffuse:
    /// DrawShadows writes only alpha, 0.58 where a shadow falls, and DarkenMarked multiplies the
    /// picture by it, so opaque surfaces have to leave 1. Vertex alpha is kept out because skinned
    /// meshes store a joint index there.
    /// </summary>
    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 16
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec3 fragColor;
        in vec3 fragBaked;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        // Linear colours: the glow of the surface and the fog.
        uniform vec3 emissive;
        // 1 for a surface that shines in its own colour (a lit window, a lamp, eyes).
        uniform float selfGlow;
        uniform vec3 viewPos;
        // Light from the sky above and the ground below, by which way the surface faces.
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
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
        #ifdef WATER
        // Water ripples by the clock and catches the sky (display colours), the moon and the torch.
        uniform float clock;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        #endif
        out vec4 finalColor;
        """ + FinishFunction + """
        // Gamma 2 stands in for the display curve: a square and a square root are cheap on a software rasteriser.
        vec3 toLinear(vec3 c) { return c * c; }

        vec3 shade(vec3 n, vec3 lp, vec3 ld, vec3 col, vec4 p)
        {
            vec3 d = lp - fragPos;
            float dist = length(d);
            if (dist >= p.x) return vec3(0.0);
            vec3 l = d / max(dist, 0.0001);
            float ndl = max(dot(n, l), 0.0);
            // Beams (spot lights) lift what they graze, as the torch does: a road ahead of headlights.
            if (p.w > 0.5) ndl = sqrt(ndl);
            float fall = 1.0 - dist / p.x;
            float att = fall * fall;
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
            vec3 light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + moonColor * max(dot(n, -moonDir), 0.0) + fragBaked;
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                light += shade(n, lightPos[i], lightDir[i], lightColor[i], lightParams[i]);
            }
            if (flashParams.x > 0.0)
            {
                // The torch: a soft-edged beam that fades gently with distance, and a faint spill round it.
                vec3 d = flashPos - fragPos;
                float dist = length(d);
                vec3 l = d / max(dist, 0.0001);
                float fall = max(1.0 - dist / flashParams.x, 0.0);
                float cd = dot(-l, flashDir);
                float beam = smoothstep(flashParams.y, flashParams.z, cd) + 0.12 * smoothstep(flashParams.w, flashParams.y, cd);
                // The square root lifts surfaces the beam grazes (the path ahead) more than a plain cosine would.
                float torch = sqrt(max(dot(n, l), 0.0)) * fall * fall * beam;
                // Less than a quarter metre past the lens, and nearer (the nose against a door), the light comes more
                // and more from the eye, in a narrower cone (18 deg) that misses the hand: the view is never left black.
                float ahead = dot(fragPos - flashPos, flashDir);
                if (ahead < 0.25)
                {
                    vec3 e = normalize(viewPos - fragPos);
                    float fromEye = sqrt(max(dot(n, e), 0.0)) * smoothstep(0.9511, 0.9945, dot(-e, flashDir));
                    torch = mix(fromEye, torch, smoothstep(0.0, 0.25, ahead));
                }
                light += flashColor * torch;
            }
            vec3 lit = albedo * light;
            #ifdef WATER
            {
                // A few waves travelling across it, each bending the surface a little; seen low, it
                // mirrors the sky (more the lower the look), with the moon's or sun's and the torch's glints.
                vec2 p = fragPos.xz;
                vec2 g = vec2(0.8, 0.35) * cos(dot(p, vec2(0.8, 0.35)) * 2.7 + clock * 1.3)
                       + vec2(-0.45, 0.9) * 0.6 * cos(dot(p, vec2(-0.45, 0.9)) * 4.9 + clock * 1.9)
                       + vec2(0.25, -1.0) * 0.35 * cos(dot(p, vec2(0.25, -1.0)) * 9.1 + clock * 2.9);
                vec3 wn = normalize(vec3(-g.x * 0.07, 1.0, -g.y * 0.07));
                vec3 v = normalize(fragPos - viewPos);
                vec3 r = reflect(v, wn);
                vec3 sky = toLinear(mix(skyHorizon, skyZenith, sqrt(max(r.y, 0.0))));
                float fres = 0.03 + 0.97 * pow(1.0 - max(dot(-v, wn), 0.0), 5.0);
                vec3 shine = moonColor * pow(max(dot(r, -moonDir), 0.0), 160.0) * 2.0;
                if (flashParams.x > 0.0)
                {
                    vec3 toFlash = flashPos - fragPos;
                    float fall = max(1.0 - length(toFlash) / flashParams.x, 0.0);
                    shine += flashColor * pow(max(dot(r, normalize(toFlash)), 0.0), 80.0) * fall * fall;
                }
                lit = mix(lit, sky, fres) + shine;
            }
            #endif
            float dist = length(viewPos - fragPos);
            float fog = clamp(1.0 - exp(-dist * fogDensity), 0.0, 1.0);
            vec3 glow = emissive + albedo * selfGlow;
            vec3 c = mix(lit, fogColor, fog) + glow * (1.0 - 0.5 * fog);
            c = sqrt(max(c, vec3(0.0)));
            finalColor = vec4(finish(c), tex.a * colDiffuse.a);
        }
        """;

    /// <summary>The sky, drawn over the whole picture before the scene: a gradient, stars and the moon's disc.</summary>
    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        // tangent of half the vertical field of view, and width over height
        uniform vec2 lens;
        // Display colours.
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 moonDir;
        uniform vec3 moonColor;
        uniform float moonSize;
        uniform float stars;
        out vec4 finalColor;
        """ + FinishFunction + """
        // Integer hashing: a sine per star cell costs a software rasteriser far more.
        float hash(vec3 cell, uint salt)
        {
            uvec3 u = uvec3(ivec3(cell) + 4096);
            uint h = u.x * 73856093u ^ u.y * 19349663u ^ u.z * 83492791u ^ salt * 2654435761u;
            h = (h ^ (h >> 15u)) * 2246822519u;
            h = h ^ (h >> 13u);
            return float(h & 65535u) / 65535.0;
        }

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * (ndc.x * lens.x * lens.y) + camUp * (ndc.y * lens.x));
            float up = max(dir.y, 0.0);
            vec3 c = mix(horizon, zenith, sqrt(up));
            if (moonSize > 0.0)
            {
                // 1 - cos of the angle to the moon's centre; the disc and a soft halo round it.
                float t = 1.0 - dot(dir, moonDir);
                float r = 0.0001 * moonSize * moonSize;
                c += moonColor * (1.0 - smoothstep(r * 0.7, r, t));
                c += moonColor * 0.12 * exp(-t * 300.0 / (moonSize * moonSize));
            }
            if (stars > 0.0 && dir.y > 0.03)
            {
                // Stars in cells of direction space: one in a few dozen cells holds one, off its centre.
                vec3 p = dir * 70.0;
                vec3 cell = floor(p);
                float rnd = hash(cell, 0u);
                if (rnd > 0.965)
                {
                    vec3 f = p - cell - 0.5 - (vec3(hash(cell, 1u), hash(cell, 2u), hash(cell, 3u)) - 0.5) * 0.6;
                    float s = 1.0 - smoothstep(0.06, 0.2, length(f));
                    c += vec3(0.85, 0.9, 1.0) * s * (0.35 + 0.65 * (rnd - 0.965) / 0.035) * stars * smoothstep(0.03, 0.25, dir.y);
                }
            }
            finalColor = vec4(finish(c), 1.0);
        }
        """;

    /// <summary>The scene's picture scaled to the window with the player's brightness and, in a scare, colour fringes.</summary>
    public const string PostFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float brightness;
        // 0 normally; up to 1 in a scare, when red and blue part at the edges.
        uniform float fringe;
        out vec4 finalColor;

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 c;
            if (fringe > 0.0)
            {
                vec2 d = (uv - 0.5) * fringe * 0.014;
                // Kept half a texel inside the edge: past it the picture wraps and filtering brings the far edge's colours in.
                vec2 lo = 0.5 / vec2(textureSize(texture0, 0)), hi = 1.0 - lo;
                c = vec3(texture(texture0, clamp(uv + d, lo, hi)).r, texture(texture0, uv).g, texture(texture0, clamp(uv - d, lo, hi)).b);
            }
            else c = texture(texture0, uv).rgb;
            if (brightness != 1.0) c = pow(max(c, vec3(0.0)), vec3(1.0 / brightness));
            finalColor = vec4(c, 1.0);
        }
        """;
}

using System.Numerics;
using Raylib_cs;
using Seram.Engine;
using Camera = Seram.Engine.Camera;

namespace Seram.Desktop;

/// <summary>
/// The lighting shader every shape is drawn with, and where its uniforms go: the frame's sky,
/// moon, fog and torch, and per shape the short list of lights that reach it.
/// </summary>
internal sealed class LitShader : IDisposable
{
    public Shader Shader;
    // The variant's lines ("#define SKINNED", "#define WATER"), and what it is called in the log.
    private readonly string defines, what;

    public LitShader(string defines = "", string what = "lighting")
    {
        this.defines = defines;
        this.what = what;
    }
    private readonly Finishing finishing = new();

    private int locEmissive, locSelfGlow, locViewPos, locAmbientSky, locAmbientGround, locMoonDir, locMoonColor, locLightCount;
    private int locLightPos, locLightDir, locLightColor, locLightParams;
    private int locUvPart, locJoints, locClock, locSkyZenith, locSkyHorizon;
    // A skinned figure's joints as the shader takes them (three rows each).
    private readonly Vector4[] jointRows = new Vector4[Shaders.MaxJoints * 3];
    private int locFlashPos, locFlashDir, locFlashColor, locFlashParams, locFogColor, locFogDensity;

    // The torch is the brightest light in any scene; the sky's fill light is scaled down to linear shading.
    private static readonly Vector3 FlashColor = new Vector3(0.95f, 0.9f, 0.8f) * 3.4f;
    // The moon is what shows silhouettes: stronger than the fill light.
    private const float FlashRange = 24f, AmbientStrength = 0.3f, MoonStrength = 3f;

    // Each shape is lit only by the lights that reach it: the shader's light arrays hold that
    // short list, uploaded again only when it differs from the last shape's.
    private readonly int[] picked = new int[SceneLights.Max];
    private readonly int[] uploaded = new int[SceneLights.Max];
    private int uploadedCount;
    private readonly Vector3[] pickedPos = new Vector3[SceneLights.Max];
    private readonly Vector3[] pickedDir = new Vector3[SceneLights.Max];
    private readonly Vector3[] pickedColor = new Vector3[SceneLights.Max];
    private readonly Vector4[] pickedParams = new Vector4[SceneLights.Max];
    // The torch likewise: its parameters for shapes within its range, zero (off) for the rest.
    private Vector3 flashAt;
    private Vector4 flashParams;
    private int flashShown;

    /// <summary>Most lamps shaded per pixel on one shape (the quality's).</summary>
    public int MostLights { get; set; } = SceneLights.Max;

    /// <summary>Lights in the list last uploaded (-1 before the first shape of a frame).</summary>
    public int UploadedCount => uploadedCount;

    public bool Load(Log log)
    {
        Shader = Raylib.LoadShaderFromMemory(Shaders.Variant(Shaders.LitVertex, defines), Shaders.Variant(Shaders.LitFragment, defines));
        if (!Raylib.IsShaderValid(Shader)) log.Error($"The {what} shader did not compile; shapes are drawn unlit");
        locEmissive = Loc("emissive");
        locUvPart = Loc("uvPart");
        locClock = Loc("clock");
        locSkyZenith = Loc("skyZenith");
        locSkyHorizon = Loc("skyHorizon");
        locJoints = Loc("joints");
        locSelfGlow = Loc("selfGlow");
        locViewPos = Loc("viewPos");
        locAmbientSky = Loc("ambientSky");
        locAmbientGround = Loc("ambientGround");
        locMoonDir = Loc("moonDir");
        locMoonColor = Loc("moonColor");
        locLightCount = Loc("lightCount");
        locLightPos = Loc("lightPos");
        locLightDir = Loc("lightDir");
        locLightColor = Loc("lightColor");
        locLightParams = Loc("lightParams");
        locFlashPos = Loc("flashPos");
        locFlashDir = Loc("flashDir");
        locFlashColor = Loc("flashColor");
        locFlashParams = Loc("flashParams");
        locFogColor = Loc("fogColor");
        locFogDensity = Loc("fogDensity");
        finishing.Bind(Shader);
        return Raylib.IsShaderValid(Shader);
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>Each uniform call once at load (see <see cref="SceneRenderer"/>'s warm-up).</summary>
    public void Warm()
    {
        Raylib.SetShaderValue(Shader, locLightCount, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(Shader, locSelfGlow, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locViewPos, Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFlashParams, Vector4.Zero, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locUvPart, Vector4.Zero, ShaderUniformDataType.Vec4);
        // A variant without them has no such uniforms (location -1): the calls do nothing.
        if (locClock >= 0) Raylib.SetShaderValue(Shader, locClock, 0f, ShaderUniformDataType.Float);
        if (locJoints >= 0) Raylib.SetShaderValueV(Shader, locJoints, jointRows, ShaderUniformDataType.Vec4, 3);
        Raylib.SetShaderValueV(Shader, locLightPos, pickedPos, ShaderUniformDataType.Vec3, 1);
        Raylib.SetShaderValueV(Shader, locLightParams, pickedParams, ShaderUniformDataType.Vec4, 1);
        finishing.Set(Shader, 1, 1, 0);
    }

    public void SetFinishing(int w, int h, uint grainSeed) => finishing.Set(Shader, w, h, grainSeed);

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>The frame's own uniforms: the eye, the sky's fill light, the moon, the fog and the torch; water's clock.</summary>
    public void BeginFrame(Camera cam, Sky sky, SceneLights lights, float clock)
    {
        if (locClock >= 0)
        {
            Raylib.SetShaderValue(Shader, locClock, clock, ShaderUniformDataType.Float);
            Set(locSkyZenith, new Vector3(sky.Zenith.R, sky.Zenith.G, sky.Zenith.B));
            Set(locSkyHorizon, new Vector3(sky.Horizon.R, sky.Horizon.G, sky.Horizon.B));
        }
        var eye = cam.Owner;
        var pos = eye.Position;
        var forward = eye.Forward;
        Set(locViewPos, pos);
        Set(locAmbientSky, SceneLights.Linear(sky.AmbientSky) * AmbientStrength);
        Set(locAmbientGround, SceneLights.Linear(sky.AmbientGround) * AmbientStrength);
        Set(locMoonDir, lights.MoonDirection);
        Set(locMoonColor, lights.MoonColor * MoonStrength);
        Set(locFogColor, SceneLights.Linear(sky.Horizon));
        Raylib.SetShaderValue(Shader, locFogDensity, sky.FogDensity, ShaderUniformDataType.Float);
        // The light list and the torch are put in per shape (UseLights); nothing is in yet this frame.
        uploadedCount = -1;
        flashShown = -1;
        // The flashlight sits a little below and right of the eye, as if held.
        if (cam.Flashlight)
        {
            // From the lens of the torch in the right hand (so the hand itself stays in its shadow).
            flashAt = pos + forward * 0.5f - eye.Up * 0.22f + eye.Right * 0.15f;
            Set(locFlashPos, flashAt);
            // Aimed a little below the gaze, so a level look still lights the path ahead.
            Set(locFlashDir, Vector3.Normalize(forward - eye.Up * 0.32f));
            Set(locFlashColor, FlashColor);
            // Range, then the cosines of the beam's outer edge, its bright core and the spill round it.
            flashParams = new Vector4(FlashRange, MathF.Cos(28f * MathUtil.Deg2Rad), MathF.Cos(10f * MathUtil.Deg2Rad), MathF.Cos(55f * MathUtil.Deg2Rad));
        }
        else
        {
            flashParams = Vector4.Zero;
        }
    }

    /// <summary>Puts the lights that reach these bounds (and the torch, if it does) into the shader.</summary>
    public void UseLights(SceneLights lights, BoundingSphere b) => UseLights(lights, b, null);

    /// <summary>
    /// The same, leaving out the lamps already baked into the shape, and no more lamps than the
    /// quality allows per pixel (the first gathered).
    /// </summary>
    public void UseLights(SceneLights lights, BoundingSphere b, HashSet<Light>? baked)
    {
        int n = lights.Reaching(b, picked.AsSpan(0, Math.Clamp(MostLights, 0, SceneLights.Max)), baked);
        if (n != uploadedCount || !picked.AsSpan(0, n).SequenceEqual(uploaded.AsSpan(0, n)))
        {
            for (int i = 0; i < n; i++)
            {
                int k = picked[i];
                uploaded[i] = k;
                pickedPos[i] = lights.Positions[k];
                pickedDir[i] = lights.Directions[k];
                pickedColor[i] = lights.Colors[k];
                pickedParams[i] = lights.Parameters[k];
            }
            uploadedCount = n;
            Raylib.SetShaderValue(Shader, locLightCount, n, ShaderUniformDataType.Int);
            if (n > 0)
            {
                Raylib.SetShaderValueV(Shader, locLightPos, pickedPos, ShaderUniformDataType.Vec3, n);
                Raylib.SetShaderValueV(Shader, locLightDir, pickedDir, ShaderUniformDataType.Vec3, n);
                Raylib.SetShaderValueV(Shader, locLightColor, pickedColor, ShaderUniformDataType.Vec3, n);
                Raylib.SetShaderValueV(Shader, locLightParams, pickedParams, ShaderUniformDataType.Vec4, n);
            }
        }
        // The torch adds nothing past its range.
        int flash = flashParams.X > 0f && Vector3.Distance(b.Center, flashAt) < flashParams.X + b.Radius ? 1 : 0;
        if (flash != flashShown)
        {
            flashShown = flash;
            Raylib.SetShaderValue(Shader, locFlashParams, flash == 1 ? flashParams : Vector4.Zero, ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>The colour a shape gives off by itself (linear).</summary>
    public void Emissive(Vector3 linear) => Set(locEmissive, linear);

    /// <summary>Whether the surface drawn next lights itself in its own colour.</summary>
    public void SelfGlow(bool glow) => SelfGlow(glow ? 1f : 0f);

    /// <summary>How much of its own colour the surface drawn next gives off (a picked-out thing: a little).</summary>
    public void SelfGlow(float amount) => Raylib.SetShaderValue(Shader, locSelfGlow, amount, ShaderUniformDataType.Float);

    /// <summary>
    /// The joints of the skinned figure drawn next with this (the skinned) variant: row-vector moves
    /// from the model at rest to the world. Joints past the shader's room are left out.
    /// </summary>
    public void Skin(ReadOnlySpan<Matrix4x4> moves)
    {
        int n = Math.Min(moves.Length, Shaders.MaxJoints);
        for (int j = 0; j < n; j++)
        {
            var m = moves[j];
            jointRows[j * 3] = new Vector4(m.M11, m.M21, m.M31, m.M41);
            jointRows[j * 3 + 1] = new Vector4(m.M12, m.M22, m.M32, m.M42);
            jointRows[j * 3 + 2] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        }
        if (n > 0 && locJoints >= 0) Raylib.SetShaderValueV(Shader, locJoints, jointRows, ShaderUniformDataType.Vec4, n * 3);
    }

    /// <summary>The part of the texture a plane's cell shows (zero: the whole of it).</summary>
    public void UvPart(Vector4 part) => Raylib.SetShaderValue(Shader, locUvPart, part, ShaderUniformDataType.Vec4);

    public void Dispose() => Raylib.UnloadShader(Shader);
}

/// <summary>The film grain and vignette laid on as each pixel is written, shared by the shape and sky shaders.</summary>
internal sealed class Finishing
{
    // The finishing pass: how dark the corners go and how strong the film grain is.
    private const float Vignette = 0.45f, Grain = 0.025f;
    // Where the grain and vignette go in the shader: size, seed, vignette, grain.
    private readonly int[] loc = new int[4];

    public void Bind(Shader on)
    {
        string[] names = { "targetSize", "grainSeed", "vignette", "grain" };
        for (int i = 0; i < names.Length; i++) loc[i] = Raylib.GetShaderLocation(on, names[i]);
    }

    public void Set(Shader on, int w, int h, uint grainSeed)
    {
        Raylib.SetShaderValue(on, loc[0], new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(on, loc[1], grainSeed, ShaderUniformDataType.UInt);
        Raylib.SetShaderValue(on, loc[2], Vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(on, loc[3], Grain, ShaderUniformDataType.Float);
    }
}

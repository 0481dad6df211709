using System.Numerics;
using Raylib_cs;
using Seram.Engine;
using Camera = Seram.Engine.Camera;

namespace Seram.Desktop;

/// <summary>The sky's shader and its uniforms: a gradient from the horizon to the zenith, stars and the moon's disc.</summary>
internal sealed class SkyShader : IDisposable
{
    public Shader Shader;
    private readonly Finishing finishing = new();
    private int locSkyResolution, locSkyRight, locSkyUp, locSkyForward, locSkyLens, locSkyZenith, locSkyHorizon, locSkyMoonDir,
                locSkyMoonColor, locSkyMoonSize, locSkyStars;

    public bool Load()
    {
        Shader = Raylib.LoadShaderFromMemory(null, Shaders.SkyFragment);
        finishing.Bind(Shader);
        int S(string n) => Raylib.GetShaderLocation(Shader, n);
        locSkyResolution = S("resolution"); locSkyRight = S("camRight"); locSkyUp = S("camUp"); locSkyForward = S("camForward");
        locSkyLens = S("lens"); locSkyZenith = S("zenith"); locSkyHorizon = S("horizon"); locSkyMoonDir = S("moonDir");
        locSkyMoonColor = S("moonColor"); locSkyMoonSize = S("moonSize"); locSkyStars = S("stars");
        return Raylib.IsShaderValid(Shader);
    }

    public void SetFinishing(int w, int h, uint grainSeed) => finishing.Set(Shader, w, h, grainSeed);

    /// <summary>
    /// The sky, drawn after the opaque shapes at the far end of the depth range, so only the
    /// pixels no shape covered are shaded with it.
    /// </summary>
    public void Draw(Camera cam, Sky sky, Vector3 moonDirection, int w, int h)
    {
        var eye = cam.Owner;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(Shader);
        Raylib.SetShaderValue(Shader, locSkyResolution, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, locSkyRight, eye.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSkyUp, eye.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSkyForward, eye.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSkyLens, new Vector2(MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad), w / (float)h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, locSkyZenith, Display(sky.Zenith), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSkyHorizon, Display(sky.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSkyMoonDir, -moonDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSkyMoonColor, Display(sky.MoonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locSkyMoonSize, sky.MoonSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, locSkyStars, sky.Stars, ShaderUniformDataType.Float);
        // A quad over the whole target in clip space, at depth 1: it passes the depth test
        // (less or equal) only where the cleared depth is still untouched.
        var viewWas = Rlgl.GetMatrixModelview();
        var projectionWas = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        uint depthWas = GlRenderer.DepthLessOrEqual();
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        GlRenderer.DepthTest(depthWas);
        Rlgl.SetMatrixModelView(viewWas);
        Rlgl.SetMatrixProjection(projectionWas);
        Raylib.EndShaderMode();
    }

    private static Vector3 Display(Rgba c) => new(c.R, c.G, c.B);

    public void Dispose() => Raylib.UnloadShader(Shader);
}

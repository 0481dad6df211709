using System.Numerics;
using Raylib_cs;
using Seram.Engine;
using Camera = Seram.Engine.Camera;

namespace Seram.Desktop;

/// <summary>
/// Draws every active shape through the current camera with the lighting shader: the scene's
/// lights (a light on an inactive object gives none), a dim moon unless the scene has its own
/// directional light, the player's flashlight, and fog that swallows the distance.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    // Night: almost no ambient light, fog the colour of the sky.
    public static readonly Vector3 Ambient = new(0.006f, 0.007f, 0.011f);
    public static readonly Vector3 FogColor = new(0.03f, 0.036f, 0.056f);
    public const float FogDensity = 0.055f;

    private readonly PictureFiles pictures;
    private readonly ModelFiles models;
    private readonly Log log;
    private float poseTime;
    private Shader shader;
    private Material material;
    private Texture2D defaultTexture;
    private Mesh cube, sphere, cylinder, plane;

    private int locEmissive, locSelfGlow, locViewPos, locAmbient, locMoonDir, locMoonColor, locLightCount;
    private int locLightPos, locLightDir, locLightColor, locLightParams;
    private int locFlashPos, locFlashDir, locFlashColor, locFlashParams, locFogColor, locFogDensity, locBrightness;

    private readonly SceneLights lights = new();
    private readonly List<ShapeRenderer> transparent = new();

    public SceneRenderer(PictureFiles pictures, ModelFiles models, Log log)
    {
        this.pictures = pictures;
        this.models = models;
        this.log = log;
    }

    /// <summary>Objects drawn in the last frame.</summary>
    public int DrawnShapes { get; private set; }
    public int ActiveLights => lights.Count;

    /// <summary>Loads the shader and the unit meshes; needs an open window.</summary>
    public void Load()
    {
        shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(shader)) log.Error("The lighting shader did not compile; shapes are drawn unlit");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        defaultTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        cube = Raylib.GenMeshCube(1, 1, 1);
        sphere = Raylib.GenMeshSphere(0.5f, 18, 24);
        cylinder = Raylib.GenMeshCylinder(0.5f, 1f, 24);
        plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        locEmissive = Loc("emissive");
        locSelfGlow = Loc("selfGlow");
        locViewPos = Loc("viewPos");
        locAmbient = Loc("ambient");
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
        locBrightness = Loc("brightness");
    }

    private int Loc(string name) => Raylib.GetShaderLocation(shader, name);

    /// <summary>The camera pose the last frame was drawn from (the sound's listener).</summary>
    public Vector3 ListenerPosition { get; private set; }
    public Vector3 ListenerRight { get; private set; } = -Vector3.UnitX;

    /// <summary>The fingerprint of what <see cref="Draw"/> would draw now: equal fingerprints, equal pictures.</summary>
#pragma warning disable CA1822 // asked of the renderer that draws, as Draw is
    public int Signature(World world) =>
#pragma warning restore CA1822
        FrameSignature.Of(world, Camera.Current(world), (float)(world.Clock.Time % 3600.0));

    /// <summary>Draws the 3D scene into the current frame; returns false when no camera is active.</summary>
    public bool Draw(World world, IWindowSettings options)
    {
        DrawnShapes = 0;
        var cam = Camera.Current(world);
        if (cam == null) return false;
        var eye = cam.Owner;
        var pos = eye.Position;
        var forward = eye.Forward;
        ListenerPosition = pos;
        ListenerRight = Vector3.Cross(forward, eye.Up);
        var view = new Camera3D
        {
            Position = pos,
            Target = pos + forward,
            Up = eye.Up,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        poseTime = (float)(world.Clock.Time % 3600.0);
        lights.Gather(world, pos);
        Set(locViewPos, pos);
        Set(locAmbient, Ambient);
        Set(locMoonDir, lights.MoonDirection);
        Set(locMoonColor, lights.MoonColor);
        Set(locFogColor, FogColor * FogColor);
        Raylib.SetShaderValue(shader, locFogDensity, FogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locBrightness, options.Brightness, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locLightCount, ActiveLights, ShaderUniformDataType.Int);
        if (ActiveLights > 0)
        {
            Raylib.SetShaderValueV(shader, locLightPos, lights.Positions, ShaderUniformDataType.Vec3, ActiveLights);
            Raylib.SetShaderValueV(shader, locLightDir, lights.Directions, ShaderUniformDataType.Vec3, ActiveLights);
            Raylib.SetShaderValueV(shader, locLightColor, lights.Colors, ShaderUniformDataType.Vec3, ActiveLights);
            Raylib.SetShaderValueV(shader, locLightParams, lights.Parameters, ShaderUniformDataType.Vec4, ActiveLights);
        }
        // The flashlight sits a little below and right of the eye, as if held.
        if (cam.Flashlight)
        {
            Set(locFlashPos, pos - eye.Up * 0.15f + eye.Right * 0.12f);
            // Aimed a little below the gaze, so a level look still lights the path ahead.
            Set(locFlashDir, Vector3.Normalize(forward - eye.Up * 0.2f));
            Set(locFlashColor, new Vector3(0.95f, 0.9f, 0.8f) * 1.1f);
            Raylib.SetShaderValue(shader, locFlashParams, new Vector4(18f, MathF.Cos(24f * MathUtil.Deg2Rad), MathF.Cos(10f * MathUtil.Deg2Rad), 1f), ShaderUniformDataType.Vec4);
        }
        else
        {
            Raylib.SetShaderValue(shader, locFlashParams, Vector4.Zero, ShaderUniformDataType.Vec4);
        }

        // The camera's own clip distances (a scene may draw less far than the default).
        Rlgl.SetClipPlanes(Math.Max(0.01f, cam.Near), Math.Max(cam.Near + 1f, cam.Far));
        Raylib.BeginMode3D(view);
        transparent.Clear();
        foreach (var o in world.AllActive())
        {
            var shape = o.Get<ShapeRenderer>();
            if (shape == null) continue;
            if (shape.Color.A < 0.999f) { transparent.Add(shape); continue; }
            DrawShape(shape);
        }
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawShape(transparent[i]);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        return true;
    }

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    private static Vector3 Linear(Rgba c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    private void DrawShape(ShapeRenderer s)
    {
        var o = s.Owner;
        var world = Matrix4x4.CreateTranslation(s.Offset) * Matrix4x4.CreateScale(o.WorldScale)
                    * Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position);
        ref var map = ref material.Maps[(int)MaterialMapIndex.Albedo];
        map.Color = ToColor(s.Color);
        if (s.Model != null)
        {
            if (models.Get(s.Model) is { } model) DrawModel(s, model, Matrix4x4.CreateScale(s.Size) * world);
            return;
        }
        map.Texture = s.Texture != null && pictures.Surface(s.Texture) is { } t ? t : defaultTexture;
        Set(locEmissive, Linear(s.Emissive));
        var size = s.Size;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                Mesh(cube, Matrix4x4.CreateScale(size) * world);
                break;
            case ShapeKind.Sphere:
                Mesh(sphere, Matrix4x4.CreateScale(size) * world);
                break;
            case ShapeKind.Cylinder:
                Mesh(cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size) * world);
                break;
            case ShapeKind.Plane:
                Mesh(plane, Matrix4x4.CreateScale(size.X, 1, size.Z) * world);
                break;
            case ShapeKind.Capsule:
            {
                // A cylinder between two half-buried spheres.
                float d = size.X, body = MathF.Max(0, size.Y - d);
                Mesh(cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(d, body, size.Z) * world);
                Mesh(sphere, Matrix4x4.CreateScale(d, d, size.Z) * Matrix4x4.CreateTranslation(0, body * 0.5f, 0) * world);
                Mesh(sphere, Matrix4x4.CreateScale(d, d, size.Z) * Matrix4x4.CreateTranslation(0, -body * 0.5f, 0) * world);
                break;
            }
        }
        DrawnShapes++;
    }

    /// <summary>Draws a model's parts, each turned about its pivot by the figure's pose.</summary>
    private void DrawModel(ShapeRenderer s, LoadedModel model, Matrix4x4 world)
    {
        var file = model.File;
        var motion = FigurePose.MotionOf(FigurePose.AnimatorFor(s.Owner));
        float phase = Phase(s.Owner.Name);
        var root = FigurePose.Root(model.Gait, motion, poseTime, phase) * world;
        ref var map = ref material.Maps[(int)MaterialMapIndex.Albedo];
        Set(locEmissive, Linear(s.Emissive));
        for (int p = 0; p < file.Parts.Length; p++)
        {
            var part = file.Parts[p];
            var parent = part.Parent >= 0 ? model.PartMatrices[part.Parent] : root;
            var m = Matrix4x4.CreateFromQuaternion(FigurePose.Part(part.Name, model.Gait, motion, poseTime, phase))
                    * Matrix4x4.CreateTranslation(part.Pivot) * parent;
            model.PartMatrices[p] = m;
            var meshes = model.Meshes[p];
            for (int i = 0; i < meshes.Length; i++)
            {
                map.Texture = model.Textures[p][i] ?? defaultTexture;
                // A glowing surface lights itself in its own colour (lamps, lit windows, eyes).
                Raylib.SetShaderValue(shader, locSelfGlow, part.Surfaces[i].Glow ? 1f : 0f, ShaderUniformDataType.Float);
                Mesh(meshes[i], m);
            }
        }
        Raylib.SetShaderValue(shader, locSelfGlow, 0f, ShaderUniformDataType.Float);
        DrawnShapes++;
    }

    // A figure's own offset into the shared cycles, so a crowd does not move in step.
    private static float Phase(string name)
    {
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        return (h % 1000) / 1000f * 7f;
    }

    // The numerics matrices are row-vector; the native side wants the column-vector transpose.
    private void Mesh(Mesh mesh, Matrix4x4 m) => Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(m));

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        Raylib.UnloadMesh(cube);
        Raylib.UnloadMesh(sphere);
        Raylib.UnloadMesh(cylinder);
        Raylib.UnloadMesh(plane);
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = defaultTexture;
        Raylib.UnloadShader(shader);
    }
}

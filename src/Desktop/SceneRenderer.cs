using System.Numerics;
using System.Runtime.InteropServices;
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
    /// <summary>What a window without a scene camera shows (menus): the night's fog.</summary>
    public static readonly Rgba EmptyColor = Sky.Looks[SkyKind.Night].Horizon;
    // The finishing pass: how dark the corners go and how strong the film grain is.
    private const float Vignette = 0.45f, Grain = 0.025f;

    private readonly PictureFiles pictures;
    private readonly ModelFiles models;
    private readonly Log log;
    private float poseTime;
    private Shader shader, skyShader, postShader;
    // Where the grain and vignette go in the shape shader and the sky shader: size, seed, vignette, grain.
    private readonly int[] locFinishLit = new int[4], locFinishSky = new int[4];
    private uint grainSeed;
    private int locSkyResolution, locSkyRight, locSkyUp, locSkyForward, locSkyLens, locSkyZenith, locSkyHorizon, locSkyMoonDir,
                locSkyMoonColor, locSkyMoonSize, locSkyStars, locPostBrightness, locPostFringe;
    private bool scare;
    // How close the nearest rushing ghost came this frame (0 far, 1 in the face): the fringes part wider.
    private float rushCloseness;
    private Vector3 eyePosition;
    private const float FringeInTheFace = 3.5f;
    private Material material;
    private Texture2D defaultTexture;
    private Mesh cube, sphere, cylinder, plane;

    private int locEmissive, locSelfGlow, locViewPos, locAmbientSky, locAmbientGround, locMoonDir, locMoonColor, locLightCount;
    private int locLightPos, locLightDir, locLightColor, locLightParams;
    private int locUvPart;
    private int locFlashPos, locFlashDir, locFlashColor, locFlashParams, locFogColor, locFogDensity;

    private readonly SceneLights lights = new();
    // The torch is the brightest light in any scene; the sky's fill light is scaled down to linear shading.
    private static readonly Vector3 FlashColor = new Vector3(0.95f, 0.9f, 0.8f) * 3.4f;
    // The moon is what shows silhouettes: stronger than the fill light.
    private const float FlashRange = 24f, AmbientStrength = 0.3f, MoonStrength = 3f;
    // Sized for the largest scene, so a shape coming into view never grows them mid-play.
    private const int ListRoom = 256;
    private readonly List<(ShapeRenderer Shape, BoundingSphere Bounds)> transparent = new(ListRoom);
    private readonly List<Opaque> opaque = new(ListRoom);
    // Shapes wider than this (the ground, roads, long walls) hide little and are drawn after the rest.
    private const float BigShape = 12f;
    private readonly List<ShapeRenderer> shadowCasters = new(ListRoom);
    // How dark a long shadow lays over the ground it falls on.
    private const float ShadowAlpha = 0.42f;
    // Casters further than this leave their shadows to the haze: each shadow costs a second drawing.
    private const float ShadowReach = 30f;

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
    private ViewVolume volume;
    private long lightSum;
    // A figure's root rises and sways a little above its model (hops, floats).
    private const float PoseLift = 0.5f;

    public SceneRenderer(PictureFiles pictures, ModelFiles models, Log log)
    {
        this.pictures = pictures;
        this.models = models;
        this.log = log;
    }

    /// <summary>Objects drawn in the last frame.</summary>
    public int DrawnShapes { get; private set; }
    /// <summary>Shapes of active objects in the last frame, drawn or left out as unseen.</summary>
    public int VisibleCandidates { get; private set; }
    /// <summary>Meshes drawn in the last frame (a model draws one per surface).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Vertices of the meshes drawn in the last frame: llvmpipe shades them on the drawing thread.</summary>
    public long Vertices { get; private set; }
    /// <summary>The average length of the light list a mesh was shaded with in the last frame.</summary>
    public double LightsPerDraw => DrawCalls == 0 ? 0 : (double)lightSum / DrawCalls;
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
        sphere = Welded(Raylib.GenMeshSphere(0.5f, 18, 24));
        cylinder = Welded(Raylib.GenMeshCylinder(0.5f, 1f, 24));
        plane = Raylib.GenMeshPlane(1, 1, 1, 1);
        locEmissive = Loc("emissive");
        locUvPart = Loc("uvPart");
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
        skyShader = Raylib.LoadShaderFromMemory(null, Shaders.SkyFragment);
        postShader = Raylib.LoadShaderFromMemory(null, Shaders.PostFragment);
        if (!Raylib.IsShaderValid(skyShader) || !Raylib.IsShaderValid(postShader))
            log.Error("The sky or finishing shaders did not compile");
        string[] finishing = { "targetSize", "grainSeed", "vignette", "grain" };
        for (int i = 0; i < finishing.Length; i++)
        {
            locFinishLit[i] = Raylib.GetShaderLocation(shader, finishing[i]);
            locFinishSky[i] = Raylib.GetShaderLocation(skyShader, finishing[i]);
        }
        int S(string n) => Raylib.GetShaderLocation(skyShader, n);
        int P(string n) => Raylib.GetShaderLocation(postShader, n);
        locSkyResolution = S("resolution"); locSkyRight = S("camRight"); locSkyUp = S("camUp"); locSkyForward = S("camForward");
        locSkyLens = S("lens"); locSkyZenith = S("zenith"); locSkyHorizon = S("horizon"); locSkyMoonDir = S("moonDir");
        locSkyMoonColor = S("moonColor"); locSkyMoonSize = S("moonSize"); locSkyStars = S("stars");
        locPostBrightness = P("brightness"); locPostFringe = P("fringe");
        WarmNativeCalls();
    }

    /// <summary>The same mesh with its shared corners joined and indexed: the rasteriser shades each vertex once.</summary>
    private static Mesh Welded(Mesh built)
    {
        int n = built.VertexCount;
        if (built.Vertices == null || built.Normals == null || built.TexCoords == null || built.Indices != null) return built;
        if (MeshWeld.Weld(new ReadOnlySpan<float>(built.Vertices, n * 3), new ReadOnlySpan<float>(built.Normals, n * 3),
                new ReadOnlySpan<float>(built.TexCoords, n * 2), n) is not { } w) return built;
        var mesh = new Mesh { VertexCount = w.VertexCount, TriangleCount = w.Indices.Length / 3 };
        mesh.Vertices = ModelFiles.Copy(w.Positions);
        mesh.Normals = ModelFiles.Copy(w.Normals);
        mesh.TexCoords = ModelFiles.Copy(w.TexCoords);
        mesh.Indices = ModelFiles.Copy(w.Indices);
        Raylib.UploadMesh(ref mesh, false);
        Raylib.UnloadMesh(built);
        return mesh;
    }

    /// <summary>
    /// Makes each uniform and state call once at load: the runtime builds a native call's stub
    /// on its first use, which would otherwise be the first lamp, shadow or scare of a scene.
    /// Every value set here is set again before it is drawn with.
    /// </summary>
    private void WarmNativeCalls()
    {
        Raylib.SetShaderValue(shader, locLightCount, 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, locSelfGlow, 0f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locViewPos, Vector3.Zero, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFlashParams, Vector4.Zero, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(shader, locUvPart, Vector4.Zero, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValueV(shader, locLightPos, pickedPos, ShaderUniformDataType.Vec3, 1);
        Raylib.SetShaderValueV(shader, locLightParams, pickedParams, ShaderUniformDataType.Vec4, 1);
        grainSeed = 0;
        SetFinishing(shader, locFinishLit, 1, 1);
        SetFinishing(skyShader, locFinishSky, 1, 1);
        Raylib.SetShaderValue(postShader, locPostBrightness, 1f, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(postShader);
        Raylib.EndShaderMode();
        Rlgl.DisableDepthMask();
        Rlgl.EnableDepthMask();
        _ = Rlgl.GetMatrixModelview();
        _ = Rlgl.GetMatrixProjection();
    }

    /// <summary>
    /// Draws the scene through the current camera into the current target of the given size:
    /// the sky, then the shapes. Returns false (and draws nothing) when no camera is active.
    /// </summary>
    public bool DrawScene(World world, int w, int h)
    {
        var cam = Camera.Current(world);
        if (cam == null) { DrawnShapes = 0; return false; }
        var sky = Sky.Of(world);
        // The sky paints every pixel no shape covers, so only the depth needs clearing.
        if (GlRenderer.Ready) { Rlgl.DrawRenderBatchActive(); GlRenderer.ClearDepth(); }
        else Raylib.ClearBackground(ToColor(sky.Horizon));
        var name = world.Scenes.ActiveScene.Name;
        scare = name.StartsWith("Takut", StringComparison.Ordinal) || name.StartsWith("Buyar", StringComparison.Ordinal);
        rushCloseness = 0f;
        eyePosition = cam.Owner.Position;
        // New grain each drawn frame, the same grain for the same frame number.
        grainSeed = (uint)(world.Clock.Frame & 0xffff);
        SetFinishing(shader, locFinishLit, w, h);
        SetFinishing(skyShader, locFinishSky, w, h);
        Draw(world, cam, sky, w, h);
        return true;
    }

    private void SetFinishing(Shader on, int[] loc, int w, int h)
    {
        Raylib.SetShaderValue(on, loc[0], new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(on, loc[1], grainSeed, ShaderUniformDataType.UInt);
        Raylib.SetShaderValue(on, loc[2], Vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(on, loc[3], Grain, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Shows the drawn scene over the whole window: a plain scaled copy, or through the
    /// brightness curve and, in a scare, colour fringes when either is wanted.
    /// </summary>
    public void Present(World world, IWindowSettings options, Texture2D picture, int width, int height)
    {
        bool post = NeedsFinishing(options);
        if (post)
        {
            Raylib.BeginShaderMode(postShader);
            Raylib.SetShaderValue(postShader, locPostBrightness, options.Brightness, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(postShader, locPostFringe, scare ? 1f + FringeInTheFace * rushCloseness : 0f, ShaderUniformDataType.Float);
        }
        // Render textures are stored upside down.
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
        if (post) Raylib.EndShaderMode();
    }

    /// <summary>Whether the picture must go through the brightness curve or a scare's fringes on its way to the window.</summary>
    public bool NeedsFinishing(IWindowSettings options) => scare || options.Brightness != 1f;

    /// <summary>
    /// The sky, drawn after the opaque shapes at the far end of the depth range, so only the
    /// pixels no shape covered are shaded with it.
    /// </summary>
    private void DrawSky(Camera cam, Sky sky, int w, int h)
    {
        var eye = cam.Owner;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(skyShader);
        Raylib.SetShaderValue(skyShader, locSkyResolution, new Vector2(w, h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(skyShader, locSkyRight, eye.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locSkyUp, eye.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locSkyForward, eye.Forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locSkyLens, new Vector2(MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad), w / (float)h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(skyShader, locSkyZenith, Display(sky.Zenith), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locSkyHorizon, Display(sky.Horizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locSkyMoonDir, -lights.MoonDirection, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locSkyMoonColor, Display(sky.MoonColor), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(skyShader, locSkyMoonSize, sky.MoonSize, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(skyShader, locSkyStars, sky.Stars, ShaderUniformDataType.Float);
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

    private int Loc(string name) => Raylib.GetShaderLocation(shader, name);

    /// <summary>The camera pose the last frame was drawn from (the sound's listener).</summary>
    public Vector3 ListenerPosition { get; private set; }
    public Vector3 ListenerRight { get; private set; } = -Vector3.UnitX;

    /// <summary>The fingerprint of what <see cref="Draw"/> would draw now: equal fingerprints, equal pictures.</summary>
    public int Signature(World world) =>
        FrameSignature.Of(world, Camera.Current(world), (float)(world.Clock.Time % 3600.0), isFigure ??= IsFigure);

    private Func<string, bool>? isFigure;

    private bool IsFigure(string model) => models.Get(model)?.IsFigure ?? false;

    /// <summary>Draws the 3D scene and the sky behind it into the current target.</summary>
    private void Draw(World world, Camera cam, Sky sky, int w, int h)
    {
        DrawnShapes = 0;
        VisibleCandidates = 0;
        DrawCalls = 0;
        Vertices = 0;
        lightSum = 0;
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
        clockTime = world.Clock.Time;
        // Movers of an earlier scene are gone: forget their tracks.
        if (!ReferenceEquals(lastScene, world.Scenes.ActiveScene)) { lastScene = world.Scenes.ActiveScene; sceneLoads++; tracks.Clear(); }
        // The camera's own clip distances (a scene may draw less far than the default).
        float near = Math.Max(0.01f, cam.Near), far = Math.Max(cam.Near + 1f, cam.Far);
        Rlgl.SetClipPlanes(near, far);
        // The frustum the 3D mode below projects with (its aspect is the render target's), short of the fog.
        float aspect = w / (float)Math.Max(1, h);
        volume = new ViewVolume(pos, forward, eye.Up, cam.FieldOfView, aspect, near, far, sky.FogDensity, Linear(sky.Horizon));
        // A lamp whose reach is all out of view lights nothing the frame shows.
        lights.Gather(world, pos, volume);
        Set(locViewPos, pos);
        Set(locAmbientSky, Linear(sky.AmbientSky) * AmbientStrength);
        Set(locAmbientGround, Linear(sky.AmbientGround) * AmbientStrength);
        Set(locMoonDir, lights.MoonDirection);
        Set(locMoonColor, lights.MoonColor * MoonStrength);
        Set(locFogColor, Linear(sky.Horizon));
        Raylib.SetShaderValue(shader, locFogDensity, sky.FogDensity, ShaderUniformDataType.Float);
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

        Raylib.BeginMode3D(view);
        transparent.Clear();
        shadowCasters.Clear();
        // A low sun (above the horizon) lays long shadows of the models.
        bool shadows = sky.LongShadows && lights.MoonDirection.Y < -0.05f;
        foreach (var o in world.AllActive())
        {
            var shape = o.Get<ShapeRenderer>();
            if (shape == null) continue;
            VisibleCandidates++;
            if (!Shown(shape, out var bounds)) continue;
            if (shape.Color.A < 0.999f) { transparent.Add((shape, bounds)); continue; }
            // Near shapes first: the rasteriser tests depth before shading, so what they hide costs nothing.
            float key = bounds.Radius > BigShape ? float.MaxValue : Vector3.DistanceSquared(bounds.Center, pos);
            opaque.Add(new Opaque(shape, bounds, key, opaque.Count));
            if (shadows && shape.Model != null && Vector3.DistanceSquared(bounds.Center, pos) < ShadowReach * ShadowReach) shadowCasters.Add(shape);
        }
        CollectionsMarshal.AsSpan(opaque).Sort(NearFirst);
        for (int i = 0; i < opaque.Count; i++) DrawShape(opaque[i].Shape, opaque[i].Bounds);
        opaque.Clear();
        DrawSky(cam, sky, w, h);
        if (shadowCasters.Count > 0) DrawShadows(lights.MoonDirection);
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawShape(transparent[i].Shape, transparent[i].Bounds);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    /// <summary>An opaque shape waiting its turn: nearest first, the ground and other big pieces last in scene order.</summary>
    private readonly record struct Opaque(ShapeRenderer Shape, BoundingSphere Bounds, float Key, int Index);

    // One delegate for the whole run, so sorting allocates nothing; ties keep the scene's order.
    private static readonly Comparison<Opaque> NearFirst = (a, b) =>
    {
        int c = a.Key.CompareTo(b.Key);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    /// <summary>Whether the shape is worth drawing: in view and not lost in the fog. Gives its bounds.</summary>
    private bool Shown(ShapeRenderer s, out BoundingSphere bounds)
    {
        bool glows = s.Emissive.R > 0f || s.Emissive.G > 0f || s.Emissive.B > 0f;
        float radius = 0f;
        if (s.Model != null)
        {
            if (models.Get(s.Model) is not { } model) { bounds = default; return false; }
            radius = model.File.Radius + PoseLift;
            glows |= model.File.Glows;
        }
        bounds = BoundingSphere.Of(s, radius);
        return volume.Shows(bounds, glows);
    }

    /// <summary>Puts the lights that reach these bounds (and the torch, if it does) into the shader.</summary>
    private void UseLights(BoundingSphere b)
    {
        int n = lights.Reaching(b, picked);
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
            Raylib.SetShaderValue(shader, locLightCount, n, ShaderUniformDataType.Int);
            if (n > 0)
            {
                Raylib.SetShaderValueV(shader, locLightPos, pickedPos, ShaderUniformDataType.Vec3, n);
                Raylib.SetShaderValueV(shader, locLightDir, pickedDir, ShaderUniformDataType.Vec3, n);
                Raylib.SetShaderValueV(shader, locLightColor, pickedColor, ShaderUniformDataType.Vec3, n);
                Raylib.SetShaderValueV(shader, locLightParams, pickedParams, ShaderUniformDataType.Vec4, n);
            }
        }
        // The torch adds nothing past its range.
        int flash = flashParams.X > 0f && Vector3.Distance(b.Center, flashAt) < flashParams.X + b.Radius ? 1 : 0;
        if (flash != flashShown)
        {
            flashShown = flash;
            Raylib.SetShaderValue(shader, locFlashParams, flash == 1 ? flashParams : Vector4.Zero, ShaderUniformDataType.Vec4);
        }
    }

    private static Vector3 Linear(Rgba c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    private void DrawShape(ShapeRenderer s, BoundingSphere bounds)
    {
        UseLights(bounds);
        var o = s.Owner;
        var world = Matrix4x4.CreateTranslation(s.Offset) * Matrix4x4.CreateScale(o.WorldScale)
                    * Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position);
        ref var map = ref material.Maps[(int)MaterialMapIndex.Albedo];
        map.Color = ToColor(s.Color);
        if (s.Model != null)
        {
            if (models.Get(s.Model) is { } model) DrawModel(s, model, Matrix4x4.CreateScale(s.Size) * world);
            map.Texture = defaultTexture;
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
                DrawPlane(s, Matrix4x4.CreateScale(size.X, 1, size.Z) * world);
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

    // Lamps over a whole plane below which it is drawn in one piece.
    private const int FewLamps = 2;

    /// <summary>
    /// A plane, in cells when it is wide, opaque and under more than a couple of lamps: each cell
    /// out of view is left out and the rest are lit only by the lights that reach them.
    /// </summary>
    private void DrawPlane(ShapeRenderer s, Matrix4x4 planeToWorld)
    {
        var grid = new PlaneGrid(s.Size.X, s.Size.Z);
        // Each cell is a draw of its own, which costs more than a lamp or two shaded over the whole plane.
        if (!grid.Splits || s.Color.A < 0.999f || uploadedCount <= FewLamps)
        {
            Mesh(plane, planeToWorld);
            return;
        }
        var scale = Vector3.Abs(s.Owner.WorldScale);
        float most = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var planeSize = new Vector2(MathF.Abs(s.Size.X), MathF.Abs(s.Size.Z));
        for (int i = 0; i < grid.Count; i++)
        {
            var bounds = grid.Bounds(i, planeToWorld, planeSize, most);
            if (!volume.Sees(bounds)) continue;
            grid.Cell(i, out var centre, out var size, out var uv);
            UseLights(bounds);
            Raylib.SetShaderValue(shader, locUvPart, new Vector4(uv.X, uv.Y, uv.Z - 1f, uv.W - 1f), ShaderUniformDataType.Vec4);
            Mesh(plane, Matrix4x4.CreateScale(size.X, 1f, size.Y) * Matrix4x4.CreateTranslation(centre) * planeToWorld);
        }
        Raylib.SetShaderValue(shader, locUvPart, Vector4.Zero, ShaderUniformDataType.Vec4);
    }

    /// <summary>Draws a model's parts, each turned about its pivot by the figure's pose.</summary>
    private void DrawModel(ShapeRenderer s, LoadedModel model, Matrix4x4 world, Matrix4x4? shadow = null)
    {
        var file = model.File;
        var animator = FigurePose.AnimatorFor(s.Owner);
        var motion = animator != null ? FigurePose.MotionOf(animator) : MotionBySpeed(s.Owner);
        if (FigurePose.Rushes(model.IsFigure, motion) && shadow == null)
        {
            scare = true;
            var p = s.Owner.Position - eyePosition;
            float d = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            rushCloseness = MathF.Max(rushCloseness, Math.Clamp(1f - (d - 0.8f) / 2.5f, 0f, 1f));
        }
        float phase = Phase(s.Owner.Name);
        // An idle prop or a figure held still takes one pose, so a still scene is the same picture every frame.
        float t = FigurePose.FollowsClock(model.IsFigure, animator, motion) ? poseTime : 0f;
        var root = FigurePose.Root(model.Gait, motion, t, phase) * world;
        ref var map = ref material.Maps[(int)MaterialMapIndex.Albedo];
        if (shadow == null) Set(locEmissive, Linear(s.Emissive));
        for (int p = 0; p < file.Parts.Length; p++)
        {
            var part = file.Parts[p];
            var parent = part.Parent >= 0 ? model.PartMatrices[part.Parent] : root;
            var m = Matrix4x4.CreateFromQuaternion(FigurePose.Part(part.Name, model.Gait, motion, t, phase))
                    * Matrix4x4.CreateTranslation(part.Pivot) * parent;
            model.PartMatrices[p] = m;
            var meshes = model.Meshes[p];
            if (shadow is { } flat)
            {
                for (int i = 0; i < meshes.Length; i++) if (!part.Surfaces[i].Glow) Mesh(meshes[i], m * flat);
                continue;
            }
            for (int i = 0; i < meshes.Length; i++)
            {
                map.Texture = model.Textures[p][i] ?? defaultTexture;
                // A glowing surface lights itself in its own colour (lamps, lit windows, eyes).
                Raylib.SetShaderValue(shader, locSelfGlow, part.Surfaces[i].Glow ? 1f : 0f, ShaderUniformDataType.Float);
                Mesh(meshes[i], m);
            }
        }
        Raylib.SetShaderValue(shader, locSelfGlow, 0f, ShaderUniformDataType.Float);
        if (shadow == null) DrawnShapes++;
    }

    /// <summary>
    /// Each caster flattened along the sun onto the level it stands on (its parent's, or its own),
    /// drawn as translucent dark over what is already there; the depth buffer keeps it behind walls.
    /// </summary>
    private void DrawShadows(Vector3 sun)
    {
        ref var map = ref material.Maps[(int)MaterialMapIndex.Albedo];
        map.Texture = defaultTexture;
        map.Color = ToColor(new Rgba(0, 0, 0, ShadowAlpha));
        Set(locEmissive, Vector3.Zero);
        Rlgl.DisableDepthMask();
        float kx = -sun.X / sun.Y, kz = -sun.Z / sun.Y;
        foreach (var s in shadowCasters)
        {
            if (models.Get(s.Model!) is not { } model) continue;
            var o = s.Owner;
            float h = (o.Parent ?? o).Position.Y + 0.03f;
            // Row-vector projection onto y = h along the sun: x' = x + kx (y - h), z' = z + kz (y - h).
            var flatten = new Matrix4x4(1, 0, 0, 0, kx, 0, kz, 0, 0, 0, 1, 0, -kx * h, h, -kz * h, 1);
            var world = Matrix4x4.CreateTranslation(s.Offset) * Matrix4x4.CreateScale(o.WorldScale)
                        * Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position);
            DrawModel(s, model, Matrix4x4.CreateScale(s.Size) * world, flatten);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// A figure without an animator walks or rushes as fast as its mover carries it over the
    /// ground (a chaser, a patrol). Speeds are smoothed over a few frames; the table only grows
    /// when a new mover is first seen and is emptied with each scene.
    /// </summary>
    private Motion MotionBySpeed(SceneObject o)
    {
        var mover = FigurePose.MoverOf(o);
        var at = mover.Position;
        float t = (float)clockTime;
        if (!tracks.TryGetValue(mover, out var track) || track.Scene != sceneLoads)
        {
            tracks[mover] = new Track(at, t, 0f, sceneLoads);
            return Motion.Idle;
        }
        float dt = t - track.Time;
        if (dt <= 0f) return FigurePose.MotionOfSpeed(track.Speed);
        var d = at - track.At;
        // A jump (a figure put in its place, or raised from hiding) is not a run: bounded.
        float speed = MathF.Min(MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt, 6f);
        float smoothed = track.Speed + (speed - track.Speed) * MathF.Min(1f, dt * 6f);
        tracks[mover] = new Track(at, t, smoothed, sceneLoads);
        return FigurePose.MotionOfSpeed(smoothed);
    }

    private readonly record struct Track(Vector3 At, float Time, float Speed, int Scene);
    private readonly Dictionary<SceneObject, Track> tracks = new();
    private double clockTime;
    private int sceneLoads;
    private Scene? lastScene;

    // A figure's own offset into the shared cycles, so a crowd does not move in step.
    private static float Phase(string name)
    {
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        return (h % 1000) / 1000f * 7f;
    }

    // The numerics matrices are row-vector; the native side wants the column-vector transpose.
    private void Mesh(Mesh mesh, Matrix4x4 m)
    {
        DrawCalls++;
        Vertices += mesh.VertexCount;
        lightSum += uploadedCount;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(m));
    }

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
        Raylib.UnloadShader(skyShader);
        Raylib.UnloadShader(postShader);
    }
}

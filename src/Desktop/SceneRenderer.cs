using System.Numerics;
using Raylib_cs;
using Seram.Engine;
using Camera = Seram.Engine.Camera;

namespace Seram.Desktop;

/// <summary>
/// Draws every active shape through the current camera with the lighting shader: the scene's
/// lights (a light on an inactive object gives none), a dim moon unless the scene has its own
/// directional light, the player's flashlight, and fog that swallows the distance.
/// Its shaders' uniforms are <see cref="LitShader"/> and <see cref="SkyShader"/>, what it draws
/// <see cref="DrawList"/>; how figures move, <see cref="FigureMotion"/>.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>What a window without a scene camera shows (menus): the night's fog.</summary>
    public static readonly Rgba EmptyColor = Sky.Looks[SkyKind.Night].Horizon;

    private readonly PictureFiles pictures;
    private readonly ModelFiles models;
    private readonly Log log;
    // The lighting shader's variants: plain shapes, skinned figures, water; and the one drawing now.
    private readonly LitShader lit = new(), litSkinned = new("#define SKINNED", "skinned lighting"), litWater = new("#define WATER", "water");
    private LitShader shading = null!;
    private readonly SkyShader skyShader = new();
    private readonly UnitMeshes meshes = new();
    private readonly DrawList list;
    private readonly FigureMotion motion = new();
    private readonly FigureGaze gaze = new();
    // Only a ghost rushing at the eye parts the picture's colours.
    private readonly ScareFringe fringe;
    // A skinned figure's joints, from the model at rest to the world, as the shader takes them.
    private readonly Matrix4x4[] jointMoves = new Matrix4x4[Shaders.MaxJoints];
    private readonly BakedLight baked;
    private uint grainSeed;
    private Vector3 eyePosition;
    private Material material;
    private Texture2D defaultTexture;

    private readonly SceneLights lights = new();
    // How dark a long shadow lays over the ground it falls on.
    private const float ShadowAlpha = 0.42f;
    private long lightSum;

    public SceneRenderer(PictureFiles pictures, ModelFiles models, Log log)
    {
        this.pictures = pictures;
        this.models = models;
        this.log = log;
        list = new DrawList(models);
        baked = new BakedLight(models);
        fringe = new ScareFringe(model => models.Get(model)?.File.Ghost ?? false);
    }

    /// <summary>The quality drawn at: lamps per pixel, shadows, draw distance, detail.</summary>
    public QualityPreset Quality { get; set; } = QualityPreset.High;

    /// <summary>Shapes drawn with baked lamplight in the last frame's scene.</summary>
    public int BakedShapes => baked.Count;

    /// <summary>Whether a bake is being made on its worker thread.</summary>
    public bool BakePending => baked.Pending;

    /// <summary>Bakes made since the window opened.</summary>
    public int Bakes => baked.Bakes;

    /// <summary>Objects drawn in the last frame.</summary>
    public int DrawnShapes { get; private set; }
    /// <summary>Shapes of active objects in the last frame, drawn or left out as unseen.</summary>
    public int VisibleCandidates => list.VisibleCandidates;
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
        lit.Load(log);
        litSkinned.Load(log);
        litWater.Load(log);
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit.Shader;
        shading = lit;
        defaultTexture = material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        meshes.Load();
        baked.Load(meshes);
        if (!skyShader.Load()) log.Error("The sky or finishing shaders did not compile");
        WarmNativeCalls();
    }

    /// <summary>
    /// Makes each uniform and state call once at load: the runtime builds a native call's stub
    /// on its first use, which would otherwise be the first lamp, shadow or scare of a scene.
    /// Every value set here is set again before it is drawn with.
    /// </summary>
    private void WarmNativeCalls()
    {
        lit.Warm();
        litSkinned.Warm();
        litWater.Warm();
        grainSeed = 0;
        skyShader.SetFinishing(1, 1, grainSeed);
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
        eyePosition = cam.Owner.Position;
        fringe.Update(world, eyePosition);
        gaze.BeginFrame(world, eyePosition);
        // New grain each drawn frame, the same grain for the same frame number.
        grainSeed = (uint)(world.Clock.Frame & 0xffff);
        lit.SetFinishing(w, h, grainSeed);
        litSkinned.SetFinishing(w, h, grainSeed);
        litWater.SetFinishing(w, h, grainSeed);
        skyShader.SetFinishing(w, h, grainSeed);
        Draw(world, cam, sky, w, h);
        return true;
    }

    /// <summary>
    /// How far the colour fringes part in the picture last drawn: 0 unless a ghost is rushing at
    /// the player, wider as it comes into the face (<see cref="ScareFringe"/>).
    /// </summary>
    public float Fringe => fringe.Fringe;

    /// <summary>The fingerprint of what <see cref="Draw"/> would draw now: equal fingerprints, equal pictures.</summary>
    public int Signature(World world) =>
        FrameSignature.Of(world, Camera.Current(world), (float)(world.Clock.Time % 3600.0), isFigure ??= IsFigure);

    private Func<string, bool>? isFigure;

    private bool IsFigure(string model) => models.Get(model)?.IsFigure ?? false;

    /// <summary>Draws the 3D scene and the sky behind it into the current target.</summary>
    private void Draw(World world, Camera cam, Sky sky, int w, int h)
    {
        DrawnShapes = 0;
        DrawCalls = 0;
        Vertices = 0;
        lightSum = 0;
        var eye = cam.Owner;
        var pos = eye.Position;
        var forward = eye.Forward;
        var view = new Camera3D
        {
            Position = pos,
            Target = pos + forward,
            Up = eye.Up,
            FovY = cam.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        motion.BeginFrame(world);
        // The camera's own clip distances (a scene may draw less far than the default).
        float near = Math.Max(0.01f, cam.Near), far = Math.Max(cam.Near + 1f, cam.Far);
        Rlgl.SetClipPlanes(near, far);
        // The frustum the 3D mode below projects with (its aspect is the render target's), short of the fog.
        float aspect = w / (float)Math.Max(1, h);
        list.Volume = new ViewVolume(pos, forward, eye.Up, cam.FieldOfView, aspect, near, far, sky.FogDensity, SceneLights.Linear(sky.Horizon),
                                     Quality.DrawDistance);
        baked.BeginFrame(world);
        lit.MostLights = litSkinned.MostLights = litWater.MostLights = Quality.LightsPerPixel;
        // A lamp whose reach is all out of view lights nothing the frame shows.
        lights.Gather(world, pos, list.Volume);
        float clock = (float)(world.Clock.Time % 3600.0);
        lit.BeginFrame(cam, sky, lights, clock);
        litSkinned.BeginFrame(cam, sky, lights, clock);
        litWater.BeginFrame(cam, sky, lights, clock);

        Raylib.BeginMode3D(view);
        // A low sun (above the horizon) lays long shadows of the models.
        bool shadows = Quality.Shadows && sky.LongShadows && lights.MoonDirection.Y < -0.05f;
        list.Gather(world, pos, shadows);
        var opaque = list.Opaques;
        for (int i = 0; i < opaque.Count; i++) DrawShape(opaque[i].Shape, opaque[i].Bounds);
        skyShader.Draw(cam, sky, lights.MoonDirection, w, h);
        if (list.ShadowCasters.Count > 0) DrawShadows(lights.MoonDirection);
        var transparent = list.Transparent;
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparent.Count; i++) DrawShape(transparent[i].Shape, transparent[i].Bounds);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// Draws with this variant of the lighting shader from now on, with the lights that reach the
    /// bounds (less the lamps baked into the shape, if any) and the glow given; a variant's
    /// uniforms are its own, so they are set on it.
    /// </summary>
    private void Shade(LitShader variant, BoundingSphere bounds, Vector3 emissive, HashSet<Light>? bakedLamps = null)
    {
        if (!ReferenceEquals(shading, variant))
        {
            shading = variant;
            material.Shader = variant.Shader;
        }
        variant.UseLights(lights, bounds, bakedLamps);
        variant.Emissive(emissive);
    }

    private void DrawShape(ShapeRenderer s, BoundingSphere bounds)
    {
        var bake = baked.For(s);
        Shade(s.Water ? litWater : lit, bounds, SceneLights.Linear(s.Emissive) + HighlightGlow(s), bake != null ? baked.StillLamps : null);
        var o = s.Owner;
        var world = Matrix4x4.CreateTranslation(s.Offset) * Matrix4x4.CreateScale(o.WorldScale)
                    * Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position);
        ref var map = ref material.Maps[(int)MaterialMapIndex.Albedo];
        map.Color = ToColor(s.Color);
        if (s.Model != null)
        {
            if (models.Get(s.Model) is { } model) DrawModel(s, model, Matrix4x4.CreateScale(s.Size) * world, bounds, bakedMeshes: bake?.Meshes);
            map.Texture = defaultTexture;
            return;
        }
        map.Texture = s.Texture != null && pictures.Surface(s.Texture) is { } t ? t : defaultTexture;
        if (s.Highlight > 0f) shading.SelfGlow(s.Highlight * HighlightShare);
        var size = s.Size;
        switch (s.Kind)
        {
            case ShapeKind.Box:
                Mesh(bake?.Meshes[0][0] ?? meshes.Cube, Matrix4x4.CreateScale(size) * world);
                break;
            case ShapeKind.Sphere:
                Mesh(bake?.Meshes[0][0] ?? meshes.Sphere, Matrix4x4.CreateScale(size) * world);
                break;
            case ShapeKind.Cylinder:
                Mesh(bake?.Meshes[0][0] ?? meshes.Cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size) * world);
                break;
            case ShapeKind.Plane:
                // A baked plane is a fine grid with its lamplight in it, drawn whole.
                if (bake != null) Mesh(bake.Meshes[0][0], Matrix4x4.CreateScale(size.X, 1, size.Z) * world);
                else DrawPlane(s, Matrix4x4.CreateScale(size.X, 1, size.Z) * world);
                break;
            case ShapeKind.Capsule:
            {
                // A cylinder between two half-buried spheres.
                float d = size.X, body = MathF.Max(0, size.Y - d);
                Mesh(meshes.Cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(d, body, size.Z) * world);
                Mesh(meshes.Sphere, Matrix4x4.CreateScale(d, d, size.Z) * Matrix4x4.CreateTranslation(0, body * 0.5f, 0) * world);
                Mesh(meshes.Sphere, Matrix4x4.CreateScale(d, d, size.Z) * Matrix4x4.CreateTranslation(0, -body * 0.5f, 0) * world);
                break;
            }
        }
        if (s.Highlight > 0f) shading.SelfGlow(false);
        DrawnShapes++;
    }

    /// <summary>Of its own colour, what a fully picked-out shape gives off.</summary>
    private const float HighlightShare = 0.4f;

    /// <summary>A faint warm light of its own, so even a dark picked-out thing (a black sarong at night) reads.</summary>
    private static Vector3 HighlightGlow(ShapeRenderer s) => s.Highlight > 0f ? new Vector3(0.05f, 0.04f, 0.025f) * s.Highlight : Vector3.Zero;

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
        if (!grid.Splits || s.Color.A < 0.999f || shading.UploadedCount <= FewLamps)
        {
            Mesh(meshes.Plane, planeToWorld);
            return;
        }
        var scale = Vector3.Abs(s.Owner.WorldScale);
        float most = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        var planeSize = new Vector2(MathF.Abs(s.Size.X), MathF.Abs(s.Size.Z));
        for (int i = 0; i < grid.Count; i++)
        {
            var bounds = grid.Bounds(i, planeToWorld, planeSize, most);
            if (!list.Volume.Sees(bounds)) continue;
            grid.Cell(i, out var centre, out var size, out var uv);
            shading.UseLights(lights, bounds);
            shading.UvPart(new Vector4(uv.X, uv.Y, uv.Z - 1f, uv.W - 1f));
            Mesh(meshes.Plane, Matrix4x4.CreateScale(size.X, 1f, size.Y) * Matrix4x4.CreateTranslation(centre) * planeToWorld);
        }
        shading.UvPart(Vector4.Zero);
    }

    /// <summary>
    /// Draws a model's parts, each turned about its pivot by the figure's pose; a skinned mesh
    /// follows its joints. Far off, a model's coarse parts stand in for the fine ones they copy.
    /// </summary>
    private void DrawModel(ShapeRenderer s, LoadedModel model, Matrix4x4 world, BoundingSphere bounds, Matrix4x4? shadow = null,
                           Mesh[][]? bakedMeshes = null)
    {
        var file = model.File;
        var animator = FigurePose.AnimatorFor(s.Owner);
        var moving = FigurePose.Drawn(motion.Of(s.Owner, animator), file.Ghost, animator, motion.Speed);
        float phase = FigureMotion.Phase(s.Owner.Name);
        // An idle prop or a figure held still takes one pose, so a still scene is the same picture every frame.
        float t = FigurePose.FollowsClock(model.IsFigure, animator, moving) ? motion.PoseTime : 0f;
        var pose = new PoseInput { Gait = model.Gait, Motion = moving, Time = t, Phase = phase, Speed = motion.Speed, Ghost = file.Ghost };
        if (model.IsFigure && shadow == null && t > 0f && !(animator?.GetBool(FigurePose.AsleepName) ?? false))
        {
            var at = s.Owner.Position;
            (pose.LookYaw, pose.LookPitch, pose.Talking) = gaze.Of(s.Owner, file.Ghost, t + phase, s.Owner.Rotation, at + new Vector3(0, model.HeadHeight, 0));
        }
        var root = FigurePose.Root(pose) * world;
        ref var map = ref material.Maps[(int)MaterialMapIndex.Albedo];
        var glow = shadow == null ? SceneLights.Linear(s.Emissive) + HighlightGlow(s) : Vector3.Zero;
        float lift = shadow == null ? s.Highlight * HighlightShare : 0f;
        // Far off, a model's coarse parts stand in for the fine ones they copy (a long shadow keeps
        // the fine ones: it reaches back to where the player stands).
        bool far = model.HasCoarse && shadow == null && Vector3.DistanceSquared(s.Owner.Position, eyePosition) > Quality.DetailDistance * Quality.DetailDistance;
        for (int p = 0; p < file.Parts.Length; p++)
        {
            var part = file.Parts[p];
            var parent = part.Parent >= 0 ? model.PartMatrices[part.Parent] : root;
            var m = Matrix4x4.CreateFromQuaternion(FigurePose.Joint(model.Joints[p], pose)) * Matrix4x4.CreateTranslation(part.Pivot) * parent;
            model.PartMatrices[p] = m;
            if (model.HasCoarse && (far ? model.CoarseOf[p] >= 0 : model.Coarse[p])) continue;
            var partMeshes = bakedMeshes?[p] ?? model.Meshes[p];
            if (partMeshes.Length == 0) continue;
            var draw = shadow is { } flat ? m * flat : m;
            if (part.Joints is { } joints)
            {
                // Its vertices are the model at rest: each joint moves them from where it stood to where it is now.
                int n = Math.Min(joints.Length, jointMoves.Length);
                for (int j = 0; j < n; j++)
                {
                    int k = joints[j];
                    var move = Matrix4x4.CreateTranslation(-model.RestPivots[k]) * model.PartMatrices[k];
                    jointMoves[j] = shadow is { } f ? move * f : move;
                }
                Shade(litSkinned, bounds, glow);
                litSkinned.Skin(jointMoves.AsSpan(0, n));
                draw = Matrix4x4.Identity;
            }
            for (int i = 0; i < partMeshes.Length; i++)
            {
                if (shadow != null && part.Surfaces[i].Glow) continue;
                if (part.Joints == null) Shade(part.Surfaces[i].Water && shadow == null ? litWater : lit, bounds, glow, bakedMeshes != null ? baked.StillLamps : null);
                if (shadow == null)
                {
                    map.Texture = model.Textures[p][i] ?? defaultTexture;
                    // A glowing surface lights itself in its own colour (lamps, lit windows, eyes).
                    shading.SelfGlow(part.Surfaces[i].Glow ? 1f : lift);
                }
                Mesh(partMeshes[i], draw);
            }
        }
        shading.SelfGlow(false);
        if (shadow == null) DrawnShapes++;
    }

    /// <summary>
    /// Each caster flattened along the sun onto the level it stands on (its parent's, or its own);
    /// the depth buffer keeps it behind walls. The shadows first only mark the pixels they cover,
    /// in the picture's alpha and with blending off, so where shadows (or one model's own parts)
    /// overlap the ground is still darkened once: no darker dots and bands along fences and ridges.
    /// One pass over the picture then darkens what is marked and sets the alpha back to opaque.
    /// </summary>
    private void DrawShadows(Vector3 sun)
    {
        ref var map = ref material.Maps[(int)MaterialMapIndex.Albedo];
        map.Texture = defaultTexture;
        map.Color = ToColor(new Rgba(0, 0, 0, 1f - ShadowAlpha));
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.ColorMask(false, false, false, true);
        Rlgl.DisableColorBlend();
        float kx = -sun.X / sun.Y, kz = -sun.Z / sun.Y;
        foreach (var s in list.ShadowCasters)
        {
            if (models.Get(s.Model!) is not { } model) continue;
            var o = s.Owner;
            float h = (o.Parent ?? o).Position.Y + 0.03f;
            // Row-vector projection onto y = h along the sun: x' = x + kx (y - h), z' = z + kz (y - h).
            var flatten = new Matrix4x4(1, 0, 0, 0, kx, 0, kz, 0, 0, 0, 1, 0, -kx * h, h, -kz * h, 1);
            var world = Matrix4x4.CreateTranslation(s.Offset) * Matrix4x4.CreateScale(o.WorldScale)
                        * Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position);
            DrawModel(s, model, Matrix4x4.CreateScale(s.Size) * world, default, flatten);
        }
        Rlgl.EnableColorBlend();
        Rlgl.ColorMask(true, true, true, true);
        DarkenMarked();
        Rlgl.EnableDepthMask();
    }

    // GL blend factors and equation for the pass that darkens what the shadows marked.
    private const int GlZero = 0, GlOne = 1, GlDstAlpha = 0x0304, GlFuncAdd = 0x8006;

    /// <summary>Colour times the alpha the shadows left (1 where none fell), and the alpha back to 1: one quad over the picture.</summary>
    private static void DarkenMarked()
    {
        Rlgl.SetBlendFactorsSeparate(GlZero, GlDstAlpha, GlOne, GlZero, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
        var viewWas = Rlgl.GetMatrixModelview();
        var projectionWas = Rlgl.GetMatrixProjection();
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        // At the near end of the depth range, so it passes over every pixel.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(0, 0, 0, 255);
        Rlgl.Vertex3f(-1f, 1f, -1f);
        Rlgl.Vertex3f(-1f, -1f, -1f);
        Rlgl.Vertex3f(1f, -1f, -1f);
        Rlgl.Vertex3f(1f, 1f, -1f);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixModelView(viewWas);
        Rlgl.SetMatrixProjection(projectionWas);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    // The numerics matrices are row-vector; the native side wants the column-vector transpose.
    private void Mesh(Mesh mesh, Matrix4x4 m)
    {
        DrawCalls++;
        Vertices += mesh.VertexCount;
        lightSum += shading.UploadedCount;
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(m));
    }

    public static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        baked.Dispose();
        meshes.Dispose();
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = defaultTexture;
        lit.Dispose();
        litSkinned.Dispose();
        litWater.Dispose();
        skyShader.Dispose();
    }
}

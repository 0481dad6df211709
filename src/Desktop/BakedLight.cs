using System.Numerics;
using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// Light from the lamps that stand still, on the shapes that stand still, baked once per scene
/// on a worker thread into a copy of each lit shape's meshes (the light rides in the tangent
/// attribute, which the lighting shader adds in); those shapes are then shaded per pixel only
/// by the torch and the lamps that move. Wide planes get a finer grid of their own, so a pool
/// of lamplight on the ground keeps its shape. When a still lamp is switched, moved (a story
/// event) or a baked shape moves, the bake is made again off the main thread and swapped in
/// when ready; until then the last one is drawn, so nothing waits for it. A bake again reuses
/// each shape's job, its light buffers and its entry, and runs on one worker thread of its own,
/// so a lamp switched mid-scene makes no garbage on the game's thread.
/// </summary>
internal sealed unsafe class BakedLight : IDisposable
{
    /// <summary>A mesh's data in the window library's layout, for a copy to be baked from.</summary>
    public sealed class MeshData(float[] positions, float[] normals, float[] texCoords, byte[]? colors, ushort[] indices)
    {
        public float[] Positions { get; } = positions;
        public float[] Normals { get; } = normals;
        public float[] TexCoords { get; } = texCoords;
        public byte[]? Colors { get; } = colors;
        public ushort[] Indices { get; } = indices;
        private MeshData[][]? alone;

        /// <summary>This mesh as a shape's only part and surface.</summary>
        public MeshData[][] Alone => alone ??= new[] { new[] { this } };
    }

    /// <summary>What a baked shape draws instead: its meshes with light, and the pose they were baked for.</summary>
    public sealed class Entry
    {
        public required Mesh[][] Meshes;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
    }

    // A baked surface is lit at its corners, so a lamp's pool shows only on fine enough ones: a
    // box, ball or cylinder larger than this, or a model with an edge longer (a house's wall),
    // keeps its lamps per pixel.
    private const float MostBakedSize = 1.6f;
    private readonly Dictionary<LoadedModel, float> longestEdge = new();
    // What was seen moving more than once this scene (carried by someone's behaviour): never baked again,
    // so a moving thing cannot keep the bake busy. A lamp's last pose is kept to notice it.
    private readonly HashSet<ShapeRenderer> movedOnce = new(), movingShapes = new();
    private readonly Dictionary<Light, (Vector3 At, Quaternion Turn, int Moves)> lampPoses = new();
    private const int MovesToCountAsMoving = 2;
    // Grid cells of a baked plane, metres, and the most on a side (indices are 16-bit).
    private const float PlaneCell = 1.5f;
    private const int MostCells = 64;

    private readonly ModelFiles models;
    private readonly Dictionary<ShapeRenderer, Entry> baked = new();
    private readonly HashSet<Light> stillLamps = new();
    private readonly List<Light> lampScratch = new();
    private Scene? scene;
    private int lampSignature;
    private bool again;
    private MeshData? cube, sphere, cylinder;

    // Kept for the scene, so a bake again allocates nothing: each shape's job (its pose, sources,
    // light buffers and entry), each model's surface data, each plane grid, and the lamp list.
    private readonly Dictionary<ShapeRenderer, Job> jobsOf = new();
    private readonly Dictionary<LoadedModel, MeshData[][]> modelSources = new();
    private readonly Dictionary<(int X, int Z), MeshData> grids = new();
    private readonly List<Job> jobs = new();
    private BakeLamp[] lamps = new BakeLamp[16];
    private int lampCount;

    // The worker: woken for each bake; `running` is true from its start until it is swapped in.
    private readonly object gate = new();
    private Thread? worker;
    private bool running, workerHasWork, workerDone, workerFailed, stopping;

    public BakedLight(ModelFiles models) => this.models = models;

    /// <summary>Lamps whose light is in the bake: a baked shape leaves them out of its per-pixel list.</summary>
    public HashSet<Light> StillLamps => stillLamps;

    /// <summary>Bakes swapped in since the window opened (a scene's first, and each again after a change).</summary>
    public int Bakes { get; private set; }

    /// <summary>Whether a bake is being made (its swap-in will allocate, once).</summary>
    public bool Pending => running;

    /// <summary>Shapes drawn from a bake in the last frame's scene.</summary>
    public int Count => baked.Count;

    /// <summary>Keeps the unit meshes' data to bake copies of them; needs them loaded.</summary>
    public void Load(UnitMeshes unit)
    {
        cube = Data(unit.Cube);
        sphere = Data(unit.Sphere);
        cylinder = Data(unit.Cylinder);
    }

    private static MeshData Data(Mesh m)
    {
        int n = m.VertexCount;
        var idx = m.Indices != null ? new ReadOnlySpan<ushort>(m.Indices, m.TriangleCount * 3).ToArray()
                                    : Enumerable.Range(0, n).Select(i => (ushort)i).ToArray();
        return new MeshData(new ReadOnlySpan<float>(m.Vertices, n * 3).ToArray(), new ReadOnlySpan<float>(m.Normals, n * 3).ToArray(),
            new ReadOnlySpan<float>(m.TexCoords, n * 2).ToArray(), null, idx);
    }

    /// <summary>
    /// Once a frame, before drawing: a new scene or a switched still lamp starts a bake; a
    /// finished one is uploaded and swapped in.
    /// </summary>
    public void BeginFrame(World world)
    {
        var now = world.Scenes.ActiveScene;
        if (!ReferenceEquals(now, scene) && !running)
        {
            scene = now;
            Clear();
            lampSignature = 0;
            movedOnce.Clear();
            movingShapes.Clear();
            lampPoses.Clear();
            jobsOf.Clear();
            jobs.Clear();
            again = false;
        }
        int signature = LampSignature(world, lampPoses);
        if (signature != lampSignature)
        {
            lampSignature = signature;
            if (!running) Start(world);
            else again = true;
        }
        if (running && Finished(out bool failed))
        {
            running = false;
            if (!failed && ReferenceEquals(scene, world.Scenes.ActiveScene)) SwapIn();
            // A scene changed under a bake starts its own once this one is done.
            if (!ReferenceEquals(scene, world.Scenes.ActiveScene)) lampSignature = 0;
            else if (again) { again = false; Start(world); }
        }
    }

    private bool Finished(out bool failed)
    {
        lock (gate)
        {
            failed = workerFailed;
            if (!workerDone) return false;
            workerDone = false;
            return true;
        }
    }

    /// <summary>The bake to draw a shape with, or null: none, or the shape has moved since (it is baked again).</summary>
    public Entry? For(ShapeRenderer s)
    {
        if (baked.Count == 0 || !baked.TryGetValue(s, out var e)) return null;
        var o = s.Owner;
        if (o.Position == e.Position && o.Rotation == e.Rotation && o.WorldScale == e.Scale) return e;
        baked.Remove(s);
        Unload(e);
        // Moved once (put in place by a story event) it is baked again where it now stands; moved
        // again, it is something carried, lit per pixel from now on.
        if (!movedOnce.Add(s)) { movingShapes.Add(s); return null; }
        if (!running) Start(o.World!);
        else again = true;
        return null;
    }

    // The still lamps that shine now, by where they are and what they give.
    private static int LampSignature(World world, Dictionary<Light, (Vector3 At, Quaternion Turn, int Moves)> poses)
    {
        var h = new HashCode();
        foreach (var o in world.AllActive())
            if (o.Get<Light>() is { Kind: not LightKind.Directional, Intensity: > 0f } l && StillObjects.IsStill(o))
            {
                var at = o.Position;
                var turn = o.Rotation;
                int moves = 0;
                if (poses.TryGetValue(l, out var was)) moves = was.Moves + (was.At != at || was.Turn != turn ? 1 : 0);
                poses[l] = (at, turn, moves);
                // A lamp carried about is lit per pixel like the torch: it leaves the bake alone.
                if (moves >= MovesToCountAsMoving) continue;
                h.Add(o.Position);
                h.Add(o.Rotation);
                h.Add(l.Color.GetHashCode());
                h.Add(l.Intensity);
                h.Add(l.Range);
            }
        return h.ToHashCode();
    }

    /// <summary>One shape's bake in the making: its own pose and what to bake, then the baked data.</summary>
    private sealed class Job
    {
        public required ShapeRenderer Shape;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3 Scale;
        // Per part, per surface: the source data and where it sits in the world.
        public required MeshData[][] Sources;
        public required Matrix4x4[] PartToWorld;
        // Filled by the worker, kept for the next bake of the same shape.
        public required float[][][] Light;
        // What the shape draws once this bake is swapped in.
        public required Entry Entry;
    }

    private void Start(World world)
    {
        stillLamps.Clear();
        lampScratch.Clear();
        lampCount = 0;
        foreach (var o in world.AllActive())
            if (o.Get<Light>() is { Kind: not LightKind.Directional, Intensity: > 0f } l && StillObjects.IsStill(o) &&
                !(lampPoses.TryGetValue(l, out var pose) && pose.Moves >= MovesToCountAsMoving))
            {
                lampScratch.Add(l);
                if (lampCount == lamps.Length) Array.Resize(ref lamps, lamps.Length * 2);
                lamps[lampCount++] = BakeLamp.Of(l);
            }
        jobs.Clear();
        if (lampCount > 0)
            foreach (var o in world.AllActive())
                if (o.Get<ShapeRenderer>() is { } s && StillObjects.IsStill(o) && !movingShapes.Contains(s) && Plan(s) is { } job)
                    jobs.Add(job);
        // Only lamps whose light is in some bake are left out of the baked shapes' lists.
        foreach (var l in lampScratch) stillLamps.Add(l);
        running = true;
        lock (gate)
        {
            workerHasWork = true;
            workerDone = workerFailed = false;
            if (worker == null)
            {
                // Once per window: one thread for every bake, woken when there is one.
                worker = new Thread(Work) { IsBackground = true, Name = "light bake", Priority = ThreadPriority.BelowNormal };
                worker.Start();
            }
            Monitor.Pulse(gate);
        }
    }

    private void Work()
    {
        while (true)
        {
            lock (gate)
            {
                while (!workerHasWork && !stopping) Monitor.Wait(gate);
                if (stopping) return;
                workerHasWork = false;
            }
            // The game's thread leaves the jobs and lamps alone until this bake is done.
            bool failed = false;
            try
            {
                var lit = new ReadOnlySpan<BakeLamp>(lamps, 0, lampCount);
                foreach (var j in jobs) Bake(j, lit);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A bake that cannot be made leaves the shapes lit per pixel, as before it.
                failed = true;
            }
            lock (gate)
            {
                workerFailed = failed;
                workerDone = true;
            }
        }
    }

    // What a still shape reached by a still lamp bakes from, taken on the main thread.
    private Job? Plan(ShapeRenderer s)
    {
        if (s.Color.A < 0.999f) return null;
        float radius = 0f;
        LoadedModel? model = null;
        if (s.Model != null)
        {
            model = models.Get(s.Model);
            if (model == null || model.IsFigure) return null;
            radius = model.File.Radius;
        }
        var bounds = BoundingSphere.Of(s, radius);
        bool reached = false;
        for (int i = 0; i < lampCount; i++) reached |= lamps[i].Reaches(bounds);
        var o = s.Owner;
        var scale = Vector3.Abs(o.WorldScale) * Vector3.Abs(s.Size);
        float most = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (!reached || (model == null && s.Kind != ShapeKind.Plane && most > MostBakedSize)
            || (model != null && LongestEdge(model) * most > MostBakedSize)) return null;
        var world = Matrix4x4.CreateTranslation(s.Offset) * Matrix4x4.CreateScale(o.WorldScale)
                    * Matrix4x4.CreateFromQuaternion(o.Rotation) * Matrix4x4.CreateTranslation(o.Position);
        var size = s.Size;
        MeshData[][] sources;
        var single = Matrix4x4.Identity;
        if (model != null) sources = SourcesOf(model);
        else
        {
            var (data, m) = s.Kind switch
            {
                ShapeKind.Box => (cube, Matrix4x4.CreateScale(size) * world),
                ShapeKind.Sphere => (sphere, Matrix4x4.CreateScale(size) * world),
                ShapeKind.Cylinder => (cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(size) * world),
                ShapeKind.Plane => (PlaneData(size.X * MathF.Abs(o.WorldScale.X), size.Z * MathF.Abs(o.WorldScale.Z)),
                                    Matrix4x4.CreateScale(size.X, 1, size.Z) * world),
                _ => (null, Matrix4x4.Identity),
            };
            if (data == null) return null;
            sources = data.Alone;
            single = m;
        }
        var job = JobFor(s, sources);
        job.Position = o.Position;
        job.Rotation = o.Rotation;
        job.Scale = o.WorldScale;
        var toWorld = job.PartToWorld;
        if (model != null)
        {
            // A prop stands in its one pose; each part sits at its pivot under its parent.
            var file = model.File;
            float phase = FigureMotion.Phase(o.Name);
            var root = FigurePose.Root(model.Gait, Motion.Idle, 0f, phase) * Matrix4x4.CreateScale(size) * world;
            for (int p = 0; p < file.Parts.Length; p++)
            {
                var part = file.Parts[p];
                var parent = part.Parent >= 0 ? toWorld[part.Parent] : root;
                toWorld[p] = Matrix4x4.CreateFromQuaternion(FigurePose.Part(part.Name, model.Gait, Motion.Idle, 0f, phase))
                             * Matrix4x4.CreateTranslation(part.Pivot) * parent;
            }
        }
        else toWorld[0] = single;
        return job;
    }

    // This shape's job of the scene, made again only when what it bakes from changed (another model, a plane's new grid).
    private Job JobFor(ShapeRenderer s, MeshData[][] sources)
    {
        if (jobsOf.TryGetValue(s, out var job) && ReferenceEquals(job.Sources, sources)) return job;
        var light = new float[sources.Length][][];
        var meshes = new Mesh[sources.Length][];
        for (int p = 0; p < sources.Length; p++)
        {
            light[p] = new float[sources[p].Length][];
            meshes[p] = new Mesh[sources[p].Length];
            for (int i = 0; i < sources[p].Length; i++) light[p][i] = new float[sources[p][i].Positions.Length / 3 * 4];
        }
        job = new Job
        {
            Shape = s, Sources = sources, PartToWorld = new Matrix4x4[sources.Length], Light = light,
            Entry = new Entry { Meshes = meshes },
        };
        jobsOf[s] = job;
        return job;
    }

    // A model's surfaces as bake sources, made once per model.
    private MeshData[][] SourcesOf(LoadedModel model)
    {
        if (modelSources.TryGetValue(model, out var known)) return known;
        var parts = model.File.Parts;
        var sources = new MeshData[parts.Length][];
        for (int p = 0; p < parts.Length; p++)
            sources[p] = parts[p].Surfaces.Select(x => new MeshData(x.Positions, x.Normals, x.TexCoords, x.Colors, x.Indices)).ToArray();
        modelSources[model] = sources;
        return sources;
    }

    /// <summary>The longest edge of any triangle of a model, in its own units.</summary>
    private float LongestEdge(LoadedModel model)
    {
        if (longestEdge.TryGetValue(model, out var known)) return known;
        float most = 0f;
        foreach (var part in model.File.Parts)
            foreach (var surface in part.Surfaces)
            {
                var p = surface.Positions;
                var idx = surface.Indices;
                for (int t = 0; t + 2 < idx.Length; t += 3)
                    for (int e = 0; e < 3; e++)
                    {
                        int a = idx[t + e] * 3, b = idx[t + (e + 1) % 3] * 3;
                        float dx = p[a] - p[b], dy = p[a + 1] - p[b + 1], dz = p[a + 2] - p[b + 2];
                        most = MathF.Max(most, dx * dx + dy * dy + dz * dz);
                    }
            }
        most = MathF.Sqrt(most);
        longestEdge[model] = most;
        return most;
    }

    /// <summary>A unit plane in cells of about a metre and a half of the plane's size in the world (the window library's own layout).</summary>
    private MeshData PlaneData(float width, float length)
    {
        int rx = Math.Clamp((int)MathF.Ceiling(MathF.Abs(width) / PlaneCell), 1, MostCells);
        int rz = Math.Clamp((int)MathF.Ceiling(MathF.Abs(length) / PlaneCell), 1, MostCells);
        if (grids.TryGetValue((rx, rz), out var known)) return known;
        return grids[(rx, rz)] = Grid(rx, rz);
    }

    /// <summary>A unit plane of rx by rz cells, facing up, with the same corners, texture coordinates and winding as the window library's.</summary>
    public static MeshData Grid(int rx, int rz)
    {
        int nx = rx + 1, nz = rz + 1;
        var pos = new float[nx * nz * 3];
        var nrm = new float[nx * nz * 3];
        var uv = new float[nx * nz * 2];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int v = x + z * nx;
                pos[v * 3] = (float)x / rx - 0.5f;
                pos[v * 3 + 2] = (float)z / rz - 0.5f;
                nrm[v * 3 + 1] = 1f;
                uv[v * 2] = (float)x / rx;
                uv[v * 2 + 1] = (float)z / rz;
            }
        var idx = new ushort[rx * rz * 6];
        int t = 0;
        for (int face = 0; face < rx * rz; face++)
        {
            int i = face + face / rx;
            idx[t++] = (ushort)(i + nx); idx[t++] = (ushort)(i + 1); idx[t++] = (ushort)i;
            idx[t++] = (ushort)(i + nx); idx[t++] = (ushort)(i + nx + 1); idx[t++] = (ushort)(i + 1);
        }
        return new MeshData(pos, nrm, uv, null, idx);
    }

    private static void Bake(Job j, ReadOnlySpan<BakeLamp> lamps)
    {
        for (int p = 0; p < j.Sources.Length; p++)
            for (int i = 0; i < j.Sources[p].Length; i++)
            {
                var src = j.Sources[p][i];
                LightBake.Vertices(src.Positions, src.Normals, j.PartToWorld[p], lamps, j.Light[p][i]);
            }
    }

    private void SwapIn()
    {
        Clear();
        Bakes++;
        foreach (var j in jobs)
        {
            if (j.Shape.Owner.IsRemoved) continue;
            var e = j.Entry;
            for (int p = 0; p < j.Sources.Length; p++)
                for (int i = 0; i < j.Sources[p].Length; i++) e.Meshes[p][i] = Upload(j.Sources[p][i], j.Light[p][i]);
            e.Position = j.Position;
            e.Rotation = j.Rotation;
            e.Scale = j.Scale;
            baked[j.Shape] = e;
        }
    }

    private static Mesh Upload(MeshData d, float[] light)
    {
        var mesh = new Mesh { VertexCount = d.Positions.Length / 3, TriangleCount = d.Indices.Length / 3 };
        // The window library frees these with the mesh.
        mesh.Vertices = ModelFiles.Copy(d.Positions);
        mesh.Normals = ModelFiles.Copy(d.Normals);
        mesh.TexCoords = ModelFiles.Copy(d.TexCoords);
        if (d.Colors != null) mesh.Colors = ModelFiles.Copy(d.Colors);
        mesh.Tangents = ModelFiles.Copy(light);
        mesh.Indices = ModelFiles.Copy(d.Indices);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private void Clear()
    {
        foreach (var e in baked.Values) Unload(e);
        baked.Clear();
    }

    private static void Unload(Entry e)
    {
        foreach (var part in e.Meshes)
            foreach (var m in part) Raylib.UnloadMesh(m);
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.Pulse(gate);
        }
        worker?.Join();
        Clear();
    }
}

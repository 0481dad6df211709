using System.Collections.Concurrent;
using System.Reflection;

namespace Seram.Engine;

/// <summary>
/// A behaviour that spawns templates while its scene plays, under names its code knows, says
/// which: each name once per instance it may need. The scene builds them when it loads.
/// </summary>
public interface ISpawnsTemplates
{
    void NameSpawns(List<string> names);
}

/// <summary>
/// Template instances built while a scene loads, for the spawns its behaviours can make: the
/// template names of their fields (<see cref="TemplateNameAttribute"/> texts and
/// <see cref="Template"/> references) and what <see cref="ISpawnsTemplates"/> behaviours name,
/// followed through what those instances spawn in turn. A spawn takes a ready instance, so a line
/// of dialogue or a sound coming up mid-scene builds nothing; one with none left is built then.
/// The sound clips all of these may play are gathered on the way, for the device to read ahead.
/// </summary>
internal sealed class SpawnPool
{
    // Bounds, so a template that spawns itself (or a chain that loops) cannot build without end.
    private const int MaxPerName = 8;
    private const int MaxInstances = 64;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> NameFields = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> ClipFields = new();

    private readonly Dictionary<string, Stack<SceneObject>> ready = new(StringComparer.Ordinal);
    private readonly List<string> names = new();
    private readonly HashSet<string> clipNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> wanted = new(StringComparer.Ordinal);
    // How far through the names the building has gone, so names found later carry on from there.
    private int next;
    // Problems met while building off the main thread, told once the pool is taken into play.
    private readonly List<string> problems = new();

    /// <summary>The clips the scene and what it can spawn may play: sources' clips and behaviours' clip fields.</summary>
    public List<SoundClip> Clips { get; } = new();

    /// <summary>Instances ready and the behaviours they carry, for the lists that will take them.</summary>
    public int Instances { get; private set; }
    public int Behaviours { get; private set; }
    public int Components { get; private set; }

    public bool TryTake(string template, out SceneObject root)
    {
        if (ready.TryGetValue(template, out var stack) && stack.Count > 0)
        {
            root = stack.Pop();
            Instances--;
            return true;
        }
        root = null!;
        return false;
    }

    /// <summary>Drops what the last scene had ready and builds what these objects can spawn.</summary>
    public void Prepare(ISceneSource source, Log log, IReadOnlyList<SceneObject> roots, IReadOnlyList<SceneObject> kept)
    {
        Start(source, roots);
        AddKept(source, log, kept);
    }

    /// <summary>
    /// A pool for a scene being built, made on the building thread so the swap into play does
    /// not build templates on the main thread; <see cref="AddKept"/> finishes it there.
    /// </summary>
    public static SpawnPool BuildFor(ISceneSource source, IReadOnlyList<SceneObject> roots)
    {
        var pool = new SpawnPool();
        pool.Start(source, roots);
        return pool;
    }

    private void Start(ISceneSource source, IReadOnlyList<SceneObject> roots)
    {
        ready.Clear();
        Instances = 0;
        Behaviours = 0;
        Components = 0;
        names.Clear();
        Clips.Clear();
        clipNames.Clear();
        wanted.Clear();
        problems.Clear();
        next = 0;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i], pooled: false);
        Build(source);
    }

    /// <summary>Adds what the objects kept across scenes can spawn, and tells the problems met on the way.</summary>
    public void AddKept(ISceneSource source, Log log, IReadOnlyList<SceneObject> kept)
    {
        for (int i = 0; i < kept.Count; i++) Collect(kept[i], pooled: false);
        Build(source);
        foreach (var p in problems) log.Error(p);
        problems.Clear();
    }

    private void Build(ISceneSource source)
    {
        // Breadth first: what the scene spawns, then what those spawn.
        for (; next < names.Count && Instances < MaxInstances; next++)
        {
            var name = names[next];
            wanted[name] = wanted.TryGetValue(name, out var n) ? n + 1 : 1;
            if (wanted[name] > MaxPerName || !source.HasTemplate(name)) continue;
            SceneObject? root;
            try { root = source.BuildTemplate(name); }
            catch (ContentException e)
            {
                problems.Add(e.Message);
                continue;
            }
            if (root == null) continue;
            root.Name = World.InstanceName(name);
            root.TemplateName = name;
            if (!ready.TryGetValue(name, out var stack)) ready[name] = stack = new Stack<SceneObject>();
            stack.Push(root);
            Instances++;
            Collect(root, pooled: true);
        }
    }

    private void Collect(SceneObject o, bool pooled)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (pooled) Components++;
            if (pooled && comps[i] is Collider collider) PhysicsWorld.RoomToTurn(collider);
            if (comps[i] is SoundSource source) AddClip(source.Clip);
            if (comps[i] is not Behaviour b) continue;
            foreach (var f in ClipFields.GetOrAdd(b.GetType(), FindClipFields)) AddClip(f.GetValue(b) as SoundClip);
            if (pooled) Behaviours++;
            foreach (var f in NameFields.GetOrAdd(b.GetType(), FindNameFields))
            {
                switch (f.GetValue(b))
                {
                    case string s when s.Length > 0: names.Add(s); break;
                    case Template t: names.Add(t.Name); break;
                }
            }
            if (b is ISpawnsTemplates spawner) spawner.NameSpawns(names);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], pooled);
    }

    private void AddClip(SoundClip? clip)
    {
        if (clip != null && clipNames.Add(clip.Name)) Clips.Add(clip);
    }

    private static FieldInfo[] FindClipFields(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(SoundClip))
        .ToArray();

    private static FieldInfo[] FindNameFields(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(Template) || (f.FieldType == typeof(string) && f.IsDefined(typeof(TemplateNameAttribute))))
        .ToArray();
}

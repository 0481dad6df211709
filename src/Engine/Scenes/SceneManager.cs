namespace Seram.Engine;

/// <summary>
/// Loads scenes by name, replacing the current one. Requests queue up: asking again for
/// the scene already waiting last in the queue is collapsed into that one request;
/// different names load one after another, in the order asked. A scene is built off the
/// main thread and swapped in at the end of a frame.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly bool deterministic;
    private readonly List<Request> queue = new();

    private sealed class Request
    {
        public required string Name;
        public required Task<(IReadOnlyList<SceneObject> Roots, SpawnPool Spawns, SceneProperties Properties)> Build;
        /// <summary>Told when this load is refused after all (its scene fails to build).</summary>
        public Action? Refused;
    }

    // Refused loads of one scene log once per second at most; the rest are counted into the next line.
    private sealed class RefusalLog
    {
        public double LastLogged;
        public int Unlogged;
    }

    private readonly Dictionary<string, RefusalLog> refusals = new(StringComparer.Ordinal);
    private const int RefusalNamesKept = 64;

    internal SceneManager(World world, ISceneSource source, bool deterministic)
    {
        this.world = world;
        this.deterministic = deterministic;
        Source = source;
        ActiveScene = new Scene("");
        KeptScene = new Scene("KeptAcrossScenes");
    }

    public ISceneSource Source { get; }
    /// <summary>The current scene (an empty unnamed one before the first load).</summary>
    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects marked to survive scene changes.</summary>
    public Scene KeptScene { get; }
    /// <summary>Names waiting to be loaded, oldest first.</summary>
    public IEnumerable<string> Pending => queue.Select(r => r.Name);
    /// <summary>Whether a load has been asked for and not yet applied.</summary>
    public bool HasPending => queue.Count > 0;
    public int LoadCount { get; private set; }
    /// <summary>
    /// While true every load is refused: the window benchmark keeps measuring the scene it started in.
    /// Said once in the log when set; the refusals themselves are not logged, so a scene's own
    /// changes (a timer running out, a volume walked into) cost the measured frames nothing.
    /// </summary>
    public bool Held
    {
        get => held;
        set
        {
            if (value && !held) world.Log.Info("Scene changes are held: every load is refused");
            held = value;
        }
    }

    private bool held;

    public event Action<Scene>? Loaded;
    public event Action<Scene, Scene>? ActiveChanged;
    public event Action<Scene>? Unloaded;

    /// <summary>
    /// Asks for a scene by name. A name with no scene is refused: one log line (at most one a
    /// second for the same name), nothing changes, and false is returned. <paramref name="refused"/>
    /// runs when the load is refused, now or later when the scene fails to build, so a caller
    /// can take down the cover it raised for it.
    /// </summary>
    public bool Load(string name, Action? refused = null)
    {
        if (Held)
        {
            if (refused != null) Raise(refused);
            return false;
        }
        if (!Source.HasScene(name))
        {
            Refuse(name, "there is no scene of that name", refused);
            return false;
        }
        if (queue.Count > 0 && queue[^1].Name == name)
        {
            queue[^1].Refused += refused;
            return true;
        }
        queue.Add(new Request { Name = name, Build = BuildOffThread(Source, name), Refused = refused });
        return true;
    }

    // Apart from Load: a lambda capturing Load's own parameter would allocate its closure on every
    // call, refused ones included.
    // The scene and what it can spawn, both built off the main thread.
    private static Task<(IReadOnlyList<SceneObject> Roots, SpawnPool Spawns, SceneProperties Properties)> BuildOffThread(ISceneSource source, string name) =>
        Task.Run(() =>
        {
            var roots = source.BuildScene(name);
            return (roots, SpawnPool.BuildFor(source, roots), source.SceneProperties(name));
        });

    private void Refuse(string name, string why, Action? refused)
    {
        var now = world.Clock.UnscaledTime;
        if (!refusals.TryGetValue(name, out var entry))
        {
            if (refusals.Count >= RefusalNamesKept) refusals.Clear();
            refusals[name] = new RefusalLog { LastLogged = now };
            world.Log.Info($"Scene \"{name}\" cannot be loaded: {why}");
        }
        else if (now - entry.LastLogged >= 1.0)
        {
            var more = entry.Unlogged > 0 ? $" (refused {entry.Unlogged} more times since the last line)" : "";
            entry.LastLogged = now;
            entry.Unlogged = 0;
            world.Log.Info($"Scene \"{name}\" cannot be loaded: {why}{more}");
        }
        else entry.Unlogged++;
        if (refused != null) Raise(refused);
    }

    /// <summary>Swaps in the oldest requested scene once it is built (at once in deterministic mode).</summary>
    internal void ApplyPending()
    {
        if (queue.Count == 0) return;
        var head = queue[0];
        if (!head.Build.IsCompleted && !deterministic) return;
        queue.RemoveAt(0);
        IReadOnlyList<SceneObject> roots;
        SpawnPool spawns;
        SceneProperties properties;
        try
        {
            (roots, spawns, properties) = head.Build.GetAwaiter().GetResult();
        }
        catch (Exception e) when (!CrashReport.IsFatal(e))
        {
            world.Log.Error($"Scene \"{head.Name}\" failed to load: {e.Message}");
            if (head.Refused != null) Raise(head.Refused);
            return;
        }
        Replace(head.Name, properties, roots, spawns);
    }

    private void Replace(string name, SceneProperties properties, IReadOnlyList<SceneObject> roots, SpawnPool? spawns = null)
    {
        var old = ActiveScene;
        foreach (var r in old.Roots.ToArray()) world.RemoveNow(r);
        old.IsLoaded = false;
        var next = new Scene(name, properties);
        ActiveScene = next;
        LoadCount++;
        if (old.Name.Length > 0) Raise(() => Unloaded?.Invoke(old));
        foreach (var r in roots) world.Add(r, next);
        world.PrepareSpawns(spawns);
        Raise(() => ActiveChanged?.Invoke(old, next));
        Raise(() => Loaded?.Invoke(next));
    }

    private void Raise(Action a)
    {
        try { a(); }
        catch (Exception e) { world.Log.Error($"Scene notice failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>Loads a scene at once, outside the frame loop: the host's first scene, and tests.</summary>
    public void LoadNow(string name)
    {
        if (!Source.HasScene(name)) throw new ArgumentException($"no scene named {name}");
        Replace(name, Source.SceneProperties(name), Source.BuildScene(name));
    }
}

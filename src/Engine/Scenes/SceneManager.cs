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
        public required Task<IReadOnlyList<SceneObject>> Build;
    }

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
    public int LoadCount { get; private set; }

    public event Action<Scene, LoadMode>? Loaded;
    public event Action<Scene, Scene>? ActiveChanged;
    public event Action<Scene>? Unloaded;

    /// <summary>Asks for a scene by name. A name with no scene logs a line and changes nothing.</summary>
    public void Load(string name)
    {
        if (!Source.HasScene(name))
        {
            world.Log.Info($"Scene \"{name}\" cannot be loaded: there is no scene of that name");
            return;
        }
        if (queue.Count > 0 && queue[^1].Name == name) return;
        var src = Source;
        queue.Add(new Request { Name = name, Build = Task.Run(() => src.BuildScene(name)) });
    }

    /// <summary>Swaps in the oldest requested scene once it is built (at once in deterministic mode).</summary>
    internal void ApplyPending()
    {
        if (queue.Count == 0) return;
        var head = queue[0];
        if (!head.Build.IsCompleted && !deterministic) return;
        queue.RemoveAt(0);
        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = head.Build.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            world.Log.Error($"Scene \"{head.Name}\" failed to load: {e.Message}");
            return;
        }
        Replace(head.Name, roots);
    }

    private void Replace(string name, IReadOnlyList<SceneObject> roots)
    {
        var old = ActiveScene;
        foreach (var r in old.Roots.ToArray()) world.RemoveNow(r);
        old.IsLoaded = false;
        var next = new Scene(name);
        ActiveScene = next;
        LoadCount++;
        if (old.Name.Length > 0) Raise(() => Unloaded?.Invoke(old));
        foreach (var r in roots) world.Add(r, next);
        Raise(() => ActiveChanged?.Invoke(old, next));
        Raise(() => Loaded?.Invoke(next, LoadMode.Single));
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
        Replace(name, Source.BuildScene(name));
    }
}

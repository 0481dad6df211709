using System.Collections.Concurrent;

namespace Seram.Engine;

/// <summary>Everything a world needs from outside: content, data folder, back-ends.</summary>
public sealed class WorldOptions
{
    public ISceneSource Scenes { get; init; } = new CodeScenes();
    public Log? Log { get; init; }
    public SettingsStore? Prefs { get; init; }
    /// <summary>Seed of the world's random source; null seeds from the clock.</summary>
    public int? RandomSeed { get; init; }
    /// <summary>Apply scene loads in the frame they were asked for (headless runs and tests), so runs repeat exactly.</summary>
    public bool DeterministicLoads { get; init; } = true;
    public ISoundBackend? Sound { get; init; }
    public IUrlOpener? UrlOpener { get; init; }
    /// <summary>The ad network; by default a simulated one that answers at once, so headless runs repeat exactly.</summary>
    public IAdNetwork? AdNetwork { get; init; }
    public string Version { get; init; } = AppVersion.Current;
}

/// <summary>
/// The engine: scene graph, clock, routines, scenes, physics, sound, UI and services.
/// A host (window or headless) calls <see cref="Step"/> once per frame.
/// </summary>
public sealed partial class World
{
    private readonly List<Behaviour> pendingCreate = new();
    private readonly List<Behaviour> pendingSwap = new();
    private readonly List<Behaviour> frameList = new();
    private readonly List<Behaviour> physicsList = new();
    private readonly List<SceneObject> removeQueue = new();
    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<TriggerEvent> triggerEvents = new();
    private bool listsDirty;
    // Index paths for active-object walks; rented so nested walks work and steady frames allocate nothing.
    internal readonly Stack<List<int>> WalkPaths = new();
    private SpawnPool spawns = new();
    private float physicsAccumulator;
    private long cameraStamps;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Log(null, echo: false);
        Prefs = options.Prefs ?? SettingsStore.InMemory(Log);
        Random = options.RandomSeed is int seed ? new Random(seed) : new Random();
        Clock = new Clock();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this, options.Scenes, options.DeterministicLoads);
        Physics = new PhysicsWorld();
        Sound = new SoundSystem(options.Sound ?? new SilentSound());
        Ui = new UiSystem(this);
        Input = new InputState();
        Device = new Device(Log, options.UrlOpener ?? new RecordingUrlOpener(), options.Version);
        Http = new HttpService(this);
        Ads = new AdNetwork(this, options.AdNetwork ?? new SimulatedAdNetwork { RaiseOnCallerThread = true });
    }

    public Clock Clock { get; }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public PhysicsWorld Physics { get; }
    public SoundSystem Sound { get; }
    public UiSystem Ui { get; }
    public InputState Input { get; }
    public Device Device { get; }
    public HttpService Http { get; }
    /// <summary>Rewarded ads whose events reach the game on the main thread.</summary>
    public AdNetwork Ads { get; }
    public Log Log { get; }
    public SettingsStore Prefs { get; }
    public Random Random { get; set; }

    /// <summary>Set when the game asks to close (the quit button); the host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Asks the host to run the world on, unseen and unheard, until the scene moves on by itself (a
    /// skipped cutscene): it ends exactly where watching it would have. Taken up after this frame.
    /// </summary>
    public void SkipAhead() => SkipRequested = true;

    /// <summary>Set by <see cref="SkipAhead"/> until the host takes it up.</summary>
    public bool SkipRequested { get; internal set; }

    /// <summary>The next of the world's camera stamps: a camera made active later has a larger one.</summary>
    internal long NextCameraStamp() => ++cameraStamps;

    /// <summary>
    /// The world's part of a frame: the clock, posted work, creation steps, physics, per-frame
    /// steps, routines, removals and the scene swap. Their order is written once, with the rest
    /// of the frame's, at <see cref="GameHost.Frame"/> (step 7).
    /// </summary>
    public void Step(float deltaSeconds)
    {
        Clock.Advance(deltaSeconds);

        while (posted.TryDequeue(out var work)) Guard(work, "posted work");

        RunCreationSteps();

        physicsAccumulator += Clock.DeltaTime;
        // Tolerance so 0.02 s frames step once each despite float sums.
        while (physicsAccumulator >= Clock.FixedStep - 1e-5f)
        {
            physicsAccumulator -= Clock.FixedStep;
            PhysicsStep();
        }

        int n = frameList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = frameList[i];
            if (!Runs(b)) continue;
            try { b.OnFrame(); }
            catch (Exception e) { Fault(b, "per-frame step", e); }
        }

        Routines.Resume();
        ApplyRemovals();
        Scenes.ApplyPending();
    }

    private static bool Runs(Behaviour b) => b.Created && b.Live;

    private void RunCreationSteps()
    {
        if (pendingCreate.Count == 0) return;
        int n = pendingCreate.Count;
        pendingSwap.Clear();
        for (int i = 0; i < n; i++)
        {
            var b = pendingCreate[i];
            if (b.Owner.IsRemoved) continue;
            // An inactive object gets its creation step when it first becomes active.
            if (!b.Owner.ActiveInHierarchy) { pendingSwap.Add(b); continue; }
            b.Created = true;
            if ((b.DefinedSteps & Behaviour.Steps.Frame) != 0) frameList.Add(b);
            if ((b.DefinedSteps & Behaviour.Steps.Physics) != 0) physicsList.Add(b);
            if ((b.DefinedSteps & Behaviour.Steps.Create) != 0)
            {
                try { b.OnCreate(); }
                catch (Exception e) { Fault(b, "creation step", e); }
            }
        }
        // Keep what was created during these steps (for next frame) and what is still inactive.
        for (int i = n; i < pendingCreate.Count; i++) pendingSwap.Add(pendingCreate[i]);
        pendingCreate.Clear();
        pendingCreate.AddRange(pendingSwap);
        pendingSwap.Clear();
    }

    private void PhysicsStep()
    {
        int n = physicsList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = physicsList[i];
            if (!Runs(b)) continue;
            try { b.OnPhysics(); }
            catch (Exception e) { Fault(b, "physics step", e); }
        }
        triggerEvents.Clear();
        Physics.Step(Clock.FixedStep, triggerEvents);
        for (int i = 0; i < triggerEvents.Count; i++)
        {
            var ev = triggerEvents[i];
            Notify(ev.A, ev.B, ev.Enter);
            Notify(ev.B, ev.A, ev.Enter);
        }
    }

    /// <summary>Tells the behaviours of the collider's object, and of the body it belongs to, about the other collider.</summary>
    private void Notify(Collider self, Collider other, bool enter)
    {
        var owner = self.Owner;
        NotifyObject(owner, other, enter);
        var body = self.BodyOwner;
        if (body != null && body != owner) NotifyObject(body, other, enter);
    }

    private void NotifyObject(SceneObject obj, Collider other, bool enter)
    {
        if (obj.IsRemoved || !obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || (b.DefinedSteps & Behaviour.Steps.Trigger) == 0 || !b.Created) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerLeave(other);
            }
            catch (Exception e) { Fault(b, enter ? "trigger enter" : "trigger leave", e); }
        }
    }

    private void Fault(Behaviour b, string step, Exception e) =>
        Log.Error($"{b.GetType().Name} on {b.Owner.Name} failed in its {step}: {e.GetType().Name}: {e.Message}");

    private void Guard(Action work, string what)
    {
        try { work(); }
        catch (Exception e) { Log.Error($"{what} failed: {e.GetType().Name}: {e.Message}"); }
    }

    // ---- threads --------------------------------------------------------------------------

    /// <summary>Runs work on the main thread at the start of the next frame; safe from any thread.</summary>
    public void Post(Action work) => posted.Enqueue(work);

    // ---- creating and removing -------------------------------------------------------------

    /// <summary>
    /// Instantiates a template into the current scene at its own pose, named the template's
    /// name plus "(Clone)". A missing template logs a line and creates nothing.
    /// </summary>
    public SceneObject? Instantiate(string templateName)
    {
        if (spawns.TryTake(templateName, out var ready)) return Add(ready);
        SceneObject? root;
        try
        {
            root = Scenes.Source.HasTemplate(templateName) ? Scenes.Source.BuildTemplate(templateName) : null;
        }
        catch (ContentException e)
        {
            Log.Error(e.Message);
            return null;
        }
        if (root == null)
        {
            Log.Info($"Template \"{templateName}\" not found");
            return null;
        }
        root.Name = InstanceName(templateName);
        root.TemplateName = templateName;
        Add(root);
        return root;
    }

    /// <summary>The name a spawned template's root gets: the template's name and "(Clone)".</summary>
    public static string InstanceName(string templateName) => templateName + "(Clone)";

    public SceneObject? Instantiate(Template? template) => template == null ? null : Instantiate(template.Name);

    /// <summary>
    /// Builds, while a scene loads, the template instances its behaviours can spawn, and makes room
    /// in the lists they will join, so a spawn in play allocates no instance and grows no list.
    /// </summary>
    internal void PrepareSpawns(SpawnPool? built = null)
    {
        var scene = Scenes.ActiveScene;
        if (built != null)
        {
            spawns = built;
            spawns.AddKept(Scenes.Source, Log, Scenes.KeptScene.Roots);
        }
        else spawns.Prepare(Scenes.Source, Log, scene.Roots, Scenes.KeptScene.Roots);
        scene.Roots.EnsureCapacity(scene.Roots.Count + spawns.Instances);
        int behaviours = spawns.Behaviours;
        pendingCreate.EnsureCapacity(pendingCreate.Count + behaviours);
        pendingSwap.EnsureCapacity(pendingCreate.Capacity);
        frameList.EnsureCapacity(frameList.Count + pendingCreate.Count + behaviours);
        physicsList.EnsureCapacity(physicsList.Count + pendingCreate.Count + behaviours);
        removeQueue.EnsureCapacity(scene.Roots.Capacity);
        triggerEvents.EnsureCapacity(256);
        Physics.Reserve(spawns.Components);
        Ui.Reserve(spawns.Components);
        Sound.Reserve(spawns.Components);
        foreach (var clip in spawns.Clips) Sound.Backend.Prepare(clip);
    }

    /// <summary>Adds a detached object tree to the current scene (or the given one) and brings it alive.</summary>
    public SceneObject Add(SceneObject root, Scene? scene = null)
    {
        scene ??= Scenes.ActiveScene;
        if (root.Parent != null) throw new InvalidOperationException("only a root object can be added");
        scene.Roots.Add(root);
        root.SetSceneRecursive(scene);
        Register(root);
        return root;
    }

    /// <summary>Adds a detached object tree under a parent that is already in the world.</summary>
    public SceneObject AddChild(SceneObject parent, SceneObject child)
    {
        parent.AddChild(child);
        Register(child);
        return child;
    }

    private void Register(SceneObject root)
    {
        // Attach everything first so enable notices see a complete tree.
        AttachTree(root);
        EnableTree(root);
    }

    // Plain recursion rather than a walk with a closure, so a spawn allocates nothing here.
    private void AttachTree(SceneObject o)
    {
        o.World = this;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) Attach(comps[i]);
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) AttachTree(children[i]);
    }

    private void EnableTree(SceneObject o)
    {
        if (o.ActiveInHierarchy)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++) Enable(comps[i], true);
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) EnableTree(children[i]);
    }

    private void Attach(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.Registered) return;
            b.Registered = true;
            b.WorldClock = Clock;
            pendingCreate.Add(b);
        }
        try { c.OnAttach(); }
        catch (Exception e) { Log.Error($"{c.GetType().Name} on {c.Owner.Name} failed to attach: {e.Message}"); }
    }

    private void Enable(Component c, bool active)
    {
        if (c is Behaviour b)
        {
            b.Live = active && !b.Owner.IsRemoved;
            if (!active) Routines.StopAll(b);
            var step = active ? Behaviour.Steps.Enabled : Behaviour.Steps.Disabled;
            if ((b.DefinedSteps & step) == 0) return;
            try
            {
                if (active) b.OnEnabled();
                else b.OnDisabled();
            }
            catch (Exception e) { Fault(b, active ? "enable notice" : "disable notice", e); }
        }
        else
        {
            try { c.OnActiveChanged(active); }
            catch (Exception e) { Log.Error($"{c.GetType().Name} on {c.Owner.Name}: {e.Message}"); }
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.Owner.World != this || c.Owner.IsRemoved) return;
        Attach(c);
        if (c.Owner.ActiveInHierarchy) Enable(c, true);
    }

    internal void OnActiveChanged(SceneObject o, bool active)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) Enable(comps[i], active);
    }

    /// <summary>Asks for the object's removal; it takes effect at the end of the frame.</summary>
    public void Remove(SceneObject? obj)
    {
        if (obj == null || obj.IsRemoved || obj.IsRemovalPending) return;
        obj.IsRemovalPending = true;
        removeQueue.Add(obj);
    }

    private void ApplyRemovals()
    {
        if (removeQueue.Count > 0)
        {
            // Removals may queue more removals (a disable notice removing something).
            for (int i = 0; i < removeQueue.Count; i++) RemoveNow(removeQueue[i]);
            removeQueue.Clear();
        }
        if (listsDirty)
        {
            listsDirty = false;
            DropRemoved(frameList);
            DropRemoved(physicsList);
        }
    }

    /// <summary>Removes an object tree at once: disable notices, routines ended, components detached.</summary>
    internal void RemoveNow(SceneObject root)
    {
        if (root.IsRemoved) return;
        DetachTree(root);
        MarkRemoved(root);
        if (root.Parent != null) root.SetParent(null, keepWorldPose: false);
        root.Scene?.Roots.RemoveSame(root);
        listsDirty = true;
    }

    // A loop rather than RemoveAll: its cached predicate is made on first use, mid-scene.
    private static void DropRemoved(List<Behaviour> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
            if (!list[i].Owner.IsRemoved) list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
    }

    private void DetachTree(SceneObject o)
    {
        if (!o.IsRemoved)
        {
            bool wasActive = o.ActiveInHierarchy;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (wasActive) Enable(c, false);
                else if (c is Behaviour b) Routines.StopAll(b);
                try { c.OnDetach(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name} on {o.Name} failed to detach: {e.Message}"); }
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) DetachTree(children[i]);
    }

    private static void MarkRemoved(SceneObject o)
    {
        o.IsRemoved = true;
        o.IsRemovalPending = false;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) MarkRemoved(children[i]);
    }

    /// <summary>Marks an object (its root) to survive scene changes.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj;
        if (root.Parent != null) root.SetParent(null, keepWorldPose: true);
        var kept = Scenes.KeptScene;
        if (root.Scene == kept) return;
        root.Scene?.Roots.RemoveSame(root);
        kept.Roots.Add(root);
        root.SetSceneRecursive(kept);
    }
}

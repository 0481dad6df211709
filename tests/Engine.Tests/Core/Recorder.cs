using Seram.Engine;

namespace Seram.Engine.Tests.Core;

/// <summary>Writes every step it receives into a shared list, tagged with its object's name.</summary>
public sealed class Recorder : Behaviour
{
    public List<string> Journal = new();
    public Func<Recorder, IEnumerator<Wait>>? Routine;
    public Action<Recorder>? OnFrameDo;
    public Action<Recorder>? OnCreateDo;

    private string N => Owner.Name;

    public override void OnEnabled() => Journal.Add($"{N}:enabled");
    public override void OnDisabled() => Journal.Add($"{N}:disabled");

    public override void OnCreate()
    {
        Journal.Add($"{N}:create@{Time.Frame}");
        OnCreateDo?.Invoke(this);
        if (Routine != null) StartRoutine(Routine(this));
    }

    public override void OnFrame()
    {
        Journal.Add($"{N}:frame@{Time.Frame}");
        OnFrameDo?.Invoke(this);
    }

    public override void OnPhysics() => Journal.Add($"{N}:physics@{Time.Frame}");
    public override void OnTriggerEnter(Collider other) => Journal.Add($"{N}:enter:{other.Owner.Name}@{Time.Frame}");
    public override void OnTriggerLeave(Collider other) => Journal.Add($"{N}:leave:{other.Owner.Name}@{Time.Frame}");
}

/// <summary>Has only a per-frame step, so the world must not call the others.</summary>
public sealed class FrameOnly : Behaviour
{
    public int Frames;
    public override void OnFrame() => Frames++;
}

public static class Fixtures
{
    public static SceneObject Obj(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (var c in components) o.Add(c);
        return o;
    }

    public static World WorldWith(params (string Name, Func<IEnumerable<SceneObject>> Build)[] scenes)
    {
        var src = new CodeScenes();
        foreach (var (n, b) in scenes) src.Scene(n, b);
        return new World(new WorldOptions { Scenes = src, RandomSeed = 1 });
    }
}

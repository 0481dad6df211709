using Seram.Engine;

namespace Seram.Game;

/// <summary>On the player: walking into a volume tagged "SceneJumper" loads the scene its name ends with, 2 s later, under a loading cover.</summary>
public sealed class SceneJumper : Behaviour, ISpawnsTemplates
{
    private const string Tag = "SceneJumper";
    private const string Prefix = "SceneJumper-";
    private const string CoverTemplate = "LoadingSceneOverlay";
    private const float Delay = 2f;

    // The covers raised for changes still waiting, by target, so a refused target takes its own covers down.
    private readonly List<(string Target, SceneObject Cover)> covers = new(4);
    // Changes waiting out their delay, oldest first: every one waits the same time, so they end in this order.
    private readonly Queue<(string Target, Action Refused)> waiting = new(4);
    // Per volume name: its target and what takes that target's covers down; the scene's volumes are read when it starts.
    private readonly Dictionary<string, (string Target, Action Refused)> targets = new(StringComparer.Ordinal);
    private readonly List<SceneObject> volumes = new();
    private readonly Action jump;

    public SceneJumper() => jump = Jump;

    /// <summary>The scene a volume leads to (tag "SceneJumper", named "SceneJumper-" plus the scene), or null: for the content check.</summary>
    [LeadsToScene]
    public static string? SceneOf(SceneObject volume) =>
        string.Equals(volume.Tag, Tag, StringComparison.Ordinal) ? TargetOf(volume.Name) : null;

    private static string TargetOf(string volumeName) => volumeName.Replace(Prefix, "", StringComparison.Ordinal);

    // A change raises its cover twice (once as it is asked for, once as it starts waiting); room
    // for two changes, as a refused one (its covers taken down) leaves the player to walk in again.
    public void NameSpawns(List<string> names)
    {
        for (int i = 0; i < 4; i++) names.Add(CoverTemplate);
    }

    public override void OnCreate()
    {
        World.FindAllWithTag(Tag, volumes);
        foreach (var v in volumes) Target(v.Name);
        volumes.Clear();
    }

    public override void OnTriggerEnter(Collider other)
    {
        var volume = other.Owner;
        if (!string.Equals(volume.Tag, Tag, StringComparison.Ordinal)) return;
        var change = Target(volume.Name);
        Cover(change.Target);
        Cover(change.Target);
        waiting.Enqueue(change);
        After(Delay, jump);
    }

    private (string Target, Action Refused) Target(string volumeName)
    {
        if (targets.TryGetValue(volumeName, out var known)) return known;
        return targets[volumeName] = NewTarget(TargetOf(volumeName));
    }

    // Apart from Target, whose every call would otherwise allocate this lambda's closure.
    private (string Target, Action Refused) NewTarget(string target) => (target, () => Uncover(target));

    private void Jump()
    {
        if (waiting.TryDequeue(out var change)) World.Scenes.Load(change.Target, change.Refused);
    }

    private void Cover(string target)
    {
        var cover = World.Instantiate(CoverTemplate);
        if (cover != null) covers.Add((target, cover));
    }

    private void Uncover(string target)
    {
        for (int i = covers.Count - 1; i >= 0; i--)
        {
            if (!string.Equals(covers[i].Target, target, StringComparison.Ordinal)) continue;
            World.Remove(covers[i].Cover);
            covers.RemoveAt(i);
        }
    }
}

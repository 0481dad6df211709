namespace Seram.Engine.Content;

/// <summary>
/// One content file being built: its objects, and the references that resolve once the
/// whole file exists (names of objects anywhere in it, template instances included).
/// </summary>
internal sealed class FileScope
{
    private Dictionary<string, SceneObject>? names;

    public FileScope(string file) => File = file;

    public string File { get; }
    public List<SceneObject> Roots { get; } = new();
    public List<Action> Deferred { get; } = new();

    public SceneObject? FindObject(string name)
    {
        if (names == null)
        {
            names = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            foreach (var r in Roots) r.Walk(o => names.TryAdd(o.Name, o));
        }
        return names.TryGetValue(name, out var found) ? found : null;
    }

    public void Resolve()
    {
        // Resolving may defer more (a list of references inside a list); run until none are left.
        for (int i = 0; i < Deferred.Count; i++) Deferred[i]();
        Deferred.Clear();
    }
}

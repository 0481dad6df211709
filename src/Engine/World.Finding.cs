namespace Seram.Engine;

/// <summary>Finding objects in the loaded scenes: by name, by tag, every one.</summary>
public sealed partial class World
{
    // ---- finding ----------------------------------------------------------------------------

    /// <summary>The first active object with this exact name in the loaded scenes (kept ones included).</summary>
    public SceneObject? Find(string name)
    {
        var s = Scenes.ActiveScene;
        var found = FindIn(s.Roots, name);
        if (found != null) return found;
        return FindIn(Scenes.KeptScene.Roots, name);
    }

    private static SceneObject? FindIn(IReadOnlyList<SceneObject> objects, string name)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsRemoved) continue;
            if (string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
            var c = FindIn(o.Children, name);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every active object with this tag, in scene order (active scene, then kept objects).</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        CollectTagged(Scenes.ActiveScene.Roots, tag, results);
        CollectTagged(Scenes.KeptScene.Roots, tag, results);
    }

    private static void CollectTagged(IReadOnlyList<SceneObject> objects, string tag, List<SceneObject> results)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsRemoved) continue;
            if (string.Equals(o.Tag, tag, StringComparison.Ordinal)) results.Add(o);
            CollectTagged(o.Children, tag, results);
        }
    }

    /// <summary>Every object (active or not) of the loaded scenes, depth first; for tools and tests.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var list = new List<SceneObject>();
        foreach (var r in Scenes.ActiveScene.Roots.Concat(Scenes.KeptScene.Roots)) r.Walk(list.Add);
        return list;
    }

    /// <summary>Every active object of the loaded scenes, depth first; allocation-free enumeration for the renderer.</summary>
    public ActiveObjects AllActive() => new(this);
}

namespace Seram.Engine;

/// <summary>Finding objects in the loaded scenes: by name, by template, by tag, every one.</summary>
public sealed partial class World
{
    // ---- finding ----------------------------------------------------------------------------

    /// <summary>The first active object with this exact name in the loaded scenes (kept ones included).</summary>
    public SceneObject? Find(string name) =>
        FindIn(Scenes.ActiveScene.Roots, name, byTemplate: false) ?? FindIn(Scenes.KeptScene.Roots, name, byTemplate: false);

    /// <summary>The first active object spawned from this template in the loaded scenes, or null.</summary>
    public SceneObject? FindInstance(string templateName) =>
        FindIn(Scenes.ActiveScene.Roots, templateName, byTemplate: true) ?? FindIn(Scenes.KeptScene.Roots, templateName, byTemplate: true);

    private static SceneObject? FindIn(IReadOnlyList<SceneObject> objects, string name, bool byTemplate)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (!o.ActiveInHierarchy || o.IsRemoved) continue;
            if (string.Equals(byTemplate ? o.TemplateName : o.Name, name, StringComparison.Ordinal)) return o;
            if (FindIn(o.Children, name, byTemplate) is { } c) return c;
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

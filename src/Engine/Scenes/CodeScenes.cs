namespace Seram.Engine;

/// <summary>Scenes and templates built by code: fixtures for tests and the benchmark.</summary>
public sealed class CodeScenes : ISceneSource
{
    private readonly Dictionary<string, Func<IEnumerable<SceneObject>>> scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<SceneObject>> templates = new(StringComparer.Ordinal);

    public CodeScenes Scene(string name, Func<IEnumerable<SceneObject>> build)
    {
        scenes[name] = build;
        return this;
    }

    public CodeScenes Template(string name, Func<SceneObject> build)
    {
        templates[name] = build;
        return this;
    }

    public bool HasScene(string name) => scenes.ContainsKey(name);

    public IReadOnlyList<SceneObject> BuildScene(string name) => scenes[name]().ToList();

    public bool HasTemplate(string name) => templates.ContainsKey(name);

    public SceneObject? BuildTemplate(string name)
    {
        if (!templates.TryGetValue(name, out var build)) return null;
        var o = build();
        o.Name = name;
        return o;
    }
}

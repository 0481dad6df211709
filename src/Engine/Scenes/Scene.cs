namespace Seram.Engine;

/// <summary>What a scene file says of the whole scene, beside its objects.</summary>
/// <param name="Scare">The scene is a scare: a run ends in one, a ghost in the player's face (the colours part only at its rush).</param>
/// <param name="First">The scene a run starts in without --scene.</param>
public readonly record struct SceneProperties(bool Scare, bool First = false);

/// <summary>A loaded scene: a name, what its file says of it, and its root objects in content order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();

    public Scene(string name, SceneProperties properties = default)
    {
        Name = name;
        Properties = properties;
    }

    public string Name { get; }
    public SceneProperties Properties { get; }
    /// <summary>Whether the scene is a scare (its file's <c>scare: true</c>).</summary>
    public bool Scare => Properties.Scare;
    /// <summary>False once the scene has been replaced.</summary>
    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    public override string ToString() => Name;
}

/// <summary>Where scenes and templates come from: content files, or code in tests.</summary>
public interface ISceneSource
{
    bool HasScene(string name);

    /// <summary>
    /// Builds the detached root objects of a scene. Called off the main thread: it must not
    /// touch the world. Throws <see cref="ContentException"/> when the scene is malformed.
    /// </summary>
    IReadOnlyList<SceneObject> BuildScene(string name);

    /// <summary>What the scene's file says of the whole scene; called off the main thread too.</summary>
    SceneProperties SceneProperties(string name) => default;

    bool HasTemplate(string name);

    /// <summary>Builds a detached instance of a template at its own pose; null if there is none.</summary>
    SceneObject? BuildTemplate(string name);
}

/// <summary>A content problem with its place: file, line and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, string problem)
        : base($"{file}:{line}: {problem}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }
    public int Line { get; }
    public string Problem { get; }
}

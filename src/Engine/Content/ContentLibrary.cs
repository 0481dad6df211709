using System.Collections.Concurrent;
using System.Reflection;
using Seram.Engine.Content;

namespace Seram.Engine;

/// <summary>
/// Scenes and templates from the YAML files of a content folder (see content/FORMAT.md).
/// A file is read and parsed when its scene or template is first asked for, then kept;
/// every build makes fresh objects from it.
/// Safe to use from several threads: scenes are built off the main thread.
/// </summary>
public sealed class ContentLibrary : ISceneSource
{
    private readonly ConcurrentDictionary<string, Lazy<ParsedFile>> scenes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Lazy<ParsedFile>> templates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, bool> files = new(StringComparer.Ordinal);
    private readonly Assembly[] behaviourAssemblies;

    /// <param name="contentDir">The folder holding scenes/, templates/, sounds/ and pictures/.</param>
    /// <param name="behaviourAssemblies">Assemblies whose behaviours content may name; the engine's own are always included.</param>
    public ContentLibrary(string contentDir, params Assembly[] behaviourAssemblies)
    {
        ContentDir = Path.GetFullPath(contentDir);
        this.behaviourAssemblies = behaviourAssemblies.Append(typeof(ContentLibrary).Assembly).ToArray();
        Behaviours = new BehaviourRegistry(this.behaviourAssemblies);
    }

    public string ContentDir { get; }

    internal BehaviourRegistry Behaviours { get; }

    // ---- scenes ---------------------------------------------------------------------------

    public bool HasScene(string name) => IsPlainName(name) && File.Exists(ScenePath(name));

    /// <summary>The names of every scene file, in order.</summary>
    public IEnumerable<string> SceneNames => FileNames("scenes");

    public IReadOnlyList<SceneObject> BuildScene(string name)
    {
        var problems = new List<Problem>();
        var roots = BuildScene(name, problems);
        if (problems.Count > 0) throw problems[0].ToException();
        return roots;
    }

    private List<SceneObject> BuildScene(string name, List<Problem> problems)
    {
        var file = $"scenes/{name}.yaml";
        if (!HasScene(name))
        {
            problems.Add(new Problem(file, 1, $"there is no scene named '{name}'"));
            return new List<SceneObject>();
        }
        var parsed = Parsed(scenes, "scenes", name);
        problems.AddRange(parsed.Problems);
        return new Builder(this, problems).Scene(parsed.Root, file);
    }

    /// <summary>The scene file's keys beside its objects (its problems are reported by <see cref="BuildScene(string)"/>).</summary>
    public SceneProperties SceneProperties(string name) =>
        HasScene(name) ? Builder.Properties(Parsed(scenes, "scenes", name).Root) : default;

    // ---- templates ------------------------------------------------------------------------

    public bool HasTemplate(string name) => IsPlainName(name) && Exists(Path.Combine("templates", name + ".yaml"));

    public SceneObject? BuildTemplate(string name)
    {
        if (!HasTemplate(name)) return null;
        var problems = new List<Problem>();
        var root = new Builder(this, problems).Template(name, null, null);
        if (problems.Count > 0) throw problems[0].ToException();
        return root;
    }

    internal sealed record ParsedFile(string File, YNode? Root, IReadOnlyList<Problem> Problems);

    /// <summary>The template's parsed file, read once and shared by every instance built from it.</summary>
    internal ParsedFile ParsedTemplate(string name) => Parsed(templates, "templates", name);

    // Parsing is most of a build's cost, so each file is parsed once; the nodes are never changed after.
    private ParsedFile Parsed(ConcurrentDictionary<string, Lazy<ParsedFile>> cache, string folder, string name) =>
        cache.GetOrAdd(name, n => new Lazy<ParsedFile>(() =>
        {
            var file = $"{folder}/{n}.yaml";
            var problems = new List<Problem>();
            var root = Read(Path.Combine(ContentDir, folder, n + ".yaml"), file, problems);
            return new ParsedFile(file, root, problems);
        }, LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    // ---- other files ----------------------------------------------------------------------

    internal bool HasSound(string name) =>
        IsPlainName(name) && Exists(Path.Combine("sounds", name + ".wav"));

    internal bool HasPicture(string file) => IsPlainName(file) && Exists(Path.Combine("pictures", file));

    internal bool HasModel(string name) => IsPlainName(name) && Exists(Path.Combine("models", name + ModelFile.Extension));

    /// <summary>The models under models/, by name (for "did you mean").</summary>
    internal IEnumerable<string> ModelNames
    {
        get
        {
            var dir = Path.Combine(ContentDir, "models");
            return Directory.Exists(dir)
                ? Directory.EnumerateFiles(dir, "*" + ModelFile.Extension).Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal)
                : Enumerable.Empty<string>();
        }
    }

    // Content does not change while the game runs, so each file is looked for once.
    private bool Exists(string relative) =>
        files.GetOrAdd(relative, r => File.Exists(Path.Combine(ContentDir, r)));

    private string ScenePath(string name) => Path.Combine(ContentDir, "scenes", name + ".yaml");

    private static readonly char[] PathCharacters = { '/', '\\', ':' };

    // A name from content or code never reaches outside its folder.
    private static bool IsPlainName(string name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(PathCharacters) < 0 && name != "." && name != "..";

    /// <summary>The largest scene or template file read; the biggest shipped one is a few dozen KB.</summary>
    public const long MaxContentFileBytes = 4 * 1024 * 1024;

    private static YNode? Read(string path, string file, List<Problem> problems)
    {
        string text;
        // Only a regular file under the cap: a pipe or a device of that name is one problem at once.
        try { text = RegularFile.ReadAllText(path, MaxContentFileBytes); }
        catch (InvalidDataException e)
        {
            problems.Add(new Problem(file, 1, e.Message));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new Problem(file, 1, $"cannot be read: {e.Message}"));
            return null;
        }
        return YamlTree.Read(text, file, problems);
    }

    // ---- checking -------------------------------------------------------------------------

    /// <summary>
    /// Builds every scene and template and returns every problem found, each as
    /// "FILE:LINE: what is wrong" with the file relative to the content folder; also every dead
    /// end: a scene or template name used by content or by code (see <see cref="ContentLinks"/>)
    /// that no file carries, the code's as "code: what is wrong".
    /// </summary>
    public IReadOnlyList<string> CheckAll()
    {
        var problems = new List<Problem>();
        if (!Directory.Exists(ContentDir))
            return new[] { $"{ContentDir}:1: there is no content folder here" };
        var sceneNames = FileNames("scenes").ToList();
        var templateNames = FileNames("templates").ToList();
        var links = new ContentLinks(this, sceneNames, templateNames, behaviourAssemblies);
        foreach (var name in sceneNames)
        {
            var file = $"scenes/{name}.yaml";
            Guard(file, problems, () => links.Check(file, BuildScene(name, problems), problems));
        }
        CheckFirstScene(sceneNames, problems);
        foreach (var name in templateNames)
        {
            var file = $"templates/{name}.yaml";
            Guard(file, problems, () =>
            {
                var root = new Builder(this, problems).Template(name, null, null);
                if (root != null) links.Check(file, new[] { root }, problems);
            });
        }
        // A broken template is reported once, not again for every scene that places it.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<string>();
        foreach (var p in problems)
        {
            var line = p.ToString();
            if (seen.Add(line)) result.Add(line);
        }
        foreach (var line in links.CheckCode(behaviourAssemblies))
            if (seen.Add(line)) result.Add(line);
        return result;
    }

    /// <summary>
    /// A run finds its first scene without parsing (<see cref="ContentFolder.FirstScene"/>): each
    /// scene whose build says <c>first</c> must read so to that quick look too, and only one may.
    /// </summary>
    private void CheckFirstScene(List<string> sceneNames, List<Problem> problems)
    {
        var firsts = sceneNames.Where(n => SceneProperties(n).First).Order(StringComparer.Ordinal).ToList();
        foreach (var name in firsts)
        {
            var file = $"scenes/{name}.yaml";
            int line = Parsed(scenes, "scenes", name).Root is YMap map ? map.Entries.Find(e => e.Key.Value == "first").Key?.Line ?? 1 : 1;
            string text;
            try { text = RegularFile.ReadAllText(Path.Combine(ContentDir, "scenes", name + ".yaml"), MaxContentFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException) { continue; }
            if (!ContentFolder.SaysFirst(text))
                problems.Add(new Problem(file, line, "a run looks for 'first: true' on a line of its own above objects:, and does not see this one"));
            if (firsts.Count > 1)
                problems.Add(new Problem(file, line, $"'first: true' in {firsts.Count} scene files ({string.Join(", ", firsts)}); a run starts in the first by name, {firsts[0]}"));
        }
    }

    /// <summary>
    /// The first line of a content file ("scenes/NAME.yaml", "templates/NAME.yaml") holding exactly
    /// this text, not counting the names of placed templates; 0 if none.
    /// </summary>
    internal int LineOf(string file, string text)
    {
        ParsedFile parsed;
        if (file.StartsWith("scenes/", StringComparison.Ordinal) && file.EndsWith(".yaml", StringComparison.Ordinal))
            parsed = Parsed(scenes, "scenes", file["scenes/".Length..^".yaml".Length]);
        else if (file.StartsWith("templates/", StringComparison.Ordinal) && file.EndsWith(".yaml", StringComparison.Ordinal))
            parsed = Parsed(templates, "templates", file["templates/".Length..^".yaml".Length]);
        else return 0;
        return LineOf(parsed.Root, text);
    }

    private static int LineOf(YNode? node, string text)
    {
        switch (node)
        {
            case YScalar s:
                return s.Value == text ? s.Line : 0;
            case YSeq q:
                foreach (var item in q.Items)
                {
                    int line = LineOf(item, text);
                    if (line > 0) return line;
                }
                return 0;
            case YMap m:
                foreach (var (key, value) in m.Entries)
                {
                    if (key.Value == "template") continue;
                    int line = LineOf(key, text);
                    if (line == 0) line = LineOf(value, text);
                    if (line > 0) return line;
                }
                return 0;
            default:
                return 0;
        }
    }

    private IEnumerable<string> FileNames(string folder)
    {
        var dir = Path.Combine(ContentDir, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*.yaml")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .OrderBy(n => n, StringComparer.Ordinal);
    }

    private static void Guard(string file, List<Problem> problems, Action check)
    {
        try { check(); }
        catch (Exception e)
        {
            problems.Add(new Problem(file, 1, $"could not be built: {e.GetType().Name}: {e.Message}"));
        }
    }
}

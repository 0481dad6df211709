using System.Globalization;
using System.Diagnostics;
using Seram.Engine;
using Seram.Game.Tests.Story;
using Xunit.Abstractions;

namespace Seram.Game.Tests.Playthrough;

/// <summary>
/// Plays the story from a fresh install as a player would, from the main menu to the end screen:
/// the chapter scripts in tests/playthrough (chapter1.script, chapter2.script, ...) run one after
/// another in one game, each starting where the last one stopped. Then every scene file must have
/// been visited on the way, or be named below with the reason it is not.
/// </summary>
public sealed class PlaythroughTests : IDisposable
{
    /// <summary>Scenes a new game does not pass through, and why.</summary>
    internal static readonly Dictionary<string, string> NotPlayedThrough = new(StringComparer.Ordinal)
    {
        ["TakutHantu"] = "a scare; ScareTests walks into it from the market and the cemetery",
        ["TakutAir"] = "a scare; ScareTests walks into the ditch of the cemetery",
        ["TakutNenekBangun"] = "a scare; ScareTests waits out the old woman's countdown",
        ["Buyar"] = "a scare; ScareTests walks into the cemetery's banyan tree",
        ["NoNet"] = "shown only when the connection probe fails (the connectivity tests reach it); its file is to come",
        // Not yet in the chapter scripts: drop a scene from here when its chapter plays through it.
        ["Scene9"] = "chapter2.script to come", ["Scene10"] = "chapter2.script to come", ["Scene11"] = "chapter2.script to come",
        ["Scene12"] = "chapter2.script to come", ["Scene13"] = "chapter2.script to come", ["Scene14"] = "chapter2.script to come",
        ["Dialog2"] = "chapter2.script to come", ["Dialog3"] = "chapter2.script to come",
        ["Scene15"] = "chapter3.script to come", ["Scene16"] = "chapter3.script to come", ["Scene17"] = "chapter3.script to come",
        ["Scene18"] = "chapter3.script to come", ["Scene19"] = "chapter3.script to come", ["Scene20"] = "chapter3.script to come",
        ["Scene21"] = "chapter3.script to come", ["Scene22"] = "chapter3.script to come", ["Scene23"] = "chapter3.script to come",
        ["Dialog4"] = "chapter3.script to come", ["Dialog5"] = "chapter3.script to come", ["Tamat"] = "chapter3.script to come",
    };

    private readonly ITestOutputHelper output;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "seram-play-" + Guid.NewGuid().ToString("N"));

    public PlaythroughTests(ITestOutputHelper output) => this.output = output;

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    internal static string ScriptDir => Path.Combine(StoryContentTests.RepoRoot, "tests", "playthrough");

    /// <summary>The chapter scripts in the order they are played.</summary>
    internal static string[] ChapterScripts() =>
        Directory.GetFiles(ScriptDir, "chapter*.script")
            .OrderBy(f => int.Parse(Path.GetFileNameWithoutExtension(f)["chapter".Length..], CultureInfo.InvariantCulture))
            .ToArray();

    internal static string[] SceneFiles() =>
        Directory.GetFiles(Path.Combine(StoryContentTests.ContentDir, "scenes"), "*.yaml")
            .Select(Path.GetFileNameWithoutExtension).Select(n => n!)
            .Where(n => !n.StartsWith("Test", StringComparison.Ordinal)) // the tests' own fixture scenes
            .OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void A_new_game_is_played_from_the_menu_to_the_end_and_passes_every_scene()
    {
        GameMain.gdt = null;
        GameLanguage.gl = null;
        GameManager.instance = null;
        var options = new HostOptions { DataDir = dataDir, StateDir = dataDir, Headless = true, RandomSeed = 7 };
        using var host = GameHost.Create(options, new ContentLibrary(StoryContentTests.ContentDir, GameAssembly.Assembly), echoLog: false);
        var errors = new List<string>();
        host.Log.Written += (line, error) =>
        {
            if (error || line.Contains("not found", StringComparison.Ordinal) || line.Contains("cannot be loaded", StringComparison.Ordinal))
                errors.Add(line);
        };
        var visited = new List<string>();
        host.World.Scenes.ActiveChanged += (_, next) => visited.Add(next.Name);
        host.World.Scenes.LoadNow(options.FirstScene);

        const float step = 1f / 60;
        var runner = new ScriptRunner(host, step);
        var clock = Stopwatch.StartNew();
        var before = host.World.Clock.Time;
        foreach (var file in ChapterScripts())
        {
            foreach (var (number, line) in ScriptRunner.Lines(File.ReadAllText(file)))
            {
                var problem = runner.Execute(line);
                Assert.True(problem == null,
                    $"{Path.GetFileName(file)}:{number}: {line}: {problem} (in scene {host.World.Scenes.ActiveScene.Name}; scenes so far: {string.Join(" ", visited)})");
                Assert.True(errors.Count == 0, $"{Path.GetFileName(file)}:{number}: {line}: the log has: {string.Join(" | ", errors)}");
            }
        }
        output.WriteLine($"Played {(host.World.Clock.Time - before) / 60:0.0} game minutes in {clock.Elapsed.TotalSeconds:0.0} wall seconds; scenes: {string.Join(" ", visited)}");

        var unaccounted = SceneFiles().Where(s => !visited.Contains(s) && !NotPlayedThrough.ContainsKey(s)).ToArray();
        Assert.True(unaccounted.Length == 0, "never visited and no reason given: " + string.Join(", ", unaccounted));
        var stale = NotPlayedThrough.Keys.Where(visited.Contains).ToArray();
        Assert.True(stale.Length == 0, "visited, so drop the reason: " + string.Join(", ", stale));
        var gone = NotPlayedThrough.Where(r => !r.Value.EndsWith("to come", StringComparison.Ordinal) && !SceneFiles().Contains(r.Key)).Select(r => r.Key).ToArray();
        Assert.True(gone.Length == 0, "a reason for a scene that has no file: " + string.Join(", ", gone));
    }
}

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
public sealed class PlaythroughTests
{
    /// <summary>Scenes a new game does not pass through, and why.</summary>
    internal static readonly Dictionary<string, string> NotPlayedThrough = new(StringComparer.Ordinal)
    {
        ["TakutHantu"] = "a scare; ScareTests meets it at the market counter, the open grave, the dead man and grandma",
        ["TakutAir"] = "a scare; ScareTests walks into the ditch of the cemetery",
        ["Buyar"] = "a scare; ScareTests walks into the cemetery's banyan tree",
        ["NoNet"] = "shown only when the connection probe fails; the connectivity tests reach it",
    };

    private readonly ITestOutputHelper output;

    public PlaythroughTests(ITestOutputHelper output) => this.output = output;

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
        using var game = new PlayRig();
        var clock = Stopwatch.StartNew();
        var before = game.Host.World.Clock.Time;
        foreach (var file in ChapterScripts())
            game.Play(File.ReadAllText(file), Path.GetFileName(file));
        output.WriteLine($"Played {(game.Host.World.Clock.Time - before) / 60:0.0} game minutes in {clock.Elapsed.TotalSeconds:0.0} wall seconds; scenes: {string.Join(" ", game.Visited)}");

        var visited = game.Visited;
        var unaccounted = SceneFiles().Where(s => !visited.Contains(s) && !NotPlayedThrough.ContainsKey(s)).ToArray();
        Assert.True(unaccounted.Length == 0, "never visited and no reason given: " + string.Join(", ", unaccounted));
        var stale = NotPlayedThrough.Keys.Where(visited.Contains).ToArray();
        Assert.True(stale.Length == 0, "visited, so drop the reason: " + string.Join(", ", stale));
        var gone = NotPlayedThrough.Keys.Where(k => !SceneFiles().Contains(k)).ToArray();
        Assert.True(gone.Length == 0, "a reason for a scene that has no file: " + string.Join(", ", gone));
    }
}

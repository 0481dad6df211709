using System.Text.Json;
using Seram.Engine;
using Seram.Game.Tests.Story;

namespace Seram.Game.Tests.Playthrough;

/// <summary>
/// The ways through chapters 2 and 3 that the full playthrough does not take, played headless from a
/// saved game: Continue from the menu into the saved scene, then walking and checking as a player.
/// </summary>
public sealed class UndergroundRoutesTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "seram-routes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    private static string Record(string scene, string startpoint, params string[] items) =>
        JsonSerializer.Serialize(new { scene, collectedItems = items, startpoint });

    /// <summary>Starts the game on a saved record, presses Continue and plays the script; fails on any error line.</summary>
    private GameHost PlayFrom(string record, string script)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"),
            JsonSerializer.Serialize(new Dictionary<string, string> { ["seram"] = record, ["GameLanguage"] = "en" }));
        var options = new HostOptions { DataDir = dataDir, StateDir = dataDir, Headless = true, RandomSeed = 3 };
        var host = GameHost.Create(options, new ContentLibrary(StoryContentTests.ContentDir, GameAssembly.Assembly), echoLog: false);
        var errors = new List<string>();
        host.Log.Written += (line, error) =>
        {
            if (error || line.Contains("not found", StringComparison.Ordinal) || line.Contains("cannot be loaded", StringComparison.Ordinal))
                errors.Add(line);
        };
        host.World.Scenes.LoadNow(options.FirstScene);
        var runner = new ScriptRunner(host, 1f / 60);
        foreach (var (number, line) in ScriptRunner.Lines("wait-scene MainMenu 15\nclick Button-Continue\n" + script))
        {
            var problem = runner.Execute(line);
            Assert.True(problem == null, $"line {number}: {line}: {problem} (in scene {host.World.Scenes.ActiveScene.Name})");
            Assert.True(errors.Count == 0, $"line {number}: {line}: the log has: {string.Join(" | ", errors)}");
        }
        return host;
    }

    [Fact]
    public void The_hole_in_the_upper_tunnels_slides_down_beside_the_cell_and_Dargo_can_be_freed()
    {
        var key = "KunciPenjara(Clone)";
        using var host = PlayFrom(Record("Scene18", "StartPoint", "Linggis(Clone)", "Checkable-dargodipenjara", key), """
            wait-scene Scene18 5
            wait 0.6
            walk-to Fork
            walk-to CheckableMasukWowongan
            expect-active Check true
            key E
            wait-scene Scene16 3
            wait 0.6
            expect-distance Player StartPoint-Mrosot 0 0.05
            expect-active Checkable-dargodipenjara false
            walk-to Checkable-Bebaskandargo
            expect-active Check true
            key E
            wait-scene Scene19 3
            """);
        var saved = host.World.Prefs.Get("seram");
        Assert.Equal(Record("Scene19", "StartPoint", "Linggis(Clone)", "Checkable-dargodipenjara", key, key), saved);
    }

    [Theory]
    [InlineData("Scene13", "StartPoint-keluarmobil")]
    [InlineData("Scene14", "StartPoint-nelponindargo")]
    [InlineData("Scene15", "StartPoint-liatpintubawahtanah")]
    [InlineData("Scene16", "StartPoint-ayonyarikunci")]
    [InlineData("Scene16", "StartPoint-Mrosot")]
    [InlineData("Scene17", "StartPoint")]
    [InlineData("Scene19", "StartPoint")]
    public void Continue_puts_the_player_on_the_saved_start_point(string scene, string startpoint)
    {
        using var host = PlayFrom(Record(scene, startpoint, "Linggis(Clone)", "Checkable-dargodipenjara"), $"""
            wait-scene {scene} 5
            wait 0.6
            expect-distance Player {startpoint} 0 0.05
            """);
    }

    [Theory]
    [InlineData("Scene15", "StartPoint-liatpintubawahtanah", "Linggis", "LinggisSpot-Shed LinggisSpot-Rock LinggisSpot-Fence")]
    [InlineData("Scene16", "StartPoint-ayonyarikunci", "KunciPenjara", "Crossing KunciSpot-East Crossing KunciSpot-West")]
    public void Every_spot_the_spawner_may_pick_can_be_walked_to(string scene, string startpoint, string item, string route)
    {
        var walk = string.Join("\n", route.Split(' ').Select(s => $"walk-to {s}\nexpect-distance Player {s} 0 0.8"));
        using var host = PlayFrom(Record(scene, startpoint, "Linggis(Clone)", "Checkable-dargodipenjara"), $"""
            wait-scene {scene} 5
            wait 0.6
            {walk}
            """);
        // Only the last child is never picked, and the others are all on the route above.
        var spawner = host.World.AllObjects().First(o => o.Get<RandomSpawner>() != null && o.Get<RandomSpawner>()!.objectToSpawn!.Name == item);
        var spots = spawner.Children.Take(spawner.Children.Count - 1).Select(c => c.Name);
        Assert.All(spots, s => Assert.Contains(s, route.Split(' ')));
    }
}

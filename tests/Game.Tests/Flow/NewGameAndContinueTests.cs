using System.Numerics;
using Seram.Engine;

namespace Seram.Game.Tests.Flow;

/// <summary>The shipped scenes, played headless from a fresh install, through a quit and a second launch.</summary>
public sealed class NewGameAndContinueTests : IDisposable
{
    private const string Fresh = "{\"scene\":\"Scene0\",\"collectedItems\":[],\"startpoint\":\"StartPoint-Warung\"}";
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "seram-flow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }

    private GameHost Launch()
    {
        var options = new HostOptions { DataDir = dataDir, StateDir = dataDir, Headless = true, RandomSeed = 1 };
        var host = GameHost.Create(options, new ContentLibrary(Fixture.ContentDir(), GameAssembly.Assembly), echoLog: false);
        host.World.Scenes.LoadNow(options.FirstScene);
        return host;
    }

    private static void Run(ScriptRunner runner, string script)
    {
        foreach (var (number, line) in ScriptRunner.Lines(script))
        {
            var problem = runner.Execute(line);
            Assert.True(problem == null, $"line {number}: {line}: {problem}");
        }
    }

    [Fact]
    public void A_new_game_walks_from_the_warung_into_Scene1_and_a_second_launch_continues_there()
    {
        using (var host = Launch())
        {
            var runner = new ScriptRunner(host, 1f / 60);
            Run(runner, $"""
                wait-scene MainMenu 6
                expect-pref seram {Fresh}
                expect-pref GameLanguage en
                expect-log Current language: en
                expect-text Button-Play Play
                click Button-Play
                wait-scene Scene0 5
                wait 0.6
                """);
            var world = host.World;
            var player = world.Find("Player")!;
            var start = world.Find("StartPoint-Warung")!;
            Assert.True(Vector3.Distance(start.Position, player.Position) < 0.05f, $"player at {player.Position}");
            Assert.True(MathUtil.AngleDegrees(start.Rotation, player.Rotation) < 1f);

            Run(runner, """
                walk-to SceneJumper-Scene1 15
                expect-active LoadingSceneOverlay(Clone) true
                wait-scene Scene1 3
                wait 0.1
                expect-pref seram {"scene":"Scene1","collectedItems":["AudioObject6-PengenKeWC"],"startpoint":"StartPoint-Warung"}
                """);
        }

        using (var host = Launch())
        {
            var runner = new ScriptRunner(host, 1f / 60);
            Run(runner, """
                wait-scene MainMenu 6
                wait 0.1
                expect-text Button-Play New game
                click Button-Continue
                wait-scene Scene1 5
                """);
        }

        // Nothing failed along the way: no behaviour fault, missing template or bad scene.
        var errors = File.ReadAllLines(Path.Combine(dataDir, "seram.log")).Where(Log.IsErrorLine);
        Assert.Empty(errors);
    }
}

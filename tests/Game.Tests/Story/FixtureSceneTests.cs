using Seram.Engine;

namespace Seram.Game.Tests.Story;

/// <summary>Plays the story's fixture scenes from content/scenes with their scripts, as a person would walk them.</summary>
public class FixtureSceneTests
{
    private static string ScriptDir =>
        Path.Combine(StoryContentTests.RepoRoot, "tests", "Game.Tests", "Story", "Scripts");

    [Theory]
    [InlineData("TestCheckpoints", "checkpoints.script")]
    [InlineData("TestVolumes", "volumes.script")]
    [InlineData("TestCarMogok", "carmogok.script")]
    [InlineData("TestTimers", "timers.script")]
    public void The_fixture_scene_plays_its_script(string scene, string script)
    {
        var log = new Log(null, echo: false);
        var world = new World(new WorldOptions
        {
            Scenes = new ContentLibrary(StoryContentTests.ContentDir, GameAssembly.Assembly),
            Log = log,
            RandomSeed = 7,
        });
        using var host = new GameHost(world, log);
        world.Scenes.LoadNow(scene);
        var runner = new ScriptRunner(host, 1f / 60f);
        int rc = runner.Run(File.ReadAllText(Path.Combine(ScriptDir, script)));
        Assert.True(rc == 0, runner.Failure + "\n" + string.Join("\n", log.Lines.TakeLast(15)));
        Assert.DoesNotContain(log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }
}

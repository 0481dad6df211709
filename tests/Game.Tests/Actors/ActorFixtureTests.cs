using Seram.Engine;
using Seram.Game.Tests.Story;

namespace Seram.Game.Tests.Actors;

/// <summary>Plays the characters' fixture scenes from content/scenes with their scripts.</summary>
public class ActorFixtureTests
{
    private static string ScriptDir =>
        Path.Combine(StoryContentTests.RepoRoot, "tests", "Game.Tests", "Actors", "Scripts");

    /// <summary>The game's content, with stand-in scare scenes for any the content does not have yet.</summary>
    private sealed class WithScares(ISceneSource content) : ISceneSource
    {
        private readonly CodeScenes stand = new CodeScenes()
            .Scene("TakutKunti", () => new[] { new SceneObject("TakutKuntiStandIn") })
            .Scene("TakutHantu", () => new[] { new SceneObject("TakutHantuStandIn") });

        public bool HasScene(string name) => content.HasScene(name) || stand.HasScene(name);
        public IReadOnlyList<SceneObject> BuildScene(string name) => content.HasScene(name) ? content.BuildScene(name) : stand.BuildScene(name);
        public bool HasTemplate(string name) => content.HasTemplate(name);
        public SceneObject? BuildTemplate(string name) => content.BuildTemplate(name);
    }

    [Theory]
    [InlineData("TestChase", "chase.script")]
    [InlineData("TestChaseWait", "chasewait.script")]
    [InlineData("TestCompanion", "companion.script")]
    [InlineData("TestDrive", "drive.script")]
    public void The_fixture_scene_plays_its_script(string scene, string script)
    {
        var log = new Log(null, echo: false);
        var world = new World(new WorldOptions
        {
            Scenes = new WithScares(new ContentLibrary(StoryContentTests.ContentDir, GameAssembly.Assembly)),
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

    [Fact]
    public void The_drive_scene_looks_through_the_chase_camera()
    {
        var world = new World(new WorldOptions { Scenes = new ContentLibrary(StoryContentTests.ContentDir, GameAssembly.Assembly) });
        world.Scenes.LoadNow("TestDrive");
        world.Step(1f / 60f);
        Assert.NotNull(Camera.Current(world)!.Owner.Get<CamFollowsPlayer>());
    }
}

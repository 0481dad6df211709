using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Flow.Fixture;

namespace Seram.Game.Tests.Flow;

/// <summary>A scene that cannot load is refused: one line naming it, its covers come down, the player stays.</summary>
public class MissingSceneTests
{
    private const string Missing = "NoSuchScene";

    private static int Refusals(Log log) => log.Lines.Count(l => l.Contains($"Scene \"{Missing}\" cannot be loaded", StringComparison.Ordinal));

    private static bool Covered(World world) =>
        world.AllObjects().Any(o => o.Name == "LoadingSceneOverlay(Clone)" && o.ActiveInHierarchy && !o.IsRemoved)
        || world.Find("LoadingScreen") != null || world.Find("LoadingMessage") != null;

    /// <summary>A playable scene: the player with the scene-change handler, a volume leading nowhere and a checkpoint handler.</summary>
    private static World Playable(Log log)
    {
        var scenes = new CodeScenes()
            .Template("LoadingSceneOverlay", () => new SceneObject("LoadingSceneOverlay"))
            .Scene("Start", () =>
            {
                var loading = new SceneObject("LoadingMessage");
                loading.SetActive(false);
                return new[]
                {
                    Obj("Player", new SceneJumper(), new Player(), new Collider { IsTrigger = true }),
                    new SceneObject("SceneJumper-" + Missing) { Tag = "SceneJumper" }.At(40, 0, 0),
                    new SceneObject("Checkable-pintumasukbunker") { Tag = "Checkable" }.At(-40, 0, 0),
                    loading,
                    Obj("Hud", new CheckableChecks { LoadingMessage = loading }),
                };
            });
        var world = NewWorld(scenes, log: log);
        world.Scenes.LoadNow("Start");
        world.Find("SceneJumper-" + Missing)!.Add(new Collider { IsTrigger = true, Size = new Vector3(2) });
        world.Find("Checkable-pintumasukbunker")!.Add(new Collider { IsTrigger = true, Size = new Vector3(2) });
        world.Step(Frame);
        return world;
    }

    public static TheoryData<string> Ways => new() { "scene-change volume", "checkpoint" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void A_change_to_a_missing_scene_takes_its_cover_down_and_leaves_the_player_in_place(string way)
    {
        var log = new Log(null, echo: false);
        var world = Playable(log);
        var player = world.Find("Player")!;
        if (way == "scene-change volume")
        {
            player.Position = world.Find("SceneJumper-" + Missing)!.Position;
            world.Step(0.02f);
            Assert.True(Covered(world));
        }
        else
        {
            // The scene's checkpoint to "Scene16", which this world does not have.
            player.Position = world.Find("Checkable-pintumasukbunker")!.Position;
            world.Step(0.02f);
            world.Find("Hud")!.Get<CheckableChecks>()!.CheckIt();
        }
        var placed = player.Position;
        world.Run(3f);

        Assert.Equal("Start", world.Scenes.ActiveScene.Name);
        Assert.False(Covered(world));
        Assert.Equal(placed, world.Find("Player")!.Position);
        var named = way == "checkpoint" ? "Scene16" : Missing;
        Assert.Single(log.Lines, l => l.Contains($"Scene \"{named}\" cannot be loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_on_a_record_whose_scene_is_gone_stays_in_the_menu_uncovered()
    {
        var log = new Log(null, echo: false);
        var world = new World(new WorldOptions
        {
            Scenes = new ContentLibrary(ContentDir(), GameAssembly.Assembly),
            Log = log,
            RandomSeed = 1,
        });
        world.Scenes.LoadNow("Intro");
        world.StepUntilScene("MainMenu");
        world.Run(1.2f);
        GameMain.gdt!.scene = Missing;

        world.Ui.FindButton("Button-Play")!.Click();
        world.Run(2f);

        Assert.Equal("MainMenu", world.Scenes.ActiveScene.Name);
        Assert.Null(world.Find("LoadingScreen"));
        Assert.Null(world.Find("PersistentLoadingOverlay"));
        Assert.NotNull(world.Ui.FindButton("Button-Play"));
        Assert.Equal(1, Refusals(log));
    }

    [Fact]
    public void A_timer_asking_every_frame_logs_once_a_second_and_counts_the_rest()
    {
        var log = new Log(null, echo: false);
        var scenes = new CodeScenes().Scene("Start", () => new[] { Obj("Asker", new AskEveryFrame { scene = Missing }) });
        var world = new World(new WorldOptions { Scenes = scenes, Log = log });
        world.Scenes.LoadNow("Start");
        for (int i = 0; i < 180; i++) world.Step(Frame);

        var lines = log.Lines.Where(l => l.Contains(Missing, StringComparison.Ordinal)).ToList();
        Assert.Equal(3, lines.Count);
        Assert.DoesNotContain("more times", lines[0]);
        Assert.All(lines.Skip(1), l => Assert.EndsWith("(refused 59 more times since the last line)", l));
        // Another name is not held back by the first one's quiet second.
        world.Scenes.Load("AnotherMissingScene");
        Assert.Contains(log.Lines, l => l.Contains("Scene \"AnotherMissingScene\" cannot be loaded", StringComparison.Ordinal));
    }

    private sealed class AskEveryFrame : Behaviour
    {
        public string scene = "";
        public override void OnFrame() => World.Scenes.Load(scene);
    }
}

/// <summary>The persistent cover of each load comes down 1 s after that load's own notice.</summary>
public class CoverTimingTests
{
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.6f)]
    [InlineData(0.95f)]
    public void Play_soon_after_the_menu_keeps_the_cover_up_until_the_player_is_placed(float playAfter)
    {
        var world = new World(new WorldOptions { Scenes = new ContentLibrary(Fixture.ContentDir(), GameAssembly.Assembly), RandomSeed = 1 });
        world.Scenes.LoadNow("Intro");
        world.StepUntilScene("MainMenu");
        world.Run(playAfter);
        world.Ui.FindButton("Button-Play")!.Click();
        world.StepUntilScene("Scene0", 1f);

        world.Run(0.9f);
        Assert.NotNull(world.Find("PersistentLoadingOverlay"));
        world.Run(0.2f);
        Assert.Null(world.Find("PersistentLoadingOverlay"));
    }
}

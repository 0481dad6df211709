using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Flow.Fixture;

namespace Seram.Game.Tests.Flow;

public class SceneStartTests
{
    private static readonly Quaternion Facing = MathUtil.Euler(0, 90, 0);

    /// <summary>The first scene's owners, with a kept loading cover, and a playable scene with its level start.</summary>
    private static (World World, SceneObject Overlay) Build(string? startpoint = null)
    {
        SceneObject? overlay = null;
        var scenes = new CodeScenes()
            .Scene("Intro", () =>
            {
                overlay = new SceneObject("PersistentLoadingOverlay");
                var holder = new DestroyOnSceneLoad { loadingoverlay = overlay };
                return new[]
                {
                    Obj("GameMain", new GameMain { appuniqueid = "seram" }, holder).With(overlay),
                    Obj("GameLanguage", new GameLanguage()),
                };
            })
            .Scene("Scene0", () => new[]
            {
                Obj("Level", new LevelInit(), new PlayerSpawner(), new CheckableManager()),
                Obj("Player").At(1, 0, 1),
                new SceneObject("StartPoint-Warung") { LocalRotation = Facing }.At(10, 0.5f, 5),
                Obj("StartPoint-ayonyarikunci").At(-4, 2, 7),
            });
        var world = NewWorld(scenes);
        if (startpoint != null) GameMain.gdt!.startpoint = startpoint;
        return (world, overlay!);
    }

    /// <summary>Asks for the scene and steps the frame that swaps it in; returns the time of that frame.</summary>
    private static double Enter(World world, string scene)
    {
        world.Scenes.Load(scene);
        world.Step(Frame);
        Assert.Equal(scene, world.Scenes.ActiveScene.Name);
        return world.Clock.Time;
    }

    [Fact]
    public void A_new_game_stands_on_the_warung_half_a_second_in_and_the_cover_lifts_a_second_after_the_load()
    {
        var (world, overlay) = Build();
        world.Run(2f);
        Assert.False(overlay.ActiveSelf);

        double loadedAt = Enter(world, "Scene0");
        Assert.True(overlay.ActiveSelf);
        Assert.Equal(new[] { "Scene Changed!", "OnSceneLoaded: Scene0", "Single" }, world.Log.Lines.TakeLast(3));
        world.Step(Frame);
        double startedAt = world.Clock.Time;
        Assert.Equal("Scene0", GameMain.gdt!.scene);
        var player = world.Find("Player")!;

        while (world.Clock.Time + Frame < startedAt + 0.5 - 1e-6) world.Step(Frame);
        Assert.Equal(new Vector3(1, 0, 1), player.Position);
        world.Step(Frame);
        Assert.Equal(new Vector3(10, 0.5f, 5), player.Position);
        Assert.True(MathUtil.AngleDegrees(Facing, player.Rotation) < 0.01f);

        while (world.Clock.Time + Frame < loadedAt + 1 - 1e-6) world.Step(Frame);
        Assert.True(overlay.ActiveSelf);
        world.Step(Frame);
        Assert.False(overlay.ActiveSelf);
    }

    [Fact]
    public void A_start_point_hidden_at_scene_start_puts_the_player_500_units_lower()
    {
        var (world, _) = Build("StartPoint-ayonyarikunci");
        Enter(world, "Scene0");
        world.Run(0.6f);
        Assert.Equal(new Vector3(-4, -498, 7), world.Find("Player")!.Position);
    }

    [Fact]
    public void A_start_point_missing_from_the_scene_leaves_the_player_where_the_scene_put_him()
    {
        var (world, _) = Build("StartPoint-elsewhere");
        Enter(world, "Scene0");
        world.Run(1f);
        Assert.Equal(new Vector3(1, 0, 1), world.Find("Player")!.Position);
        Assert.Equal("{\"scene\":\"Scene0\",\"collectedItems\":[],\"startpoint\":\"StartPoint-elsewhere\"}", world.Prefs.Get("seram"));
    }
}

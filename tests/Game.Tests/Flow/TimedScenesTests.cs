using Seram.Engine;
using static Seram.Game.Tests.Flow.Fixture;

namespace Seram.Game.Tests.Flow;

public class TimedScenesTests
{
    [Fact]
    public void A_timed_scene_moves_to_the_menu_ten_seconds_after_it_starts_by_default()
    {
        var scenes = new CodeScenes()
            .Scene("Splash", () => new[] { Obj("Timer", new ChangeSceneByTimer()) })
            .Scene("MainMenu", () => new[] { Obj("Menu") });
        var world = NewWorld(scenes);
        world.Scenes.LoadNow("Splash");
        world.Step(0.02f);
        world.Run(9.96f);
        Assert.Equal("Splash", world.Scenes.ActiveScene.Name);
        world.Step(0.02f);
        world.Step(0.02f);
        Assert.Equal("MainMenu", world.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_end_screen_rewinds_only_the_scene()
    {
        var scenes = new CodeScenes().Scene("Tamat", () => new[] { Obj("End", new Tamat()) });
        var world = NewWorld(scenes);
        GameMain.gdt!.scene = "Scene23";
        GameMain.gdt.startpoint = "StartPoint-Mrosot";
        GameMain.gdt.collectedItems.Add("BoatFinal(Clone)");
        world.Scenes.Load("Tamat");
        world.Step(Frame);
        world.Step(Frame);
        Assert.Equal("{\"scene\":\"Scene0\",\"collectedItems\":[\"BoatFinal(Clone)\"],\"startpoint\":\"StartPoint-Mrosot\"}", world.Prefs.Get("seram"));
    }

    [Fact]
    public void A_removed_cover_holder_no_longer_hears_scene_changes()
    {
        var overlay = new SceneObject("Cover");
        var scenes = new CodeScenes()
            .Scene("A", () => new[] { Obj("Holder", new DestroyOnSceneLoad { loadingoverlay = overlay }) })
            .Scene("B", () => new[] { Obj("Ground") });
        var world = NewWorld(scenes);
        world.Add(overlay);
        world.KeepAcrossScenes(overlay);
        world.Scenes.LoadNow("A");
        world.Run(1.1f);
        Assert.False(overlay.ActiveSelf);

        // Loading B removes the holder with scene A: the swap's notices find nobody listening.
        world.Scenes.Load("B");
        world.Run(2f);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(1, world.Log.Lines.Count(l => l == "Scene Changed!"));
    }
}

using Seram.Engine;

namespace Seram.Game.Tests.Flow;

/// <summary>The menu's backdrop is one still picture, so a window showing it redraws nothing while the player reads.</summary>
public class StillBackdropTests
{
    private static bool IsFigure(string model) =>
        FigurePose.IsFigure(ModelFile.Load(Path.Combine(Fixture.ContentDir(), "models", model + ModelFile.Extension)));

    [Fact]
    public void The_main_menu_backdrop_keeps_its_signature_while_nothing_happens()
    {
        var world = new World(new WorldOptions { Scenes = new ContentLibrary(Fixture.ContentDir(), GameAssembly.Assembly), RandomSeed = 1 });
        world.Scenes.LoadNow("Intro");
        world.StepUntilScene("MainMenu");
        world.Run(2f);
        Assert.Contains(world.AllObjects(), o => o.ActiveInHierarchy && o.Get<ShapeRenderer>()?.Model is { } m && IsFigure(m));
        int first = FrameSignature.Of(world, Camera.Current(world), (float)world.Clock.Time, IsFigure);
        world.Run(3f);
        Assert.Equal(first, FrameSignature.Of(world, Camera.Current(world), (float)world.Clock.Time, IsFigure));
    }
}

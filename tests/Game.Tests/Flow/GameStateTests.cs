using Seram.Game;

namespace Seram.Game.Tests.Flow;

/// <summary>Each world keeps its own game state; the class-wide doors open on the world last played on this thread.</summary>
public sealed class GameStateTests
{
    [Fact]
    public void Two_games_on_one_thread_share_nothing_and_the_doors_follow_the_one_played()
    {
        using var a = new HeadlessGame();
        using var b = new HeadlessGame();

        a.Frame();
        GameLanguage.gl!.Setlanguage("id");
        GameMain.gdt!.scene = "Scene9";
        MyCarController.carAcceleration = 1f;

        Assert.Equal("id", GameLanguage.Of(a.World)!.currentLanguage);
        Assert.Equal("en", GameLanguage.Of(b.World)!.currentLanguage);
        Assert.Equal("Scene9", GameMain.Data(a.World)!.scene);
        Assert.Equal(GameMain.NewGameScene, GameMain.Data(b.World)!.scene);
        Assert.Equal(0f, GameState.Of(b.World).CarAcceleration);

        b.Frame();
        Assert.Same(GameMain.Data(b.World), GameMain.gdt);
        Assert.Equal("en", GameLanguage.gl!.currentLanguage);
        Assert.Equal(0f, MyCarController.carAcceleration);
        a.Frame();
        Assert.Same(GameMain.Data(a.World), GameMain.gdt);
        Assert.Equal(1f, MyCarController.carAcceleration);

        // Another thread has played no world: its doors open on none.
        GameData? seen = new();
        var other = new Thread(() => seen = GameMain.gdt);
        other.Start();
        other.Join();
        Assert.Null(seen);
    }
}

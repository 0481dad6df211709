namespace Seram.Game.Tests.Playthrough;

/// <summary>
/// The five scare scenes as shipped: the ghost is glimpsed at the edge of the torch first, then it is in
/// the player's face with the scream and the handheld's shudder, the line follows, and the menu comes
/// back by itself with the record as it was.
/// </summary>
public sealed class ScareSceneTests
{
    private const string Record = "{\"scene\":\"Scene7\",\"collectedItems\":[],\"startpoint\":\"StartPoint-Warung\"}";

    public static TheoryData<string> Scares() => new() { "TakutHantu", "TakutAir", "TakutKunti", "TakutNenekBangun", "Buyar" };

    [Theory]
    [MemberData(nameof(Scares))]
    public void The_ghost_is_glimpsed_then_rushes_screaming_and_the_menu_comes_back(string scare)
    {
        using var game = new PlayRig(Record);
        game.Play("wait-scene MainMenu 8", "menu");
        Assert.True(game.Host.World.Scenes.Load(scare));
        game.Play($"""
            wait-scene {scare} 2
            wait 2
            expect-distance Ghost ScareCamera 4 11
            expect-active Scream false
            wait 1.3
            expect-active Scream false
            expect-active ScareLine false
            """, $"{scare}: the build-up");
        var device = game.Host.World.Device;
        int shudders = device.VibrationCount;
        game.Play("""
            wait 0.4
            expect-active Scream true
            expect-distance Lunge ScareCamera 0 2.6
            wait 0.7
            expect-active ScareLine true
            """, $"{scare}: the rush");
        Assert.Equal(shudders + 1, device.VibrationCount);
        game.Play("wait-scene MainMenu 3", $"{scare}: the return");
        Assert.Equal(Record, game.Host.World.Prefs.Get(PlayRig.ProgressKey));
    }
}

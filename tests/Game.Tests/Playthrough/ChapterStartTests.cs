using System.Numerics;

namespace Seram.Game.Tests.Playthrough;

/// <summary>
/// A game quit right after a chapter's first checkpoint (the record as that checkpoint wrote it) and
/// continued from the menu resumes in the scene the checkpoint named, with the player where that
/// scene starts them.
/// </summary>
public sealed class ChapterStartTests
{
    public static TheoryData<string, string, string> Checkpoints() => new()
    {
        // the record as saved, the scene Continue must load, the object the player must stand on
        { "{\"scene\":\"Scene6\",\"collectedItems\":[\"AudioObject6-PengenKeWC\",\"AudioObject26-DargoDateng\"],\"startpoint\":\"StartPoint-Warung\"}", "Scene6", "StartPoint-Teras" },
        { "{\"scene\":\"Scene0\",\"collectedItems\":[],\"startpoint\":\"StartPoint-Warung\"}", "Scene0", "StartPoint-Warung" },
        // Chapter 3 begins where Dargo's phone sent the player: the field with the door in the ground.
        { "{\"scene\":\"Scene15\",\"collectedItems\":[],\"startpoint\":\"StartPoint-liatpintubawahtanah\"}", "Scene15", "StartPoint-liatpintubawahtanah" },
        // Chapter 2: the run to the car saved "Scene9" and left the start point of grandma's yard; the car stays parked.
        { "{\"scene\":\"Scene9\",\"collectedItems\":[\"AudioObject6-PengenKeWC\"],\"startpoint\":\"StartPoint-Teras\"}", "Scene9", "CarParked" },
        // Chapter 3: Dargo's phone saved the field and its start point before "Dialog3".
        { "{\"scene\":\"Scene15\",\"collectedItems\":[\"AudioObject23-LiatPakPolurSekarat\"],\"startpoint\":\"StartPoint-liatpintubawahtanah\"}", "Scene15", "StartPoint-liatpintubawahtanah" },
    };

    [Theory]
    [MemberData(nameof(Checkpoints))]
    public void Continue_resumes_at_the_checkpoints_scene_and_start(string record, string scene, string startObject)
    {
        using var game = new PlayRig(record);
        game.Play($"""
            wait-scene MainMenu 8
            click Button-Continue
            wait-scene {scene} 5
            wait 0.7
            """, scene);
        var player = game.Host.World.Find("Player")!;
        var start = game.Host.World.Find(startObject)!;
        Assert.True(Vector3.Distance(player.Position, start.Position) < 0.1f, $"player at {player.Position}, {startObject} at {start.Position}");
    }
}

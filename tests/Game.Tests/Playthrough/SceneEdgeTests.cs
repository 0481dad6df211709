using System.Numerics;
using Seram.Engine;

namespace Seram.Game.Tests.Playthrough;

/// <summary>Walking at any edge of a walled scene stops the player at the wall, on the ground, never off it.</summary>
public sealed class SceneEdgeTests
{
    public static TheoryData<string> WalledScenes()
    {
        var data = new TheoryData<string>();
        foreach (var scene in PlaythroughTests.SceneFiles())
        {
            var text = File.ReadAllText(Path.Combine(Story.StoryContentTests.ContentDir, "scenes", scene + ".yaml"));
            if (text.Contains("template: SceneBounds", StringComparison.Ordinal)) data.Add(scene);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(WalledScenes))]
    public void Walking_into_each_edge_stops_at_the_wall(string scene)
    {
        using var game = new PlayRig($"{{\"scene\":\"{scene}\",\"collectedItems\":[],\"startpoint\":\"\"}}");
        game.Play($"""
            wait-scene MainMenu 8
            click Button-Continue
            wait-scene {scene} 5
            wait 0.7
            """, scene);
        var world = game.Host.World;
        var bounds = world.Find("SceneBounds")!;
        foreach (var edgeName in new[] { "EdgeNorth", "EdgeSouth", "EdgeEast", "EdgeWest" })
        {
            var edge = world.Find(edgeName)!;
            var inward = Vector3.Normalize(new Vector3(bounds.Position.X - edge.Position.X, 0, bounds.Position.Z - edge.Position.Z));
            var player = world.Find("Player")!;
            player.Position = new Vector3(edge.Position.X, 0.05f, edge.Position.Z) + inward * 3;
            var motor = player.Get<CharacterMotor>()!;
            for (int i = 0; i < 240; i++)
            {
                motor.Move(-inward * 4 * PlayRig.Step);
                game.Host.Frame(PlayRig.Step);
            }
            var fromWall = Vector3.Dot(player.Position - edge.Position, inward);
            Assert.True(fromWall > 0 && player.Position.Y > -0.5f, $"{scene}: at {edgeName} the player ended at {player.Position}");
            Assert.Equal(scene, game.Scene);
        }
    }
}

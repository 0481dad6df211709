namespace Seram.Game.Tests.Flow;

/// <summary>
/// What happens mid-scene (a line of dialogue coming up, a sound spawned, a timer running out, a
/// car reaching a waypoint) allocates nothing: the scene is played as the window's benchmark plays
/// it, scene changes held, 90 frames in and then 600 frames measured.
/// </summary>
public class SceneEventAllocationTests
{
    private const int Warmup = 90;
    private const int Measured = 600;

    [Theory]
    [InlineData("Scene4")]    // a thought after a timer, then its subtitle
    [InlineData("Scene23")]   // a chain of dialogue lines
    [InlineData("Dialog1")]   // dialogue lines shown by timers
    public void Events_in_a_played_scene_allocate_nothing(string scene)
    {
        // A whole run again: the runtime now and then charges a thread a one-off ~8 KB when a
        // background collection ends, while a real allocation shows in every run.
        var frames = new List<int>();
        for (int attempt = 0; attempt < 3; attempt++)
        {
            frames = AllocatingFrames(scene);
            if (frames.Count == 0) return;
        }
        Assert.Fail($"{scene}: frames that allocated (after {Warmup} frames in): {string.Join(", ", frames)}");
    }

    private static List<int> AllocatingFrames(string scene)
    {
        using var game = new HeadlessGame(scene);
        game.World.Scenes.Held = true;
        game.Frame(Warmup);
        var frames = new List<int>(Measured);
        for (int i = 0; i < Measured; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            if (GC.GetAllocatedBytesForCurrentThread() != before) frames.Add(i);
        }
        return frames;
    }
}

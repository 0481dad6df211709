using Seram.Engine;

namespace Seram.Game.Tests.Flow;

/// <summary>
/// What happens mid-scene (a line of dialogue coming up, a sound spawned, a timer running out, a
/// car reaching a waypoint, a scene change asked for) allocates nothing: every scene is played as
/// the window's benchmark plays it, scene changes held, 90 frames in and then 600 frames measured.
/// The sound is the game's own mix, heard by an output that keeps nothing, as a device would.
/// </summary>
public class SceneEventAllocationTests
{
    private const int Warmup = 90;
    private const int Measured = 600;

    /// <summary>A device that hears the mix and keeps nothing.</summary>
    private sealed class Ears : IAudioOutput
    {
        public long Samples;
        public void Write(ReadOnlySpan<short> samples) => Samples += samples.Length;
        public void Dispose() { }
    }

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(ContentFolder.OfRepository(), "scenes"), "*.yaml").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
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
        var dir = Directory.CreateTempSubdirectory("seram-alloc-").FullName;
        try
        {
            var options = HostOptions.Parse(new[] { "--headless", "--data-dir", dir, "--scene", scene, "--content", ContentFolder.OfRepository() });
            using var host = GameStart.CreateHost(options, sound: null, opener: null, echoLog: false);
            var ears = new Ears();
            ((SoundMixer)host.World.Sound.Backend).AddOutput(ears);
            Assert.True(GameStart.LoadFirstScene(host, scene));
            host.World.Scenes.Held = true;
            for (int i = 0; i < Warmup; i++) host.Frame(1f / 60);
            var frames = new List<int>(Measured);
            for (int i = 0; i < Measured; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Frame(1f / 60);
                if (GC.GetAllocatedBytesForCurrentThread() != before) frames.Add(i);
            }
            Assert.True(ears.Samples > 0, $"{scene}: nothing was mixed");
            return frames;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }
}

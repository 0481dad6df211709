namespace Seram.Engine.Tests.Core;

/// <summary>The host's start-up hook, the blocking widget and the services options.</summary>
public class HostHooksTests
{
    [Fact]
    public void Work_after_the_first_frame_runs_once_after_that_frame_was_drawn()
    {
        var world = new World();
        var host = new GameHost(world, world.Log);
        var order = new List<string>();
        host.Draw = () => order.Add("draw " + world.Clock.Frame);
        host.AfterFirstFrame = () => order.Add("after " + world.Clock.Frame);
        host.Frame(1f / 60);
        host.Frame(1f / 60);
        Assert.Equal(new[] { "draw 1", "after 1", "draw 2" }, order);
    }

    private sealed class ListeningSound : ISoundBackend
    {
        public readonly List<(System.Numerics.Vector3 At, bool Paused)> Frames = new();
        public void Play(SoundSource source, SoundClip clip, bool loop, bool oneShot) { }
        public void Stop(SoundSource source) { }
        public void Update(SoundSystem system, float seconds, bool paused) => Frames.Add((system.ListenerPosition, paused));
    }

    [Fact]
    public void Every_frame_the_sound_hears_from_the_camera_looked_through_and_a_frozen_game_holds_it()
    {
        var sound = new ListeningSound();
        var scenes = new CodeScenes().Scene("S", () =>
        {
            var eye = new SceneObject("Eye") { LocalPosition = new System.Numerics.Vector3(3, 1.6f, -2) };
            eye.Add(new Camera());
            return new[] { eye };
        });
        var world = new World(new WorldOptions { Scenes = scenes, Sound = sound });
        world.Scenes.LoadNow("S");
        // No window: the headless host plays the same frame's sound.
        var host = new GameHost(world, world.Log);
        host.Frame(1f / 60);
        Assert.Equal((new System.Numerics.Vector3(3, 1.6f, -2), false), sound.Frames[^1]);
        world.Find("Eye")!.LocalPosition = new System.Numerics.Vector3(0, 1.6f, 5);
        world.Clock.TimeScale = 0f;
        host.Frame(1f / 60);
        Assert.Equal((new System.Numerics.Vector3(0, 1.6f, 5), true), sound.Frames[^1]);
        Assert.Equal(2, sound.Frames.Count);
    }

    [Fact]
    public void A_shown_blocking_widget_keeps_every_lower_button_from_the_pointer_and_focus()
    {
        var world = new World();
        SceneObject Button(string name, int order, float x)
        {
            var o = new SceneObject(name);
            o.Add(new Button { Order = order, OffsetMin = new System.Numerics.Vector2(x, 0), OffsetMax = new System.Numerics.Vector2(x + 10, 10), AnchorMax = System.Numerics.Vector2.Zero });
            return world.Add(o);
        }
        Button("Low", 10, 0);
        Button("High", 901, 100);
        var cover = new SceneObject("Cover");
        cover.Add(new Panel { Order = 900, BlocksBelow = true, Color = new Rgba(0, 0, 0, 0) });
        world.Add(cover);
        world.Ui.Layout(1920, 1080);
        var buttons = new List<Button>();
        world.Ui.ActiveButtons(buttons);
        Assert.Equal(new[] { "High" }, buttons.Select(b => b.Owner.Name));
        cover.SetActive(false);
        world.Ui.ActiveButtons(buttons);
        Assert.Equal(new[] { "Low", "High" }, buttons.Select(b => b.Owner.Name));
    }

    [Theory]
    [InlineData(new[] { "--services", "http://127.0.0.1:8080", "--probe", "none" }, "http://127.0.0.1:8080", "none")]
    [InlineData(new[] { "--probe", "https://www.example.com/" }, null, "https://www.example.com/")]
    [InlineData(new string[0], null, null)]
    public void Services_and_probe_addresses_come_from_the_command_line(string[] args, string? services, string? probe)
    {
        var o = HostOptions.Parse(args);
        Assert.Empty(o.Errors);
        Assert.Equal(services, o.ServicesUrl);
        Assert.Equal(probe, o.ProbeUrl);
        Assert.Contains("--services URL", HostOptions.Usage);
        Assert.Contains("--probe URL|none", HostOptions.Usage);
    }
}

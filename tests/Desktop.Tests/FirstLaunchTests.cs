using System.Numerics;
using Seram.Engine;
using Seram.Game;

namespace Seram.Desktop.Tests;

/// <summary>
/// The very first launch, through the window's own start-up (the shipped first scene, then the
/// brightness screen the window offers), with the host's UI navigator turning keys into clicks.
/// </summary>
public sealed class FirstLaunchTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("seram-first-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private static Vector2 Centre(RectF r) => new(r.X + r.W / 2, r.Y + r.H / 2);

    private (GameHost Host, UiNavigator Navigator) Launch()
    {
        // No connectivity probe: this machine has no network, and the gate's "NoNet" is another story.
        var options = HostOptions.Parse(new[] { "--data-dir", dir, "--probe", "none" });
        var host = GameStart.CreateHost(options, sound: null, opener: null, echoLog: false);
        var navigator = host.Navigator;
        Assert.True(GameStart.LoadFirstScene(host, options.FirstScene));
        GameStart.WindowOpened(host.World);
        return (host, navigator);
    }

    private static void Frames(GameHost host, int n, Action<InputState>? input = null)
    {
        for (int i = 0; i < n; i++)
        {
            host.PollInput = input == null ? null : () => input(host.World.Input);
            host.World.Ui.Layout(1280, 720);
            host.Frame(1f / 60);
        }
        host.PollInput = null;
    }

    public static TheoryData<string> Closers => new() { "Enter", "GamepadA", "click" };

    [Theory]
    [MemberData(nameof(Closers))]
    public void The_brightness_screen_shows_on_top_closes_at_once_and_the_menu_follows(string closer)
    {
        var (host, navigator) = Launch();
        var world = host.World;
        Frames(host, 90);

        // Nothing draws over it, the game waits, and it is not yet counted as offered.
        var screen = OptionsScreen.Current(world)!;
        Assert.True(screen.calibration);
        int top = screen.Owner.Get<Widget>()!.Order;
        Assert.DoesNotContain(world.Ui.Widgets, w => w.Owner.ActiveInHierarchy && w.Order >= top && !Under(w.Owner, screen.Owner));
        Assert.Equal("Intro", world.Scenes.ActiveScene.Name);
        Assert.False(GameOptions.For(world).BrightnessCalibrated);
        Assert.Equal("OptionsBack", navigator.Focused?.Owner.Name);
        // It says which keys close it.
        Assert.Equal("Press Enter or Esc when done (A on a gamepad).", world.Find("CalibrationKeys")?.Get<TextWidget>()?.Text);

        var done = world.Ui.FindButton("OptionsBack")!;
        if (closer == "click")
        {
            Frames(host, 1, i => { i.Pointer = Centre(done.Rect); i.SetKey(Key.MouseLeft, true); });
            Frames(host, 1, i => { i.Pointer = Centre(done.Rect); i.SetKey(Key.MouseLeft, false); });
        }
        else
        {
            var key = Enum.Parse<Key>(closer);
            Frames(host, 1, i => i.SetKey(key, true));
            Frames(host, 1, i => i.SetKey(key, false));
        }

        Assert.Null(OptionsScreen.Current(world));
        Assert.True(GameOptions.For(world).BrightnessCalibrated);
        Assert.Equal(1f, world.Clock.TimeScale);
        // The window builds scenes in the background: give the build real time as well.
        var until = DateTime.UtcNow.AddSeconds(60);
        for (int i = 0; world.Scenes.ActiveScene.Name != "MainMenu" && (i < 6 * 60 || DateTime.UtcNow < until); i++)
        {
            Frames(host, 1);
            if (i >= 4 * 60) Thread.Sleep(5);
        }
        Assert.Equal("MainMenu", world.Scenes.ActiveScene.Name);
        Frames(host, 80);
        Assert.Null(world.Find("PersistentLoadingOverlay"));
        Assert.NotNull(world.Ui.FindButton("Button-Play"));
        host.Dispose();

        // The next launch goes straight on.
        var (again, _) = Launch();
        Assert.Null(OptionsScreen.Current(again.World));
        again.Dispose();
    }

    private static bool Under(SceneObject o, SceneObject root)
    {
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}

using System.Numerics;
using Seram.Engine;

namespace Seram.Game.Tests.Flow;

/// <summary>The driving buttons and the on-screen check button: there for the mouse and touch, out of the way for keys and a gamepad.</summary>
public class OnScreenControlsTests
{
    private static bool Shown(World world, string name) => world.Find(name)?.Get<Button>() is { Hidden: false };

    [Theory]
    // Option, device last used -> the driving buttons show.
    [InlineData(OnScreenControls.Auto, InputDevice.Keyboard, false)]
    [InlineData(OnScreenControls.Auto, InputDevice.Gamepad, false)]
    [InlineData(OnScreenControls.Auto, InputDevice.Pointer, true)]
    [InlineData(OnScreenControls.On, InputDevice.Keyboard, true)]
    [InlineData(OnScreenControls.Off, InputDevice.Pointer, false)]
    public void The_driving_buttons_show_for_the_pointer_or_as_the_option_says(OnScreenControls option, InputDevice device, bool shown)
    {
        using var game = new HeadlessGame("TestDrive");
        GameOptions.For(game.World).OnScreenControls = option;
        game.World.Input.LastDevice = device;
        game.Frame(2);
        foreach (var b in new[] { "CarLeft", "CarRight", "CarPedal", "CarReverse", "CarLights", "CarRestart" })
            Assert.True(Shown(game.World, b) == shown, $"{b} is {(shown ? "hidden" : "shown")}");
    }

    [Fact]
    public void Hidden_buttons_take_no_click_and_a_key_still_drives()
    {
        using var game = new HeadlessGame("TestDrive");
        game.World.Input.LastDevice = InputDevice.Keyboard;
        game.Frame(70);
        game.World.Ui.Layout(1920, 1080);
        var pedal = game.World.Ui.FindButton("CarPedal")!;
        Assert.True(pedal.Hidden);
        var centre = new Vector2(pedal.Rect.X + pedal.Rect.W / 2, pedal.Rect.Y + pedal.Rect.H / 2);
        game.Host.PollInput = () =>
        {
            game.World.Input.Pointer = centre;
            game.World.Input.SetKey(Key.MouseLeft, true);
        };
        game.Frame(30);
        Assert.False(pedal.IsHeld);
        game.Host.PollInput = () => game.World.Input.SetKey(Key.W, true);
        game.Frame(60);
        Assert.True(game.World.Find("Player")!.Get<VehicleController>()!.Speed > 2f);
    }

    [Fact]
    public void The_option_is_stored_and_read_back()
    {
        using var game = new HeadlessGame("TestDrive");
        var options = GameOptions.For(game.World);
        Assert.Equal(OnScreenControls.Auto, options.OnScreenControls);
        options.OnScreenControls = OnScreenControls.Off;
        Assert.Equal("Off", game.World.Prefs.Get(GameOptions.OnScreenControlsKey));
    }
}

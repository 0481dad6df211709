using System.Numerics;
using static Seram.Engine.Tests.Core.Fixtures;

namespace Seram.Engine.Tests.UI;

/// <summary>Hold buttons (a pedal): the press calls run when the pointer goes down on them, the release calls when it lets go.</summary>
public class HoldButtonTests
{
    private sealed class Pedal : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Set(float v) => Calls.Add("set " + v);
        public void Click() => Calls.Add("click");
    }

    private static (World, Button, Pedal, UiNavigator) Build()
    {
        var pedal = new Pedal();
        var button = new Button { AnchorMin = new Vector2(0.5f), AnchorMax = new Vector2(0.5f), OffsetMin = new Vector2(-100, -100), OffsetMax = new Vector2(100, 100) };
        button.OnPress.Add(new ButtonBinding("press", () => pedal.Set(1)));
        button.OnRelease.Add(new ButtonBinding("release", () => pedal.Set(0)));
        button.OnClick.Add(new ButtonBinding("click", pedal.Click));
        var world = WorldWith(("S", () => new[] { Obj("Pedal", pedal, button) }), ("Other", () => new[] { Obj("Nothing") }));
        world.Scenes.LoadNow("S");
        world.Step(0.02f);
        world.Ui.Layout(1920, 1080);
        return (world, button, pedal, new UiNavigator());
    }

    private static void Frame(World world, UiNavigator nav, Vector2 pointer, bool down)
    {
        world.Input.Pointer = pointer;
        world.Input.SetKey(Key.MouseLeft, down);
        nav.Update(world, captured: false, Key.E);
        world.Step(0.02f);
        world.Input.EndFrame();
    }

    private static readonly Vector2 On = new(960, 540), Off = new(100, 100);

    [Fact]
    public void Holding_sends_the_press_once_and_letting_go_sends_the_release_then_the_click()
    {
        var (world, button, pedal, nav) = Build();
        for (int i = 0; i < 10; i++) Frame(world, nav, On, true);
        Assert.Equal(new[] { "set 1" }, pedal.Calls);
        Assert.True(button.IsHeld && button.Pressed);
        Frame(world, nav, On, false);
        Assert.Equal(new[] { "set 1", "set 0", "click" }, pedal.Calls);
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void Letting_go_elsewhere_still_releases_but_does_not_click()
    {
        var (world, _, pedal, nav) = Build();
        Frame(world, nav, On, true);
        Frame(world, nav, Off, true);
        Frame(world, nav, Off, false);
        Assert.Equal(new[] { "set 1", "set 0" }, pedal.Calls);
        // Pressing down off the button and sliding onto it presses nothing.
        Frame(world, nav, Off, true);
        Frame(world, nav, On, true);
        Frame(world, nav, On, false);
        Assert.Equal(new[] { "set 1", "set 0" }, pedal.Calls);
    }

    [Fact]
    public void A_button_that_goes_away_while_held_sends_no_release()
    {
        var (world, button, pedal, nav) = Build();
        Frame(world, nav, On, true);
        world.Scenes.Load("Other");
        Frame(world, nav, On, true);
        Frame(world, nav, On, true);
        Frame(world, nav, On, false);
        Assert.Equal(new[] { "set 1" }, pedal.Calls);
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void A_button_that_takes_no_focus_is_skipped_by_the_menu_keys()
    {
        var (world, button, pedal, nav) = Build();
        button.Focusable = false;
        foreach (var key in new[] { Key.Right, Key.Down, Key.Tab, Key.Enter, Key.GamepadA })
        {
            world.Input.SetKey(key, true);
            nav.Update(world, captured: false, Key.E);
            world.Step(0.02f);
            world.Input.EndFrame();
            world.Input.SetKey(key, false);
        }
        Assert.Null(nav.Focused);
        Assert.Empty(pedal.Calls);
        // The mouse still holds and clicks it, and a click gives it no focus either.
        Frame(world, nav, On, true);
        Frame(world, nav, On, false);
        Assert.Equal(new[] { "set 1", "set 0", "click" }, pedal.Calls);
        Assert.Null(nav.Focused);
    }
}

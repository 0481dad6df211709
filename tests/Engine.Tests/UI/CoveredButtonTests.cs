using System.Numerics;
using static Seram.Engine.Tests.Core.Fixtures;

namespace Seram.Engine.Tests.UI;

/// <summary>A button under a shown panel, picture or button drawn above it takes no pointer, focus or key.</summary>
public class CoveredButtonTests
{
    private sealed class Counter : Behaviour
    {
        public int Clicks;
        public void Hit() => Clicks++;
    }

    private static (World World, Button Button, Counter Counter, SceneObject Cover) Build(Widget? cover)
    {
        var counter = new Counter();
        var button = new Button { Hotkey = Key.E, Order = 20, AnchorMin = new Vector2(0.5f), AnchorMax = new Vector2(0.5f), OffsetMin = new Vector2(-100, -40), OffsetMax = new Vector2(100, 40) };
        button.OnClick.Add(new ButtonBinding("hit", counter.Hit));
        var coverObject = new SceneObject("Cover");
        if (cover != null) coverObject.Add(cover);
        var world = WorldWith(("S", () => new[] { Obj("Go", counter, button), coverObject }));
        world.Scenes.LoadNow("S");
        world.Step(0.02f);
        world.Ui.Layout(1920, 1080);
        return (world, button, counter, coverObject);
    }

    private static void Press(World world, UiNavigator nav, Key key, Vector2 pointer)
    {
        foreach (var down in new[] { true, false })
        {
            world.Input.Pointer = pointer;
            world.Input.SetKey(key, down);
            nav.Update(world, captured: false, Key.E);
            world.Ui.ProcessHotkeys(world.Input);
            world.Step(0.02f);
            world.Input.EndFrame();
        }
    }

    public static TheoryData<string, Widget?, int> Covers => new()
    {
        { "nothing", null, 1 },
        { "a full-screen cover above", new Panel { Order = 90, Color = new Rgba(0, 0, 0) }, 0 },
        { "a menu's button above", new Button { Order = 200, OffsetMin = new Vector2(800, 400), OffsetMax = new Vector2(-800, -400) }, 0 },
        { "a picture above", new ImageWidget { Order = 30 }, 0 },
        { "a clear container above", new Panel { Order = 90, Color = Rgba.Clear }, 1 },
        { "a panel below", new Panel { Order = 10, Color = new Rgba(0, 0, 0) }, 1 },
        { "a panel above elsewhere", new Panel { Order = 90, Color = new Rgba(0, 0, 0), AnchorMax = Vector2.Zero, OffsetMax = new Vector2(300, 300) }, 1 },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void Pointer_focus_and_hotkey_reach_the_button_only_when_nothing_shown_covers_it(string what, Widget? cover, int each)
    {
        var centre = new Vector2(960, 540);
        foreach (var key in new[] { Key.MouseLeft, Key.Enter, Key.E })
        {
            var (world, button, counter, _) = Build(cover is null ? null : Clone(cover));
            var nav = new UiNavigator();
            if (key == Key.Enter) Press(world, nav, Key.Down, new Vector2(-1, -1));
            Press(world, nav, key, centre);
            Assert.True(each == counter.Clicks, $"{what}, {key}: {counter.Clicks} clicks");
        }
    }

    [Fact]
    public void A_hidden_cover_hides_nothing()
    {
        var (world, _, counter, cover) = Build(new Panel { Order = 90, Color = new Rgba(0, 0, 0) });
        cover.SetActive(false);
        Press(world, new UiNavigator(), Key.MouseLeft, new Vector2(960, 540));
        Assert.Equal(1, counter.Clicks);
    }

    private static Widget Clone(Widget w) => w switch
    {
        Panel p => new Panel { Order = p.Order, Color = p.Color, AnchorMin = p.AnchorMin, AnchorMax = p.AnchorMax, OffsetMin = p.OffsetMin, OffsetMax = p.OffsetMax },
        Button b => new Button { Order = b.Order, AnchorMin = b.AnchorMin, AnchorMax = b.AnchorMax, OffsetMin = b.OffsetMin, OffsetMax = b.OffsetMax },
        ImageWidget i => new ImageWidget { Order = i.Order },
        _ => throw new ArgumentException(w.GetType().Name),
    };
}

using System.Numerics;
using static Seram.Engine.Tests.Core.Fixtures;

namespace Seram.Engine.Tests.UI;

/// <summary>A screen laid out for a width: on a narrower window its children shrink together, text and all, and stay on it.</summary>
public class FitWidthTests
{
    [Theory]
    // Wide enough: the height's scale, as everywhere else.
    [InlineData(1920, 1080, 1f)]
    [InlineData(2560, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3)]
    // Narrower than 1900 reference pixels at the height's scale: the width's.
    [InlineData(1280, 1024, 1280f / 1900)]
    [InlineData(1024, 768, 1024f / 1900)]
    public void Children_of_a_fitted_screen_shrink_to_its_width(float width, float height, float scale)
    {
        var root = new Panel { FitWidth = 1900 };
        // The outermost control of a column, 930 reference pixels right of the middle.
        var edge = new TextWidget { Text = "Off", FontSize = 34, AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), OffsetMin = new Vector2(870, 180), OffsetMax = new Vector2(930, 228) };
        var outside = new TextWidget { Text = "Back", FontSize = 34, AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), OffsetMin = new Vector2(870, 180), OffsetMax = new Vector2(930, 228) };
        var screen = Obj("Screen", root);
        var world = WorldWith(("S", () => new[] { screen, Obj("Elsewhere", outside) }));
        world.Scenes.LoadNow("S");
        world.AddChild(screen, Obj("Edge", edge));
        world.Ui.Layout(width, height);

        // The root itself still fills the screen.
        Assert.Equal(new RectF(0, 0, width, height), root.Rect);
        Assert.Equal(scale, edge.LaidScale, 4);
        Assert.True(edge.Rect.X + edge.Rect.W <= width, $"right edge at {edge.Rect.X + edge.Rect.W} of {width}");
        Assert.Equal(width / 2 + 930 * scale, edge.Rect.X + edge.Rect.W, 2);
        Assert.Equal(34 * scale, edge.Laid!.Size, 2);
        // What is not under it keeps the height's scale.
        Assert.Equal(height / 1080f, outside.LaidScale, 4);
    }
}

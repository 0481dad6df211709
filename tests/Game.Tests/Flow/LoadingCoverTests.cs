using System.Globalization;
using System.Numerics;
using Seram.Engine;

namespace Seram.Game.Tests.Flow;

/// <summary>A scene change as the player sees it: one cover from the volume to the new scene, then the scene, never a box over it.</summary>
public class LoadingCoverTests
{
    private static bool FullScreen(SceneObject? o) =>
        o?.Get<Widget>() is { } w && w.AnchorMin == Vector2.Zero && w.AnchorMax == Vector2.One && w.OffsetMin == Vector2.Zero && w.OffsetMax == Vector2.Zero;

    // Through a scene-change volume (Scene0's road into Scene1), and through a checkpoint (grandma on the porch into Dialog1).
    [Theory]
    [InlineData("Scene0", "walk-to SceneJumper-Scene1", "Scene1")]
    [InlineData("Scene5", "walk-to Checkable-tanyanenek|face Grandma|key E", "Dialog1")]
    public void A_scene_change_shows_one_cover_in_one_stretch_and_nothing_over_the_new_scene(string from, string lines, string to)
    {
        using var game = new HeadlessGame(from);
        var runner = new ScriptRunner(game.Host, HeadlessGame.Step);
        Assert.Null(runner.Execute("wait 2"));
        var looks = new HashSet<string>(StringComparer.Ordinal);
        var shownByFrame = new List<bool>();
        string? bare = null;
        game.Host.Draw = () =>
        {
            var ui = game.World.Ui;
            ui.Layout(1920, 1080);
            bool shown = false;
            foreach (var w in ui.Widgets)
            {
                if (w is not TextWidget { Text: "Loading..." } t || !t.Owner.ActiveInHierarchy || t.Owner.IsRemoved || t.Laid == null) continue;
                shown = true;
                var box = t.Laid.Box;
                looks.Add(string.Create(CultureInfo.InvariantCulture, $"{box.X:0} {box.Y:0} {box.W:0} {box.H:0} {t.Color} {t.FontSize}"));
                if (!FullScreen(t.Owner.Parent)) bare ??= $"\"Loading...\" on {t.Owner.Name} without a cover, in {game.World.Scenes.ActiveScene.Name}";
            }
            if (shown || shownByFrame.Count > 0) shownByFrame.Add(shown);
        };
        foreach (var line in lines.Split('|')) Assert.Null(runner.Execute(line));
        Assert.Null(runner.Execute($"wait-scene {to} 10"));
        Assert.Null(runner.Execute("wait 3"));

        Assert.Null(bare);
        Assert.True(looks.Count == 1, "the covers look different: " + string.Join(" | ", looks));
        int down = shownByFrame.IndexOf(false);
        Assert.True(down > 0, "no cover came up");
        int again = shownByFrame.IndexOf(true, down);
        Assert.True(again < 0, $"the cover came down after {down} frames and \"Loading...\" showed again {again - down} frames later");
    }
}

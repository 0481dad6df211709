using System.Numerics;
using Seram.Engine;
using Seram.Game.Tests.Flow;

namespace Seram.Game.Tests.Story;

/// <summary>Aiming at what to check: grandma on her porch (Scene5), looked at from a little way off.</summary>
public class CheckAimTests
{
    private static HeadlessGame Porch(string language = "en")
    {
        var game = new HeadlessGame("Scene5");
        if (language != "en") GameLanguage.Of(game.World)!.Setlanguage(language);
        // Placed at the start point, the loading message gone.
        game.Frame(120);
        return game;
    }

    private static void Run(HeadlessGame game, string line) => Assert.Null(new ScriptRunner(game.Host, HeadlessGame.Step).Execute(line));

    private static CheckAim Aim(HeadlessGame game) => game.World.Find("PlayerHud")!.Get<CheckAim>()!;

    private static string? Prompt(HeadlessGame game) => game.World.Find("CheckPrompt")?.Get<TextWidget>()?.Text;

    [Theory]
    [InlineData("en", "Check [E]")]
    [InlineData("id", "Periksa [E]")]
    public void Looking_at_grandma_from_outside_her_volume_picks_her_lights_her_and_E_asks_her(string language, string prompt)
    {
        using var game = Porch(language);
        // 3.2 m off: outside the volume round her bench, so only the aim offers her.
        Run(game, "place Grandma 3.2");
        game.Frame(2);
        Assert.Equal("", game.World.Find("Player")!.Get<Player>()!.currentCheckable);
        Assert.Equal("Checkable-tanyanenek", Aim(game).Picked?.Name);
        Assert.Equal(prompt, Prompt(game));
        Assert.NotNull(game.World.Find("Reticle"));
        // Her figure is picked out; the porch it stands on is not.
        var shapes = game.World.Find("Grandma")!.GetInChildren<ShapeRenderer>()!;
        Assert.Equal(1f, shapes.Highlight);
        Assert.All(game.World.AllObjects().Select(o => o.Get<ShapeRenderer>()).Where(s => s is { Kind: ShapeKind.Plane }), s => Assert.Equal(0f, s!.Highlight));
        // Centred by the reticle, clear of the subtitles' lane.
        game.World.Ui.Layout(1920, 1080);
        var box = game.World.Find("CheckPrompt")!.Get<TextWidget>()!.Laid!.Box;
        Assert.Equal(960f, box.X + box.W / 2, 1f);
        Assert.InRange(box.Y, 400f, 600f);
        Assert.True(box.Y + box.H < 0.62f * 1080f, $"the prompt reaches {box.Y + box.H} px, into the subtitles");

        Run(game, "key E");
        for (int i = 0; i < 120 && game.World.Scenes.ActiveScene.Name == "Scene5"; i++) game.Frame();
        Assert.Equal("Dialog1", game.World.Scenes.ActiveScene.Name);
    }

    /// <summary>Where a point shows on a 1920 x 1080 screen through the player's eye.</summary>
    private static Vector2 OnScreen(HeadlessGame game, Vector3 p)
    {
        var eye = game.World.Find("PlayerCamera")!;
        var d = p - eye.Position;
        float z = Vector3.Dot(d, eye.Forward);
        float tanV = MathF.Tan(eye.Get<Camera>()!.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        return new Vector2(960f + 540f * Vector3.Dot(d, eye.Right) / (z * tanV), 540f - 540f * Vector3.Dot(d, eye.Up) / (z * tanV));
    }

    // Where the story's own walk stops (in her volume, turned to her), and from a little way off.
    [Theory]
    [InlineData("walk-to Checkable-tanyanenek|face Grandma")]
    [InlineData("place Grandma 2")]
    [InlineData("place Grandma 3.2")]
    public void The_prompt_leaves_grandmas_head_and_body_in_sight(string lines)
    {
        using var game = Porch();
        foreach (var line in lines.Split('|')) Run(game, line);
        game.Frame(2);
        Assert.Equal("Checkable-tanyanenek", Aim(game).Picked?.Name);
        game.World.Ui.Layout(1920, 1080);
        var box = game.World.Find("CheckPrompt")!.Get<TextWidget>()!.Laid!.Box;
        var grandma = game.World.Find("Grandma")!.Position;
        // Her face, her chest and her lap: none under the prompt.
        foreach (float up in new[] { 1.35f, 1.1f, 0.8f })
        {
            var at = OnScreen(game, grandma + new Vector3(0, up, 0));
            bool under = at.X >= box.X && at.X <= box.X + box.W && at.Y >= box.Y - 10f && at.Y <= box.Y + box.H + 10f;
            Assert.False(under, $"the prompt ({box.Y:0}-{box.Y + box.H:0} px) covers grandma {up} m up, at {at.Y:0} px");
        }
    }

    [Theory]
    [InlineData("en", "Check grandma [E]")]
    [InlineData("id", "Periksa nenek [E]")]
    public void Standing_by_grandma_looking_elsewhere_the_prompt_says_E_checks_her(string language, string prompt)
    {
        using var game = Porch(language);
        Run(game, "walk-to Checkable-tanyanenek");
        Run(game, "face PorchTable");
        game.Frame(2);
        Assert.Equal("Checkable-tanyanenek", game.World.Find("Player")!.Get<Player>()!.currentCheckable);
        Assert.Equal(prompt, Prompt(game));
        // Turned to her, the prompt by the reticle needs no name.
        Run(game, "face Grandma");
        game.Frame(2);
        Assert.Equal(language == "en" ? "Check [E]" : "Periksa [E]", Prompt(game));
        Run(game, "face PorchTable");
        game.Frame(2);
        Run(game, "key E");
        for (int i = 0; i < 120 && game.World.Scenes.ActiveScene.Name == "Scene5"; i++) game.Frame();
        Assert.Equal("Dialog1", game.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Looking_away_picks_nothing_and_lights_nothing()
    {
        using var game = Porch();
        Run(game, "place Grandma 3.2");
        var player = game.World.Find("Player")!;
        player.Rotation = player.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.6f);
        game.Frame(2);
        Assert.Null(Aim(game).Picked);
        Assert.Null(game.World.Find("CheckPrompt"));
        Assert.Equal(0f, game.World.Find("Grandma")!.GetInChildren<ShapeRenderer>()!.Highlight);
        // Nothing to check: E does nothing.
        Run(game, "key E");
        game.Frame(30);
        Assert.Equal("Scene5", game.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Too_far_off_is_out_of_reach()
    {
        using var game = Porch();
        Run(game, "place Grandma 5");
        game.Frame(2);
        Assert.Null(Aim(game).Picked);
    }

    [Fact]
    public void The_prompt_names_the_bound_key_and_the_gamepad_button_after_the_gamepad_and_the_bound_key_checks()
    {
        using var game = Porch();
        GameOptions.For(game.World).SetKey("Check", Key.Tab);
        Run(game, "place Grandma 3.2");
        game.Frame(2);
        Assert.Equal("Check [Tab]", Prompt(game));
        game.World.Input.LastDevice = InputDevice.Gamepad;
        game.Frame();
        Assert.Equal("Check [A]", Prompt(game));
        // The old key no longer checks; the bound one does.
        Run(game, "key E");
        game.Frame(20);
        Assert.Equal("Scene5", game.World.Scenes.ActiveScene.Name);
        Run(game, "key Tab");
        for (int i = 0; i < 120 && game.World.Scenes.ActiveScene.Name == "Scene5"; i++) game.Frame();
        Assert.Equal("Dialog1", game.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void The_reticle_follows_its_option()
    {
        using var game = Porch();
        Assert.NotNull(game.World.Find("Reticle"));
        GameOptions.For(game.World).Reticle = false;
        game.Frame();
        Assert.Null(game.World.Find("Reticle"));
    }
}

namespace Seram.Desktop.Tests;

/// <summary>The menus played in the window with real keys and clicks (xdotool), as a player plays them.</summary>
public sealed class LiveInputWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("seram-live-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void Enter_on_a_fresh_main_menu_starts_the_game()
    {
        using var game = new LiveWindow(dir, """
            wait-scene MainMenu 15
            wait 1.5
            live-until-scene Scene0 60
            wait 1
            expect-pref seram {"scene":"Scene0","collectedItems":[],"startpoint":"StartPoint-Warung"}
            """);
        game.WaitFor("Script: live");
        game.Xdo("key --delay 0 Return");
        Assert.True(game.Finish() == 0, game.Output);
    }

    [WindowFact]
    public void A_click_shorter_than_a_frame_still_presses_the_button()
    {
        // xdotool's click sends the press and the release back to back: both land between two frames.
        using var game = new LiveWindow(dir, """
            wait-scene MainMenu 15
            wait 1.5
            live 8
            expect-active AboutPanel true
            """);
        game.WaitFor("Script: live");
        // The pointer rests away from the menu while the still menu waits between frames...
        game.Xdo("mousemove --window WINDOW 900 650");
        Thread.Sleep(500);
        // ...then jumps and clicks at once, as a tap on a touch screen does: "About" in the menu's column on a
        // fresh game (Continue hidden); 1280x720 is 2/3 of the 1080-line layout.
        game.Xdo("mousemove --window WINDOW 240 336 click 1");
        Assert.True(game.Finish() == 0, game.Output);
    }

    [WindowFact]
    public void Scene12_held_Space_skips_into_Scene13_with_the_record_watching_would_have_left()
    {
        using var game = new LiveWindow(dir, """
            wait 2
            live-until-scene Scene13 60
            wait 1
            expect-scene Scene13
            expect-pref seram {"scene":"Scene13","collectedItems":[],"startpoint":"StartPoint-keluarmobil"}
            """, "--scene", "Scene12");
        game.WaitFor("Script: live");
        // A tap first: nothing happens.
        game.Xdo("key --delay 0 space");
        Thread.Sleep(1500);
        Assert.DoesNotContain("Skipped", game.Output, StringComparison.Ordinal);
        game.Xdo("keydown space");
        Thread.Sleep(1800);
        game.Xdo("keyup space");
        Assert.True(game.Finish() == 0, game.Output);
        Assert.Contains("Skipped", game.Output, StringComparison.Ordinal);
    }

    [WindowTheory]
    [InlineData("en", "Check")]
    [InlineData("id", "Periksa")]
    public void Two_metres_from_grandma_the_prompt_shows_centred_and_E_asks_her(string language, string word)
    {
        // The language as a player left it in an earlier game.
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        using (var log = new Seram.Engine.Log(null, echo: false)) Seram.Engine.SettingsStore.Open(Path.Combine(dir, "data"), log).Set("GameLanguage", language);
        var shot = Path.Combine(dir, "prompt.png");
        using var game = new LiveWindow(dir, $"""
            wait 2
            place Grandma 2
            wait 0.5
            screenshot {shot}
            live-until-scene Dialog1 60
            """, "--scene", "Scene5");
        game.WaitFor("Script: live");
        // Just over the reticle, in the middle of the screen: she stands under it.
        var read = Ocr.Read(shot, 0.4, 0.395, 0.6, 0.475, lightText: true);
        Assert.True(read.Contains(word + " [E]", StringComparison.Ordinal) || read.Contains(word + " (E]", StringComparison.Ordinal) || read.Contains(word + " [E)", StringComparison.Ordinal),
            $"the prompt over the reticle reads \"{read}\"");
        // Centred: the words sit in the middle of the screen's width.
        var png = PngImage.Read(shot);
        var (left, right) = Ocr.InkSpan(png, 0.3, 0.395, 0.7, 0.475);
        Assert.InRange((left + right) / 2.0, png.Width * 0.47, png.Width * 0.53);
        game.Xdo("key --delay 0 e");
        Assert.True(game.Finish() == 0, game.Output);
    }

    [WindowFact]
    public void A_car_driven_into_the_kerb_at_full_speed_reverses_out()
    {
        var before = Path.Combine(dir, "crash.png");
        var after = Path.Combine(dir, "out.png");
        // Scene9's street: kerb walls at x = +-7 (1 m thick), the car's middle 0.9 m from its side.
        using var game = new LiveWindow(dir, $"""
            wait 1
            live 6.5
            screenshot {before}
            expect-position Player x 4.3 5.7
            live 3.5
            screenshot {after}
            expect-position Player x -6 3.8
            """, "--scene", "Scene9");
        game.WaitFor("Script: live");
        game.Xdo("keydown w");
        Thread.Sleep(3000);
        game.Xdo("keydown a");
        Thread.Sleep(2000);
        game.Xdo("keyup a");
        game.Xdo("keyup w");
        game.WaitFor("Script: live", occurrence: 2);
        game.Xdo("keydown s");
        Thread.Sleep(2000);
        game.Xdo("keyup s");
        Assert.True(game.Finish() == 0, game.Output);
    }
}

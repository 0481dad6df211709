using System.Numerics;
using Seram.Engine;

namespace Seram.Game.Tests.Flow;

/// <summary>
/// Every scene that plays by itself, watched to its end and skipped (Space held a second) at
/// several instants: the skip must leave exactly what watching left (the record with its items and
/// start point, the next scene, where the player stands in it).
/// </summary>
public class SkipTests
{
    public static TheoryData<string> Skippable => new() { "Intro", "Dialog1", "Dialog2", "Dialog3", "Dialog4", "Dialog5", "Scene12" };

    /// <param name="Frames">Frames the scene was played for, after the hold: what a player sat through.</param>
    private sealed record Outcome(string Scene, string Record, Vector3? Player, double Seconds, int Frames);

    private static void Hold(HeadlessGame game, Key key, float seconds)
    {
        var scene = game.World.Scenes.ActiveScene;
        game.Host.PollInput = () => game.World.Input.SetKey(key, true);
        // Let go as soon as the scene moves on, as a player would.
        for (int i = 0; i < (int)MathF.Round(seconds / HeadlessGame.Step) && game.World.Scenes.ActiveScene == scene; i++) game.Frame();
        if (game.World.Scenes.ActiveScene != scene) return;
        game.Host.PollInput = () => game.World.Input.SetKey(key, false);
        game.Frame();
        game.Host.PollInput = null;
    }

    /// <summary>Plays the scene from its start, holding <paramref name="key"/> for <paramref name="hold"/> s after <paramref name="at"/> s; what it led to.</summary>
    private static Outcome Play(string scene, float at = -1f, float hold = 1.1f, Key key = Key.Space)
    {
        using var game = new HeadlessGame(scene);
        var start = game.World.Clock.Time;
        if (at >= 0f)
        {
            game.Frame((int)MathF.Round(at / HeadlessGame.Step));
            Hold(game, key, hold);
        }
        int frames = 0;
        for (; frames < 120 * 60 && game.World.Scenes.ActiveScene.Name == scene; frames++) game.Frame();
        var seconds = game.World.Clock.Time - start;
        // The next scene's start: the player placed on the start point.
        game.Frame(40);
        return new Outcome(game.World.Scenes.ActiveScene.Name, game.World.Prefs.Get("seram"), game.World.Find("Player")?.Position, seconds, frames);
    }

    [Theory]
    [MemberData(nameof(Skippable))]
    public void A_skip_at_any_moment_leaves_exactly_what_watching_left(string scene)
    {
        var watched = Play(scene);
        Assert.NotEqual(scene, watched.Scene);
        foreach (var at in new[] { 0.3f, 2f, (float)watched.Seconds * 0.5f, (float)watched.Seconds - 2.5f })
        {
            var skipped = Play(scene, at);
            Assert.True(watched.Scene == skipped.Scene, $"skipped at {at:0.0} s: went to {skipped.Scene}, watching went to {watched.Scene}");
            Assert.True(watched.Record == skipped.Record, $"skipped at {at:0.0} s: record {skipped.Record}, watched {watched.Record}");
            // Where the player stands in the next scene (to a millimetre: its first physics steps fall differently).
            Assert.True(watched.Player == null == (skipped.Player == null));
            if (watched.Player is { } w && skipped.Player is { } k) Assert.True(Vector3.Distance(w, k) < 1e-3f, $"skipped at {at:0.0} s: player at {k}, watched {w}");
            // It did skip: the scene ended at once, and the game's clock ran on as watching would have.
            Assert.True(skipped.Frames < 5, $"skipped at {at:0.0} s, but the scene played {skipped.Frames} more frames");
            Assert.Equal(watched.Seconds, skipped.Seconds, 0.1);
        }
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.GamepadA)]
    public void Enter_and_the_gamepad_A_skip_as_Space_does(Key key)
    {
        var watched = Play("Dialog1");
        var skipped = Play("Dialog1", 1f, key: key);
        Assert.Equal((watched.Scene, watched.Record), (skipped.Scene, skipped.Record));
        Assert.True(skipped.Frames < 5);
    }

    [Fact]
    public void The_hint_keeps_its_seconds_for_when_a_screen_opened_over_the_start_closes()
    {
        // A first launch: the intro starts under the brightness screen, which stays up a while.
        using var game = new HeadlessGame("Intro");
        var screen = OptionsScreen.OpenCalibration(game.World)!;
        game.Frame(6 * 60);
        Assert.Null(game.World.Find("SkipPrompt"));
        screen.Close();
        game.Frame(2);
        Assert.Equal("Intro", game.World.Scenes.ActiveScene.Name);
        Assert.Equal("Hold Space to skip", game.World.Find("SkipHint")?.Get<TextWidget>()?.Text);
        // Two seconds on, the splash still plays and the hint still says so.
        game.Frame(2 * 60);
        Assert.Equal("Intro", game.World.Scenes.ActiveScene.Name);
        Assert.NotNull(game.World.Find("SkipHint"));
    }

    [Fact]
    public void A_tap_does_nothing_and_the_ring_fills_while_held()
    {
        using var game = new HeadlessGame("Dialog1");
        game.Frame(60);
        var skip = game.World.AllObjects().Select(o => o.Get<SkipCutscene>()).First(s => s != null)!;
        // Said at the start, so a player knows.
        Assert.Equal("Hold Space to skip", game.World.Find("SkipHint")?.Get<TextWidget>()?.Text);
        Hold(game, Key.Space, 0.4f);
        game.Frame(30);
        Assert.Equal("Dialog1", game.World.Scenes.ActiveScene.Name);
        Assert.Equal(0f, skip.Progress);

        game.Host.PollInput = () => game.World.Input.SetKey(Key.Space, true);
        game.Frame(30);
        Assert.InRange(skip.Progress, 0.45f, 0.55f);
        var ring = game.World.Find("SkipRing")?.Get<RingWidget>();
        Assert.NotNull(ring);
        Assert.Equal(skip.Progress, ring!.Fill);
        game.Frame(35);
        Assert.Equal("Scene6", game.World.Scenes.ActiveScene.Name);
        game.Host.PollInput = null;
    }
}

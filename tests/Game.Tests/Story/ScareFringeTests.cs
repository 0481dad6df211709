using Seram.Engine;
using Seram.Game.Tests.Flow;

namespace Seram.Game.Tests.Story;

/// <summary>
/// The picture's colours part only for a ghost rushing at the player: played headless over the
/// shipped scenes, frame by frame, with the fringe worked out as the window works it out.
/// </summary>
public sealed class ScareFringeTests
{
    private static readonly Dictionary<string, bool> Ghosts = new(StringComparer.Ordinal);

    private static bool IsGhost(string model)
    {
        lock (Ghosts)
        {
            if (!Ghosts.TryGetValue(model, out var ghost))
                Ghosts[model] = ghost = ModelFile.Load(Path.Combine(ContentFolder.OfRepository(), "models", model + ModelFile.Extension)).Ghost;
            return ghost;
        }
    }

    /// <summary>Plays the given seconds holding keys, and gives the strongest fringe seen on any frame, and when.</summary>
    private static (float Most, double At) Play(HeadlessGame game, float seconds, params Key[] held)
    {
        var fringe = new ScareFringe(IsGhost);
        game.Host.PollInput = () => { foreach (var k in held) game.World.Input.SetKey(k, true); };
        float most = 0;
        double at = -1;
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            game.Frame();
            if (Camera.Current(game.World) is not { } cam) continue;
            fringe.Update(game.World, cam.Owner.Position);
            float f = fringe.Fringe;
            if (f > most) { most = f; at = game.World.Clock.Time; }
        }
        game.Host.PollInput = null;
        return (most, at);
    }

    [Fact]
    public void Running_through_the_stall_at_full_speed_parts_no_colours()
    {
        using var game = new HeadlessGame("Scene0");
        game.Frame(120);
        var (most, _) = Play(game, 5f, Key.LeftShift, Key.W);
        // It was a run: the shed at the end of the road (12.6 m on) is reached inside 5 s, which a walk does not do.
        Assert.Equal("Scene1", game.World.Scenes.ActiveScene.Name);
        Assert.Equal(0f, most);
    }

    [Fact]
    public void Driving_fast_past_the_pocong_by_the_road_parts_no_colours()
    {
        using var game = new HeadlessGame("Scene9");
        game.Frame(120);
        var car = game.World.Find("Player")!;
        var start = car.Position;
        var (most, _) = Play(game, 14f, Key.W);
        Assert.True(System.Numerics.Vector3.Distance(start, car.Position) > 60f, "the car went past the pocong's place");
        Assert.Equal(0f, most);
    }

    [Fact]
    public void The_companion_running_to_catch_up_parts_no_colours()
    {
        using var game = new HeadlessGame("TestCompanion");
        var (most, _) = Play(game, 6f, Key.LeftShift, Key.W);
        Assert.Equal(0f, most);
    }

    /// <summary>A scare: nothing while she waits in the dark, the fringes at the rush, and gone a second after she stops.</summary>
    [Theory]
    [InlineData("TakutKunti")]
    [InlineData("TakutHantu")]
    [InlineData("TakutAir")]
    [InlineData("TakutNenekBangun")]
    [InlineData("Buyar")]
    public void A_scare_parts_the_colours_on_its_rush_and_not_before(string scene)
    {
        using var game = new HeadlessGame(scene);
        var rush = RushInstant(game, 6f);
        Assert.True(rush > 0, "the scene has a rush");
        using var again = new HeadlessGame(scene);
        var (before, _) = Play(again, (float)rush - 0.1f);
        Assert.Equal(0f, before);
        var (during, _) = Play(again, 0.6f);
        Assert.True(during > 1f, $"{scene}: fringe {during} at the rush");
    }

    /// <summary>The first frame an active object's animator says "rush" (what the sound's tests take as the rush too).</summary>
    private static double RushInstant(HeadlessGame game, float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            game.Frame();
            foreach (var o in game.World.AllActive())
                if (o.Get<Animator>() is { } a && a.GetBool("rush")) return game.World.Clock.Time;
        }
        return -1;
    }

    [Fact]
    public void A_ghost_chasing_the_player_parts_the_colours_as_she_closes()
    {
        using var game = new HeadlessGame("TestChase");
        var fringe = new ScareFringe(IsGhost);
        var trace = new System.Text.StringBuilder();
        float most = 0;
        for (int i = 0; i < 8 * 60 && game.World.Scenes.ActiveScene.Name == "TestChase"; i++)
        {
            game.Frame();
            var eye = Camera.Current(game.World)!.Owner.Position;
            fringe.Update(game.World, eye);
            float f = fringe.Fringe;
            most = MathF.Max(most, f);
            var k = game.World.Find("Kunti");
            if (i % 10 == 0 && k != null) trace.Append(System.Globalization.CultureInfo.InvariantCulture, $"{game.World.Clock.Time:0.00}:{System.Numerics.Vector3.Distance(k.Position, eye):0.0}/{f:0.00} ");
        }
        Assert.True(most > 1f, $"fringe {most}: {trace}");
    }
}

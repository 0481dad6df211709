/*
 * Drives the first-person controller inside a full headless game and reads the result from the
 * player, its camera and the input state. Input reaches the game through the PollInput callback,
 * which Hold installs for a number of frames and then removes. Tests that must sample between
 * frames, such as those for head bob and jumping, set the callback themselves and step one frame
 * at a time. Sixty frames make one second, so frame counts stand for durations.
 */
using System.Numerics;
using Seram.Engine;
using Seram.Game;

using Seram.Game.Tests.Flow;

namespace Seram.Game.Tests.Actors;

public sealed class ControllerTests
{
    /// <summary>
    /// Removing the callback ends the feed but does not release keys, so a test that needs a key up
    /// must feed false itself, as the jump test does.
    /// </summary>
    private static void Hold(HeadlessGame game, int frames, Action<InputState> input)
    {
        game.Host.PollInput = () => input(game.World.Input);
        game.Frame(frames);
        game.Host.PollInput = null;
    }

    [Theory]
    [InlineData(false, 2.2f)]
    [InlineData(true, 4.5f)]
    public void Forward_walks_or_runs_at_its_speed(bool run, float speed)
    {
        using var game = new HeadlessGame();
        var player = game.World.Find("Player")!;
        var start = player.Position;
        // One second: 50 physics steps of 0.02 s.
        Hold(game, 60, i => { i.SetKey(Key.W, true); i.SetKey(Key.LeftShift, run); });
        var moved = player.Position - start;
        Assert.Equal(speed, moved.Z, 1);
        Assert.Equal(0f, moved.X, 3);
    }

    [Fact]
    public void Look_turns_the_body_and_pitches_the_camera_within_its_limit()
    {
        using var game = new HeadlessGame();
        var player = game.World.Find("Player")!;
        var fpc = player.Get<FirstPersonController>()!;
        Hold(game, 1, i => i.Look = new Vector2(90, 0));
        // Ninety degrees to the right: forward is now -X.
        Assert.Equal(-1f, player.Forward.X, 3);
        // Ten frames of 50 ask for far more than the limit, so the pitch must end exactly on it,
        // first on one side and then on the other.
        Hold(game, 10, i => i.Look = new Vector2(0, 50));
        Assert.Equal(fpc.pitchLimit, fpc.Pitch);
        Hold(game, 10, i => i.Look = new Vector2(0, -50));
        Assert.Equal(-fpc.pitchLimit, fpc.Pitch);
        // The camera looks up by the clamped pitch.
        var camForward = game.World.Find("PlayerCamera")!.Forward;
        // Pitch is at its negative limit here while the camera's Y is positive, so a negative
        // pitch looks up. The Y part of a unit forward vector is the sine of that angle.
        Assert.Equal(MathF.Sin(fpc.pitchLimit * MathUtil.Deg2Rad), camForward.Y, 3);
    }

    [Fact]
    public void A_facing_given_from_outside_is_kept_and_walked_along()
    {
        using var game = new HeadlessGame();
        var player = game.World.Find("Player")!;
        // The controller runs a frame first, so the turn below replaces a facing it already holds.
        game.Frame();
        // What the spawner does at a start point: turn the body to face +X.
        player.Rotation = MathUtil.Euler(0, 90, 0);
        game.Frame(5);
        Assert.Equal(1f, player.Forward.X, 3);
        var start = player.Position;
        // Half a second at the walking speed of 2.2 is about 1.1 m, well over the 0.5 m asked for
        // along X.
        Hold(game, 30, i => i.SetKey(Key.W, true));
        var moved = player.Position - start;
        Assert.True(moved.X > 0.5f && MathF.Abs(moved.Z) < 0.01f, $"moved {moved}");
    }

    [Fact]
    public void A_vibration_shakes_the_camera_briefly()
    {
        using var game = new HeadlessGame();
        var fpc = game.World.Find("Player")!.Get<FirstPersonController>()!;
        game.World.Device.Vibrate();
        game.Frame();
        Assert.True(fpc.IsShaking);
        Assert.NotEqual(Vector3.Zero, fpc.CameraOffset);
        // Thirty more frames are half a second, by which time the shake must have ended.
        game.Frame(30);
        Assert.False(fpc.IsShaking);
    }

    [Fact]
    public void Head_bob_follows_walking_and_the_option_turns_it_off()
    {
        using var game = new HeadlessGame();
        var fpc = game.World.Find("Player")!.Get<FirstPersonController>()!;
        float most = 0;
        game.Host.PollInput = () => game.World.Input.SetKey(Key.W, true);
        // The offset swings during the walk, so a single sample could fall near zero; the largest
        // size over 90 frames is kept instead.
        for (int i = 0; i < 90; i++) { game.Frame(); most = MathF.Max(most, MathF.Abs(fpc.CameraOffset.Y)); }
        Assert.InRange(most, fpc.bobAmount * 0.5f, fpc.bobAmount * 1.01f);

        GameOptions.For(game.World).HeadBob = false;
        most = 0;
        // The callback still holds W down, so the zero offset comes from the option and not from
        // standing still.
        for (int i = 0; i < 90; i++) { game.Frame(); most = MathF.Max(most, MathF.Abs(fpc.CameraOffset.Y)); }
        Assert.Equal(0f, most);
    }

    [Fact]
    public void Space_jumps_and_gravity_brings_the_player_back_to_the_ground()
    {
        using var game = new HeadlessGame();
        var player = game.World.Find("Player")!;
        // Half a second lets the player settle, so that the height read next is a resting height.
        game.Frame(30);
        float ground = player.Position.Y;
        float highest = ground;
        game.Host.PollInput = () => game.World.Input.SetKey(Key.Space, true);
        game.Frame(2);
        game.Host.PollInput = () => game.World.Input.SetKey(Key.Space, false);
        for (int i = 0; i < 90; i++) { game.Frame(); highest = MathF.Max(highest, player.Position.Y); }
        Assert.True(highest > ground + 0.3f, $"the jump rose only to {highest}");
        Assert.Equal(ground, player.Position.Y, 2);
    }

    [Fact]
    public void The_crate_blocks_the_player_walking_into_it()
    {
        using var game = new HeadlessGame();
        var player = game.World.Find("Player")!;
        var crate = game.World.Find("Crate")!;
        player.Position = new Vector3(crate.Position.X, 0, crate.Position.Z - 3);
        game.Frame();
        // Three seconds of walking at 2.2 would cover 6.6 m, more than enough to cross the 3 m
        // gap, so only the crate can hold the player back.
        Hold(game, 180, i => i.SetKey(Key.W, true));
        // Half the crate plus the player's radius keeps them apart.
        Assert.True(player.Position.Z < crate.Position.Z - 0.9f, $"the player walked into the crate: {player.Position}");
        Assert.True(player.Position.Z > crate.Position.Z - 1.1f, $"the player stopped short of the crate: {player.Position}");
    }

    [Fact]
    public void The_player_asks_for_the_cursor_in_play_and_lets_it_go_under_the_pause_menu()
    {
        using var game = new HeadlessGame();
        Assert.True(game.World.Input.CaptureCursor);
        game.Press(Key.Escape);
        Assert.NotNull(PauseMenu.Current(game.World));
        Assert.False(game.World.Input.CaptureCursor);
        game.Press(Key.Escape);
        Assert.True(game.World.Input.CaptureCursor);
    }

    [Fact]
    public void The_players_camera_carries_the_flashlight_until_the_controller_switches_it_off()
    {
        using var game = new HeadlessGame();
        var camera = game.World.Find("PlayerCamera")!.Get<Camera>()!;
        Assert.True(camera.Flashlight);
        game.World.Find("Player")!.Get<FirstPersonController>()!.flashlight = false;
        // The test changes only the controller's flag; a frame must pass before the camera shows
        // it.
        game.Frame();
        Assert.False(camera.Flashlight);
    }
}

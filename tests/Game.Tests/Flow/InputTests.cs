using System.Numerics;
using Seram.Engine;
using Seram.Game;

namespace Seram.Game.Tests.Flow;

public sealed class InputTests
{
    public static TheoryData<Key[], float, float, float> Keys => new()
    {
        { Array.Empty<Key>(), 0, 0, 0 },
        { new[] { Key.W }, 0, 1, 0 },
        { new[] { Key.S }, 0, -1, 0 },
        { new[] { Key.A }, -1, 0, 0 },
        { new[] { Key.D }, 1, 0, 0 },
        { new[] { Key.Up, Key.Right }, 1, 1, 0 },
        { new[] { Key.Down, Key.Left }, -1, -1, 0 },
        { new[] { Key.W, Key.S }, 0, 0, 0 },
        { new[] { Key.W, Key.Up }, 0, 1, 0 },
        { new[] { Key.Space }, 0, 0, 1 },
        { new[] { Key.GamepadA }, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Held_keys_feed_the_named_axes(Key[] held, float horizontal, float vertical, float jump)
    {
        var input = new InputState();
        foreach (var k in held) input.SetKey(k, true);
        new KeyBindings().Apply(input);
        Assert.Equal((horizontal, vertical, jump), (input.GetAxis("Horizontal"), input.GetAxis("Vertical"), input.GetAxis("Jump")));
    }

    [Theory]
    [InlineData(0.5f, -0.25f, false, 0.5f, -0.25f)]
    [InlineData(0.8f, 0.6f, true, 1f, 1f)]
    [InlineData(-0.7f, 0f, true, -1f, 1f)]
    public void The_stick_adds_to_the_keys_within_one_unit(float x, float y, bool forwardHeld, float horizontal, float vertical)
    {
        var input = new InputState { Stick = new Vector2(x, y) };
        if (forwardHeld) { input.SetKey(Key.W, true); input.SetKey(Key.D, x > 0); input.SetKey(Key.A, x < 0); }
        new KeyBindings().Apply(input);
        Assert.Equal(horizontal, input.Horizontal, 3);
        Assert.Equal(vertical, input.Vertical, 3);
    }

    [Theory]
    // Right trigger, left trigger, back key held -> "Vertical".
    [InlineData(1f, 0f, false, 1f)]
    [InlineData(0f, 0.6f, false, -0.6f)]
    [InlineData(0.75f, 0.25f, false, 0.5f)]
    [InlineData(1f, 0f, true, 0f)]
    [InlineData(0f, 1f, true, -1f)]
    public void The_triggers_drive_the_vertical_axis_like_a_pedal(float right, float left, bool backHeld, float vertical)
    {
        var input = new InputState { RightTrigger = right, LeftTrigger = left };
        input.SetKey(Key.S, backHeld);
        new KeyBindings().Apply(input);
        Assert.Equal(vertical, input.Vertical, 3);
    }

    [Fact]
    public void A_rebinding_in_the_options_moves_the_axis_to_the_new_key()
    {
        using var game = new HeadlessGame();
        var options = GameOptions.For(game.World);
        options.SetKey("Forward", Key.Tab);
        var input = game.World.Input;
        input.SetKey(Key.W, true);
        game.Host.Bindings.Apply(input);
        // Tab was free, so W is bound to nothing now.
        Assert.Equal(0f, input.Vertical);
        input.SetKey(Key.W, false);
        input.SetKey(Key.Tab, true);
        game.Host.Bindings.Apply(input);
        Assert.Equal(1f, input.Vertical);
        Assert.Equal("Tab", game.World.Prefs.Get(GameOptions.KeyPrefix + "Forward"));
    }

    [Fact]
    public void Binding_a_key_taken_by_another_action_swaps_the_two()
    {
        using var game = new HeadlessGame();
        var options = GameOptions.For(game.World);
        options.SetKey("Forward", Key.S);
        Assert.Equal((Key.S, Key.W), (options.GetKey("Forward"), options.GetKey("Back")));
        Assert.Equal((Key.S, Key.W), (game.Host.Bindings["Forward"], game.Host.Bindings["Back"]));
    }
}

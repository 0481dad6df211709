using Seram.Engine;

namespace Seram.Game;

/// <summary>The run's long-lived owner in the first scene: one per world, kept across scenes.</summary>
public sealed class GameManager : Behaviour
{
#pragma warning disable IDE1006 // the name tests use
    /// <summary>The run state of the world played on this thread (see <see cref="GameState.Ambient"/>).</summary>
    public static GameManager? instance
    {
        get => GameState.Ambient?.Firsts.Get<GameManager>();
        set => GameState.Ambient?.Firsts.Set(value);
    }
#pragma warning restore IDE1006

    /// <summary>The world's run state, or null.</summary>
    public static GameManager? Of(World world) => GameState.Of(world).Firsts.Get<GameManager>();

    public override void OnCreate()
    {
        this.KeepFirst();
    }
}

using System.Runtime.CompilerServices;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The game's state in one world: the progress record and the key it is saved under, the car's
/// on-screen pedal and steering, and the first of each long-lived owner (<see cref="Firsts"/>:
/// the language, the run state, the wallet, the scrambled store, alerts, adverts, the video
/// screen, the ad controller, the car's lights). Two worlds (two tests at once) share nothing.
/// The class-wide names tests and tools use (<c>GameMain.gdt</c>, <c>TombleCoins.cc</c>, ...)
/// are doors to the state of <see cref="Ambient"/>; game code asks its own world.
/// </summary>
public sealed class GameState
{
    private static readonly ConditionalWeakTable<World, GameState> ByWorld = new();

    // The world the class-wide doors open on: the one whose state was last asked for on this
    // thread. A thread plays one world at a time (the game's loop, one test), so tests running
    // side by side never see each other's state through the doors.
    [ThreadStatic] private static GameState? ambient;

    private GameState(World world) => World = world;

    public static GameState Of(World world)
    {
        var state = ByWorld.GetValue(world, static w => new GameState(w));
        ambient = state;
        return state;
    }

    /// <summary>The state of the world last asked for on this thread, or null before any.</summary>
    public static GameState? Ambient => ambient;

    public World World { get; }

    /// <summary>The first of each kind of long-lived owner.</summary>
    public FirstOfKind Firsts { get; } = new();

    /// <summary>The progress record (null until its owner has read it).</summary>
    public GameData? Progress { get; set; }

    /// <summary>The settings key the progress record is kept under.</summary>
    public string Bundle { get; set; } = "xxx";

    /// <summary>
    /// The on-screen pedal (-1..1; negative brakes and reverses) and steering (-1..1): the car's
    /// driver input adds them to the device axes. They survive scene changes, so a pedal still
    /// held when a scene ends keeps the next scene's car going until a release sends 0.
    /// </summary>
    public float CarAcceleration { get; set; }
    public float CarSteer { get; set; }
}

/// <summary>
/// The first live behaviour of each kind in a world: a first scene entered again (the intro
/// watched from the menu) brings a second owner of the progress, the language or the wallet,
/// and the one that came first keeps the job.
/// </summary>
public sealed class FirstOfKind
{
    private readonly Dictionary<Type, Behaviour> held = new();

    /// <summary>The one of this kind (even if its object has gone since), or null.</summary>
    public T? Get<T>() where T : Behaviour => held.TryGetValue(typeof(T), out var b) ? (T)b : null;

    /// <summary>The one of this kind while its object is still in the world, or null.</summary>
    public T? Live<T>() where T : Behaviour => Get<T>() is { } b && IsLive(b) ? b : null;

    /// <summary>Makes <paramref name="b"/> the one of its kind, or none (null).</summary>
    public void Set<T>(T? b) where T : Behaviour
    {
        if (b == null) held.Remove(typeof(T));
        else held[typeof(T)] = b;
    }

    /// <summary>
    /// Makes <paramref name="b"/> the one of its kind unless another of its kind is still in the
    /// world; true when <paramref name="b"/> holds it.
    /// </summary>
    public bool Claim(Behaviour b)
    {
        var kind = b.GetType();
        if (held.TryGetValue(kind, out var first) && first != b && IsLive(first)) return false;
        held[kind] = b;
        return true;
    }

    private static bool IsLive(Behaviour b) => !b.Owner.IsRemoved && b.Owner.World != null;
}

/// <summary>The guard of every long-lived owner, written once.</summary>
public static class FirstOfKindGuard
{
    /// <summary>
    /// Keeps <paramref name="b"/> across scenes as the first of its kind in its world, or, when
    /// another came first, removes its object; true when it is the first.
    /// </summary>
    public static bool KeepFirst(this Behaviour b)
    {
        if (!GameState.Of(b.World).Firsts.Claim(b))
        {
            b.World.Remove(b.Owner);
            return false;
        }
        b.World.KeepAcrossScenes(b.Owner);
        return true;
    }
}

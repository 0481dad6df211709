namespace Seram.Engine;

/// <summary>The kinds of place a scene's sounds are heard in.</summary>
public enum AcousticSpace { Open, Village, Forest, Cemetery, Room, Tunnel, Bunker, Burrow }

/// <summary>
/// How a place answers a sound: <see cref="Wet"/> is how much of the room is heard beside the sound
/// itself (0 a field at night), <see cref="Size"/> the room's scale (0.3 a small room, 1 a long
/// tunnel), <see cref="Decay"/> how long the tail rings (0 short, 1 very long), <see cref="Damp"/>
/// how soft the walls are (earth and leaves 1, concrete 0), and a distinct echo from far walls
/// (<see cref="Echo"/> seconds away, 0 for none, coming back <see cref="EchoLevel"/> loud and
/// again and again by <see cref="EchoFeedback"/>).
/// </summary>
public readonly record struct RoomSound(float Wet, float Size, float Decay, float Damp, float Echo = 0f, float EchoLevel = 0f, float EchoFeedback = 0f);

/// <summary>
/// The place a scene's sounds are heard in: the first active one counts, and a scene without one
/// is open air (no room at all). Effects and spoken lines take the room; music and the place's own
/// beds (looping sounds without a position) do not.
/// </summary>
public sealed class Acoustics : Component
{
    public static readonly IReadOnlyDictionary<AcousticSpace, RoomSound> Spaces = new Dictionary<AcousticSpace, RoomSound>
    {
        // A field, a river bank: nothing sends a sound back.
        [AcousticSpace.Open] = new(0f, 0.3f, 0f, 1f),
        // Walls of houses close by: a short slap back and a little body.
        [AcousticSpace.Village] = new(0.14f, 0.45f, 0.35f, 0.55f, Echo: 0.085f, EchoLevel: 0.22f, EchoFeedback: 0.12f),
        // Trunks and leaves scatter a sound into a soft, dark wash.
        [AcousticSpace.Forest] = new(0.18f, 0.7f, 0.45f, 0.8f),
        // The graveyard's wall answers from across the graves.
        [AcousticSpace.Cemetery] = new(0.12f, 0.6f, 0.35f, 0.6f, Echo: 0.19f, EchoLevel: 0.25f, EchoFeedback: 0.15f),
        // Inside a house: small, close, furnished.
        [AcousticSpace.Room] = new(0.2f, 0.32f, 0.3f, 0.45f),
        // A long bare passage: a ringing tail and a flutter of echoes down its length.
        [AcousticSpace.Tunnel] = new(0.55f, 1f, 0.8f, 0.3f, Echo: 0.23f, EchoLevel: 0.65f, EchoFeedback: 0.5f),
        // Concrete rooms: hard, bright and long.
        [AcousticSpace.Bunker] = new(0.55f, 0.9f, 0.85f, 0.15f, Echo: 0.16f, EchoLevel: 0.5f, EchoFeedback: 0.4f),
        // A low earthen hollow: close and muffled, no echo.
        [AcousticSpace.Burrow] = new(0.3f, 0.4f, 0.5f, 0.85f),
    };

    private float? wet;

    public AcousticSpace Space { get; set; } = AcousticSpace.Open;

    /// <summary>How much of the room is heard, 0-1; the space's own unless set.</summary>
    public float Wet
    {
        get => wet ?? Spaces[Space].Wet;
        set => wet = Math.Clamp(value, 0f, 1f);
    }

    public RoomSound Room => Spaces[Space] with { Wet = Wet };

    protected internal override void OnAttach() => World.Sound.AddAcoustics(this);
    protected internal override void OnDetach() => World.Sound.RemoveAcoustics(this);
}

using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// Plays a footstep every <see cref="stride"/> metres the player walks on the ground, with the
/// sound of what is underfoot: the scene's own <see cref="ground"/>, or the ground of a volume
/// tagged "Ground-" plus a kind ("Ground-Wood", "Ground-Stone", "Ground-Water", "Ground-Earth")
/// while the player stands in it. Takes rotate so no two steps in a row sound the same.
/// </summary>
public sealed class Footsteps : Behaviour
{
    /// <summary>Kinds of ground, each with its three takes "step_KIND_1" to "step_KIND_3".</summary>
    public static readonly string[] Grounds = { "earth", "wood", "stone", "water" };
    public const string VolumeTagPrefix = "Ground-";
    private const int Takes = 3;

    /// <summary>What the scene's ground is made of where no volume says otherwise.</summary>
    public string ground = "earth";
    public float stride = 0.75f;
    public float volume = 0.5f;
    /// <summary>The source that plays the steps; the child "PlayerFoot" when unset.</summary>
    public SoundSource? source;

    private readonly SoundClip[] clips = new SoundClip[Grounds.Length * Takes];
    private CharacterMotor? motor;
    private Vector3 last;
    private float walked;
    private int take;
    private int defaultGround;
    private int volumeGround = -1;
    private SceneObject? groundVolume;

    /// <summary>The kind of ground the next step sounds of.</summary>
    public string Underfoot => Grounds[volumeGround >= 0 ? volumeGround : defaultGround];
    /// <summary>Steps played so far (tests count them).</summary>
    public int StepsPlayed { get; private set; }

    public override void OnCreate()
    {
        for (int g = 0; g < Grounds.Length; g++)
            for (int t = 0; t < Takes; t++)
            {
                clips[g * Takes + t] = new SoundClip($"step_{Grounds[g]}_{t + 1}");
                // Read now, so the first step on each ground does not wait on the disk.
                World.Sound.Backend.Prepare(clips[g * Takes + t]);
            }
        defaultGround = IndexOf(ground);
        if (defaultGround < 0)
        {
            Log.Info($"Footsteps: unknown ground \"{ground}\", using earth");
            defaultGround = 0;
        }
        source ??= Owner.FindChild("PlayerFoot")?.Get<SoundSource>() ?? Owner.Get<SoundSource>();
        motor = Owner.Get<CharacterMotor>();
        last = Owner.Position;
    }

    public override void OnPhysics()
    {
        var now = Owner.Position;
        var moved = new Vector2(now.X - last.X, now.Z - last.Z).Length();
        last = now;
        // A teleport (start point, scene change) is not a walk.
        if (moved > 1f) return;
        if (motor != null && !motor.IsGrounded) return;
        walked += moved;
        if (walked < stride) return;
        walked -= stride;
        int g = volumeGround >= 0 ? volumeGround : defaultGround;
        take = (take + 1) % Takes;
        StepsPlayed++;
        if (source == null) return;
        source.Volume = volume;
        source.PlayOnce(clips[g * Takes + take]);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var tag = other.Owner.Tag;
        if (!tag.StartsWith(VolumeTagPrefix, StringComparison.Ordinal)) return;
        int g = IndexOf(tag.Substring(VolumeTagPrefix.Length));
        if (g < 0) return;
        volumeGround = g;
        groundVolume = other.Owner;
    }

    public override void OnTriggerLeave(Collider other)
    {
        if (other.Owner != groundVolume) return;
        volumeGround = -1;
        groundVolume = null;
    }

    private static int IndexOf(string kind)
    {
        for (int i = 0; i < Grounds.Length; i++)
            if (string.Equals(Grounds[i], kind, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}

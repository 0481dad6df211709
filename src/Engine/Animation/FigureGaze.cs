using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// Where each figure's eyes are: people turn their heads (smoothly, as far as a neck goes) to
/// whoever is speaking, or to the player when near and in front of them; ghosts stare at the
/// player and, holding still, jump their heads to where the player now is only at the snap of
/// their next held pose. Plain state per figure, emptied with each scene.
/// </summary>
public sealed class FigureGaze
{
    /// <summary>How near (metres) the player must be for a figure to look at them, and how far a head turns.</summary>
    public const float Near = 7f, MostYaw = 70f, MostPitch = 30f;
    // How quickly a person's head comes round (a share of the way each second).
    private const float Turn = 5f;

    private struct State
    {
        public float Yaw, Pitch, FromYaw, FromPitch, ToYaw, ToPitch;
        public int Held;
        public double Time;
        public int Scene;
    }

    // Sized for the most figures a scene shows, so one coming into view allocates nothing.
    private readonly Dictionary<SceneObject, State> states = new(64);
    private Scene? lastScene;
    private int sceneLoads;
    private SceneObject? speaker;
    private Vector3 eye;
    private double now;

    /// <summary>Starts a drawn frame: the eye, and who (if anyone) is speaking now.</summary>
    public void BeginFrame(World world, Vector3 eyeAt)
    {
        if (!ReferenceEquals(lastScene, world.Scenes.ActiveScene)) { lastScene = world.Scenes.ActiveScene; sceneLoads++; states.Clear(); }
        eye = eyeAt;
        now = world.Clock.Time;
        speaker = Speaker.Current(world);
    }

    /// <summary>
    /// The head's turn (degrees left, up) for a figure whose head is at headAt, standing turned by
    /// rotation; and whether it is the one speaking (its jaw moves).
    /// </summary>
    public (float Yaw, float Pitch, bool Talking) Of(SceneObject figure, bool ghost, float poseTime, Quaternion rotation, Vector3 headAt)
    {
        var mover = FigurePose.MoverOf(figure);
        bool talking = speaker != null && ReferenceEquals(FigurePose.MoverOf(speaker), mover);
        // Whoever speaks looks at the player; the rest look at whoever speaks, else at the player.
        Vector3? target = null;
        if (!ghost && speaker != null && !talking) target = speaker.Position + new Vector3(0, 1.5f, 0);
        else if (Vector3.DistanceSquared(eye, headAt) < Near * Near || talking) target = eye;
        float wantYaw = 0f, wantPitch = 0f;
        if (target is { } at)
        {
            var local = Vector3.Transform(at - headAt, Quaternion.Conjugate(rotation));
            float yaw = MathF.Atan2(local.X, local.Z) * MathUtil.Rad2Deg;
            float pitch = MathF.Atan2(local.Y, MathF.Sqrt(local.X * local.X + local.Z * local.Z)) * MathUtil.Rad2Deg;
            // Behind it, a person does not wrench the neck round: it stays ahead.
            if (MathF.Abs(yaw) <= 110f)
            {
                wantYaw = Math.Clamp(yaw, -MostYaw, MostYaw);
                wantPitch = Math.Clamp(pitch, -MostPitch, MostPitch);
            }
        }
        if (!states.TryGetValue(mover, out var s) || s.Scene != sceneLoads)
            s = new State
            {
                Yaw = wantYaw, Pitch = wantPitch, FromYaw = wantYaw, FromPitch = wantPitch, ToYaw = wantYaw, ToPitch = wantPitch,
                Held = FigurePose.HeldPose(poseTime, out _), Time = now, Scene = sceneLoads,
            };
        float dt = (float)Math.Max(0, now - s.Time);
        s.Time = now;
        if (ghost)
        {
            // It looks where it looked until its next snap, then is already looking at you.
            int held = FigurePose.HeldPose(poseTime, out float into);
            if (held != s.Held) { s.FromYaw = s.Yaw; s.FromPitch = s.Pitch; s.ToYaw = wantYaw; s.ToPitch = wantPitch; s.Held = held; }
            s.Yaw = s.FromYaw + (s.ToYaw - s.FromYaw) * into;
            s.Pitch = s.FromPitch + (s.ToPitch - s.FromPitch) * into;
        }
        else
        {
            float k = 1f - MathF.Exp(-Turn * dt);
            s.Yaw += (wantYaw - s.Yaw) * k;
            s.Pitch += (wantPitch - s.Pitch) * k;
        }
        states[mover] = s;
        return (s.Yaw, s.Pitch, talking);
    }
}

using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// What each drawn figure is doing this frame: its animator's say, or, for a figure without one,
/// how fast its mover carries it over the ground; and the pose clock the parts turn by. The
/// renderer asks once per model drawn; all of it is plain state, the same in every run.
/// </summary>
public sealed class FigureMotion
{
    private readonly record struct Track(Vector3 At, float Time, float Speed, int Scene);
    // Sized for the most figures a scene carries, so one coming into view allocates nothing.
    private readonly Dictionary<SceneObject, Track> tracks = new(64);
    private double clockTime;
    private int sceneLoads;
    private Scene? lastScene;

    /// <summary>The pose clock of the frame being drawn (seconds, wrapped so a float keeps its precision).</summary>
    public float PoseTime { get; private set; }

    /// <summary>Starts a drawn frame: the clock it poses by; movers of an earlier scene are forgotten.</summary>
    public void BeginFrame(World world)
    {
        PoseTime = (float)(world.Clock.Time % 3600.0);
        clockTime = world.Clock.Time;
        // Movers of an earlier scene are gone: forget their tracks.
        if (!ReferenceEquals(lastScene, world.Scenes.ActiveScene)) { lastScene = world.Scenes.ActiveScene; sceneLoads++; tracks.Clear(); }
    }

    /// <summary>
    /// The motion of a figure: what its animator asks for, or, with none, what its speed says.
    /// Either way its speed is followed (<see cref="Speed"/>): hair and cloth stream by it.
    /// </summary>
    public Motion Of(SceneObject o, Animator? animator)
    {
        var bySpeed = BySpeed(o);
        return animator != null ? FigurePose.MotionOf(animator) : bySpeed;
    }

    /// <summary>The ground speed of the figure last asked about (metres a second, smoothed).</summary>
    public float Speed { get; private set; }

    /// <summary>
    /// A figure without an animator walks or rushes as fast as its mover carries it over the
    /// ground (a chaser, a patrol). Speeds are smoothed over a few frames; the table only grows
    /// when a new mover is first seen and is emptied with each scene.
    /// </summary>
    public Motion BySpeed(SceneObject o)
    {
        var mover = FigurePose.MoverOf(o);
        var at = mover.Position;
        float t = (float)clockTime;
        if (!tracks.TryGetValue(mover, out var track) || track.Scene != sceneLoads)
        {
            tracks[mover] = new Track(at, t, 0f, sceneLoads);
            Speed = 0f;
            return Motion.Idle;
        }
        float dt = t - track.Time;
        Speed = track.Speed;
        if (dt <= 0f) return FigurePose.MotionOfSpeed(track.Speed);
        var d = at - track.At;
        // A jump (a figure put in its place, or raised from hiding) is not a run: bounded.
        float speed = MathF.Min(MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt, 6f);
        float smoothed = track.Speed + (speed - track.Speed) * MathF.Min(1f, dt * 6f);
        tracks[mover] = new Track(at, t, smoothed, sceneLoads);
        Speed = smoothed;
        return FigurePose.MotionOfSpeed(smoothed);
    }

    /// <summary>Movers being followed (for tests: the table is emptied with each scene).</summary>
    public int Tracked => tracks.Count;

    // A figure's own offset into the shared cycles, so a crowd does not move in step.
    public static float Phase(string name)
    {
        uint h = 2166136261;
        foreach (var ch in name) h = (h ^ ch) * 16777619;
        return (h % 1000) / 1000f * 7f;
    }
}

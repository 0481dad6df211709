using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The car's engine note: idles low and quiet, rises in pitch and loudness with the car's speed
/// (either way), on the looping source of its object. Keeps quiet while the car has no vehicle.
/// </summary>
public sealed class CarEngineSound : Behaviour
{
    public float idlePitch = 0.7f;
    public float topPitch = 1.9f;
    public float idleVolume = 0.35f;
    public float topVolume = 0.8f;
    /// <summary>The engine's source; this object's own when unset.</summary>
    public SoundSource? source;
    /// <summary>The car whose speed it follows; the nearest vehicle up the hierarchy when unset.</summary>
    public SceneObject? car;

    private VehicleController? vehicle;

    public override void OnCreate()
    {
        source ??= Owner.Get<SoundSource>();
        for (var o = car ?? Owner; o != null && vehicle == null; o = o.Parent) vehicle = o.Get<VehicleController>();
        if (source != null && vehicle != null && source.Clip != null && !source.IsPlaying) source.Play();
    }

    public override void OnFrame()
    {
        if (source == null || vehicle == null) return;
        float top = MathF.Max(0.1f, vehicle.MaxSpeed);
        float k = Math.Clamp(MathF.Abs(vehicle.Speed) / top, 0f, 1f);
        // A pressed pedal sounds like effort even before the car has picked up speed.
        float effort = MathF.Max(k, vehicle.Throttle * 0.35f);
        source.Pitch = idlePitch + (topPitch - idlePitch) * effort;
        source.Volume = idleVolume + (topVolume - idleVolume) * effort;
    }
}

using System.Numerics;

namespace Seram.Engine;

/// <summary>A body moved by its velocity every physics step (and by gravity if asked).</summary>
public sealed class RigidBody : Component
{
    public Vector3 Velocity { get; set; }
    public bool UseGravity { get; set; }
    /// <summary>A kinematic body is moved only by code.</summary>
    public bool IsKinematic { get; set; }
    public float Mass { get; set; } = 1f;

    protected internal override void OnAttach() => World.Physics.Add(this);
    protected internal override void OnDetach() => World.Physics.Remove(this);
}

/// <summary>Moves a walking character: slides along solid colliders, falls, steps onto low ledges.</summary>
public sealed class CharacterMotor : Component
{
    public float Radius { get; set; } = 0.35f;
    public float Height { get; set; } = 1.8f;
    /// <summary>Highest ledge the character steps onto.</summary>
    public float StepOffset { get; set; } = 0.35f;
    public bool IsGrounded { get; internal set; }
    /// <summary>Vertical speed kept between steps (gravity accumulates here).</summary>
    public float VerticalSpeed { get; set; }
    public float Gravity { get; set; } = 9.81f;

    /// <summary>Displacement asked for this physics step (horizontal walking; gravity is added by the motor).</summary>
    public Vector3 PendingMove { get; set; }

    /// <summary>Asks to walk by this displacement during the next physics step.</summary>
    public void Move(Vector3 displacement) => PendingMove += displacement;

    protected internal override void OnAttach() => World.Physics.Add(this);
    protected internal override void OnDetach() => World.Physics.Remove(this);
}

/// <summary>A simple wheeled vehicle. Call <see cref="Drive"/> once per physics step.</summary>
public sealed class VehicleController : Component
{
    public float MaxSpeed { get; set; } = 16f;
    public float MaxReverseSpeed { get; set; } = 5f;
    public float Acceleration { get; set; } = 6f;
    public float BrakeDeceleration { get; set; } = 12f;
    public float MaxSteerDegrees { get; set; } = 30f;
    public float WheelBase { get; set; } = 2.6f;

    /// <summary>Signed speed along the car's forward axis, units per second.</summary>
    public float Speed { get; set; }
    public float Steering { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public float HandBrake { get; private set; }

    /// <summary>
    /// Steering is clamped to -1..1, accelerator to 0..1 and hand brake to 0..1; only the
    /// negative part of the foot brake counts, by its magnitude (brake, then reverse).
    /// </summary>
    public void Drive(float steering, float accelerator, float footBrake, float handBrake)
    {
        Steering = Math.Clamp(steering, -1f, 1f);
        Throttle = Math.Clamp(accelerator, 0f, 1f);
        Brake = -Math.Clamp(footBrake, -1f, 0f);
        HandBrake = Math.Clamp(handBrake, 0f, 1f);
    }

    protected internal override void OnAttach() => World.Physics.Add(this);
    protected internal override void OnDetach() => World.Physics.Remove(this);
}

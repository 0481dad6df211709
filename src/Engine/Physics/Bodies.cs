using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// A body moved by its velocity every physics step (and by gravity if asked). It carries the
/// colliders of its object and children; it does not collide, so solids do not stop it.
/// </summary>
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

/// <summary>
/// Moves a walking character: slides along solid colliders, falls, steps onto low ledges.
/// Its capsule stands on the object's position (the feet) and is <see cref="Height"/> tall;
/// it blocks nothing itself and sees no triggers (give the object a collider for those).
/// </summary>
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

/// <summary>
/// A simple wheeled vehicle (one front and one rear wheel in effect): the accelerator speeds it
/// up to <see cref="MaxSpeed"/>, the foot brake slows it and, once stopped, reverses it up to
/// <see cref="MaxReverseSpeed"/>, the hand brake slows it hard; it turns by speed / wheel base
/// x tan(steering angle). It keeps its height (no suspension or gravity) and is held back by
/// solid colliders. Call <see cref="Drive"/> once per physics step; inputs stay as last set.
/// </summary>
public sealed class VehicleController : Component
{
    public float MaxSpeed { get; set; } = 16f;
    public float MaxReverseSpeed { get; set; } = 5f;
    public float Acceleration { get; set; } = 6f;
    public float BrakeDeceleration { get; set; } = 12f;
    public float MaxSteerDegrees { get; set; } = 30f;
    public float WheelBase { get; set; } = 2.6f;
    /// <summary>Slowing per second while neither pedal is pressed.</summary>
    public float RollingDeceleration { get; set; } = 1f;
    /// <summary>Half the car's width: the radius of the level capsule that keeps it off solid colliders.</summary>
    public float Radius { get; set; } = 1f;
    /// <summary>Bumper to bumper; the capsule reaches both ends (0 or less than twice the radius: a sphere).</summary>
    public float Length { get; set; }
    /// <summary>Physics steps in which the body touched something solid; for tests and effects.</summary>
    public int WallHits { get; internal set; }
    /// <summary>Height of that sphere's bottom above the car's position, so the ground and kerbs below it do not block.</summary>
    public float GroundClearance { get; set; } = 0.3f;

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

using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// Walks the object "Player" from the input axes through its character motor, turns it with
/// the look input (pitch on the camera, clamped), bobs the camera slightly while walking and
/// shakes it briefly when the device is asked to vibrate. It reads only the world's input,
/// so scripts drive it headless exactly as the keyboard does in the window.
/// </summary>
public sealed class FirstPersonController : Behaviour
{
    public float walkSpeed = 2.2f;
    public float runSpeed = 4.5f;
    public float jumpSpeed = 4f;
    /// <summary>Highest look up or down, degrees.</summary>
    public float pitchLimit = 80f;
    /// <summary>Camera height above the player's origin (its feet).</summary>
    public float eyeHeight = 1.6f;
    /// <summary>Height of the bob, units; it follows the distance walked.</summary>
    public float bobAmount = 0.035f;
    /// <summary>Bob cycles per unit walked.</summary>
    public float bobPerMetre = 0.9f;
    public float shakeSeconds = 0.35f;
    public float shakeAmount = 0.06f;
    /// <summary>The camera child; "PlayerCamera" when unset.</summary>
    public SceneObject? playerCamera;
    /// <summary>Whether the camera carries the flashlight that lights the way.</summary>
    public bool flashlight = true;

    private float yaw;
    private float pitch;
    private Quaternion written = Quaternion.Identity;
    private float bobPhase;
    private float bobWeight;
    private float shakeLeft;
    private CharacterMotor? motor;
    private Camera? camera;

    public float Yaw => yaw;
    public float Pitch => pitch;
    /// <summary>Offset of the camera from its resting place this frame (bob and shake).</summary>
    public Vector3 CameraOffset { get; private set; }
    public bool IsShaking => shakeLeft > 0;

    /// <summary>The player's object: scripts walk it, the story's volumes know it by this name.</summary>
    public const string PlayerName = "Player";

    /// <summary>The active controller of the world, or null (menus, cutscenes).</summary>
    public static FirstPersonController? Active(World world)
    {
        return world.Find(PlayerName)?.Get<FirstPersonController>();
    }

    public override void OnEnabled() => World.Device.Vibrated += Shake;
    public override void OnDisabled() => World.Device.Vibrated -= Shake;

    public override void OnCreate()
    {
        motor = Owner.Get<CharacterMotor>();
        playerCamera ??= Owner.FindChild("PlayerCamera");
        camera = playerCamera?.Get<Camera>();
        yaw = MathUtil.ToEuler(Owner.Rotation).Y;
        written = Owner.Rotation;
        pitch = playerCamera != null ? Math.Clamp(MathUtil.ToEuler(playerCamera.LocalRotation).X, -pitchLimit, pitchLimit) : 0f;
    }

    /// <summary>Starts a short camera shake (the device's vibration).</summary>
    public void Shake() => shakeLeft = shakeSeconds;

    public override void OnFrame()
    {
        var options = GameOptions.For(World);
        if (camera != null)
        {
            camera.FieldOfView = options.FieldOfView;
            camera.Flashlight = flashlight;
        }
        // Mouse look holds the pointer, except while the game is frozen or a menu is over it.
        if (World.Clock.TimeScale > 0f && PauseMenu.Current(World) == null && OptionsScreen.Current(World) == null)
            World.Input.AskCursorCapture();
        float dt = Time.DeltaTime;
        // A frozen game turns nothing, so the view stays put behind the pause menu.
        if (dt <= 0f) return;

        FollowOutsideTurn();
        var look = World.Input.Look;
        yaw -= look.X;
        pitch = Math.Clamp(pitch + look.Y, -pitchLimit, pitchLimit);
        if (yaw > 360f || yaw < -360f) yaw %= 360f;
        Owner.Rotation = MathUtil.Euler(0, yaw, 0);
        written = Owner.Rotation;

        shakeLeft = MathF.Max(0f, shakeLeft - dt);
        if (playerCamera == null) return;
        var offset = new Vector3(0, MathF.Sin(bobPhase * MathF.Tau) * bobAmount * bobWeight, 0);
        if (!options.HeadBob) offset = Vector3.Zero;
        float roll = 0;
        if (shakeLeft > 0)
        {
            float k = shakeLeft / shakeSeconds * shakeAmount;
            var r = World.Random;
            offset += new Vector3((float)(r.NextDouble() * 2 - 1) * k, (float)(r.NextDouble() * 2 - 1) * k, 0);
            roll = (float)(r.NextDouble() * 2 - 1) * k * 20f;
        }
        CameraOffset = offset;
        playerCamera.LocalPosition = new Vector3(0, eyeHeight, 0) + offset;
        playerCamera.LocalRotation = MathUtil.Euler(pitch, 0, roll);
    }

    /// <summary>Takes over a facing that something else gave the body (a start point, a teleport).</summary>
    private void FollowOutsideTurn()
    {
        var now = Owner.Rotation;
        if (MathUtil.AngleDegrees(now, written) < 0.01f) return;
        yaw = MathUtil.ToEuler(now).Y;
        written = now;
    }

    public override void OnPhysics()
    {
        FollowOutsideTurn();
        var input = World.Input;
        var wish = new Vector2(input.Horizontal, input.Vertical);
        if (wish.LengthSquared() > 1f) wish = Vector2.Normalize(wish);
        var options = GameOptions.For(World);
        bool running = input.IsHeld(options.GetKey("Run"));
        float speed = running ? runSpeed : walkSpeed;
        // Walk in the horizontal plane whatever the camera's pitch.
        var rot = MathUtil.Euler(0, yaw, 0);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(-Vector3.UnitX, rot);
        var step = (forward * wish.Y + right * wish.X) * speed * Clock.FixedStep;

        if (motor != null)
        {
            if (input.Jump > 0 && motor.IsGrounded) motor.VerticalSpeed = jumpSpeed;
            motor.Move(step);
        }
        else
        {
            Owner.Position += step;
        }

        float walked = step.Length();
        bobPhase = (bobPhase + walked * bobPerMetre) % 1f;
        // The bob fades in and out with walking, so stopping settles the view.
        float target = walked > 1e-5f ? 1f : 0f;
        bobWeight += (target - bobWeight) * 0.15f;
    }
}

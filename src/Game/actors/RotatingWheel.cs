using Seram.Engine;

namespace Seram.Game;

/// <summary>Spins its object about its own forward (local z) axis by a fixed angle every physics step: a wheel.</summary>
public sealed class RotatingWheel : Behaviour
{
    /// <summary>Degrees per physics step; negative spins the other way.</summary>
    public float RotationSpeed = 3f;

    public override void OnPhysics() => Owner.Rotate(0f, 0f, RotationSpeed);
}

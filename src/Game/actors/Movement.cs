using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>Moves its object at a constant world-space velocity (units per second).</summary>
public sealed class Movement : Behaviour
{
    public Vector3 movementVector;

    public override void OnFrame() => Owner.Position += movementVector * Time.DeltaTime;
}

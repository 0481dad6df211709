using Seram.Engine;

namespace Seram.Game;

/// <summary>Keeps its object turned towards <see cref="lookTarget"/>.</summary>
public sealed class FaceTowards : Behaviour
{
    public SceneObject? lookTarget;

    public override void OnFrame()
    {
        if (lookTarget != null) Owner.LookAt(lookTarget.Position);
    }
}

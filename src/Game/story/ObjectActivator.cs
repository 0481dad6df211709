using Seram.Engine;

namespace Seram.Game;

/// <summary>On the player's body: activator volumes raise their target 500 units, deactivator volumes sink it.</summary>
public sealed class ObjectActivator : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        var entered = other.Owner;
        if (entered.Tag == "ObjectActivator") Move(entered, "ObjectActivator-", 500f);
        // A removal waits for the end of the frame, so the second test still sees the volume.
        if (entered.Tag == "ObjectDeactivator") Move(entered, "ObjectDeactivator-", -500f);
    }

    private void Move(SceneObject volume, string prefix, float dy)
    {
        var target = World.Find(volume.Name.Replace(prefix, "", StringComparison.Ordinal));
        // Nothing to move: the volume stays so the next entry tries again.
        if (target == null) return;
        var p = target.Position;
        target.Position = new System.Numerics.Vector3(p.X, p.Y + dy, p.Z);
        World.Remove(volume);
    }
}

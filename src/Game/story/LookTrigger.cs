using Seram.Engine;

namespace Seram.Game;

/// <summary>On the player's body: a look volume wakes the watcher on its parent while the body is inside.</summary>
public sealed class LookTrigger : Behaviour
{
    public override void OnTriggerEnter(Collider other) => SetWatching(other, true);

    public override void OnTriggerLeave(Collider other) => SetWatching(other, false);

    private static void SetWatching(Collider other, bool on)
    {
        if (other.Owner.Tag != "LookTrigger") return;
        var watcher = other.Owner.Parent?.Get<ImWatchingYou>();
        if (watcher != null) watcher.watching = on;
    }
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>On the player's body: a volume named "AudioTrigger-" plus a template name creates that sound once.</summary>
public sealed class AudioTrigger : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        var entered = other.Owner;
        if (entered.Tag != "AudioTrigger") return;
        var sound = World.Instantiate(entered.Name.Replace("AudioTrigger-", "", StringComparison.Ordinal));
        // Without the template the volume stays, so nothing is lost for good.
        if (sound == null) return;
        World.Remove(entered);
    }
}

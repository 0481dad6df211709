using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// Probes the network once when its scene starts and replaces the scene by "NoNet" when nothing
/// answers. Off without a probe address, when the player switched "Check the connection at
/// start" off, and for the rest of the run once the player chose to play offline.
/// </summary>
public sealed class ConnectivityGate : Behaviour
{
    public const string OfflineScene = "NoNet";

    public override void OnCreate()
    {
        var services = ServiceAddresses.For(World);
        if (services.Probe == null || services.PlayingOffline || !GameOptions.For(World).CheckConnection) return;
        StartRoutine(Probe(services.Probe));
    }

    public IEnumerator<Wait> Probe(string address)
    {
        // Released when the routine ends, also when the scene goes while the probe is in flight.
        // Only the status line is read: the page's body, however large, says nothing about the network.
        using var req = World.Http.GetStatus(address);
        yield return Wait.For(req);
        // Any answer with a status (an error page too) means the network is there; only no answer at all is offline.
        if (req.StatusCode == 0) World.Scenes.Load(OfflineScene);
    }
}

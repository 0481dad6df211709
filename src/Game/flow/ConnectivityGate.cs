using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// Probes the network once when its scene starts and replaces the scene by "NoNet" when the
/// probe fails. Off without a probe address, and for the rest of the run once the player
/// chose to play offline.
/// </summary>
public sealed class ConnectivityGate : Behaviour
{
    public const string OfflineScene = "NoNet";

    public override void OnCreate()
    {
        var services = ServiceAddresses.For(World);
        if (services.Probe == null || services.PlayingOffline) return;
        StartRoutine(Probe(services.Probe));
    }

    public IEnumerator<Wait> Probe(string address)
    {
        // Released when the routine ends, also when the scene goes while the probe is in flight.
        using var req = World.Http.Get(address);
        yield return Wait.For(req);
        if (req.Result is WebResult.ConnectionError or WebResult.ProtocolError or WebResult.DataProcessingError)
            World.Scenes.Load(OfflineScene);
    }
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>Tells the maker's statistics server the game is running: a ping at creation and every <see cref="tInterval"/> seconds.</summary>
public sealed class TombleImOnline : Behaviour
{
    public float tInterval = 300f;
    public string trackid = "";

    public override void OnCreate()
    {
        if (string.IsNullOrEmpty(trackid)) return;
        StartRoutine(GetRequest());
        StartRoutine(StartTheLoop());
    }

    public IEnumerator<Wait> StartTheLoop()
    {
        yield return Wait.Seconds(tInterval);
        StartRoutine(GetRequest());
        StartRoutine(StartTheLoop());
    }

    public IEnumerator<Wait> GetRequest()
    {
        var services = ServiceAddresses.For(World);
        yield return Wait.For(services);
        // A run without services (none given, none started) has nobody to tell.
        if (services.Services == null) yield break;
        // The tracking id is scene content and goes into the address as it stands.
        var uri = services.Address(ServiceAddresses.PingPath + trackid);
        using var req = World.Http.Get(uri);
        yield return Wait.For(req);
        var page = uri[(uri.LastIndexOf('/') + 1)..];
        switch (req.Result)
        {
            case WebResult.Success:
                World.Log.Info(page + ":\nReceived: " + req.Text);
                break;
            case WebResult.ProtocolError:
                World.Log.Error(page + ": HTTP Error: " + req.Error);
                break;
            case WebResult.ConnectionError:
            case WebResult.DataProcessingError:
                World.Log.Error(page + ": Error: " + req.Error);
                break;
        }
    }
}

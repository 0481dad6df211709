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
        // The tracking id is scene content and goes into the address as it stands.
        using var call = MakerServices.For(World).Ping(trackid);
        yield return Wait.For(call);
        // A run without services (none given, none started) has nobody to tell.
        if (call.NoServices) yield break;
        var uri = call.Url;
        var page = uri[(uri.LastIndexOf('/') + 1)..];
        switch (call.Result)
        {
            case WebResult.Success:
                // The reply is the server's text: cut and escaped, so a large or odd one cannot flood the log.
                World.Log.Info(page + ":\nReceived: " + WebText.ForLog(call.Text));
                break;
            case WebResult.ProtocolError:
                World.Log.Error(page + ": HTTP Error: " + call.Error);
                break;
            case WebResult.ConnectionError:
            case WebResult.DataProcessingError:
                World.Log.Error(page + ": Error: " + call.Error);
                break;
        }
    }
}

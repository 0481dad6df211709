using Seram.Engine;

namespace Seram.Game;

/// <summary>On the advert's picture button: reports the click to the advert server, then opens the advert's page.</summary>
public sealed class TombleAdClick : Behaviour
{
    public string currentAdUrl = "";
    public int currentAdId;

    // A reply is only logged; a long one is cut so the log stays readable.
    private const int MaxLoggedReply = 200;

    public void AdClick() => StartRoutine(DoAdClick(currentAdUrl, currentAdId));

    public void SetAdButton(string url, int id)
    {
        currentAdUrl = url;
        currentAdId = id;
    }

    public IEnumerator<Wait> DoAdClick(string url, int id)
    {
        var services = ServiceAddresses.For(World);
        yield return Wait.For(services);
        if (services.Services == null)
        {
            World.Log.Info("No services address: the advert click is not reported");
            yield break;
        }
        using var req = World.Http.PostForm(services.Address(ServiceAddresses.FeedPath),
            new[] { new KeyValuePair<string, string>("idclicked", id.ToString(System.Globalization.CultureInfo.InvariantCulture)) });
        yield return Wait.For(req);
        if (req.Result != WebResult.Success)
        {
            // A reply over the size cap was logged by the client already.
            if (req.Result != WebResult.DataProcessingError) World.Log.Info(req.Error);
            yield break;
        }
        var reply = req.Text;
        World.Log.Info(reply.Length > MaxLoggedReply ? reply[..MaxLoggedReply] + "..." : reply);
        World.Device.OpenUrl(url);
    }
}

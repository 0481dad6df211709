using Seram.Engine;

namespace Seram.Game;

/// <summary>On the advert's picture button: reports the click to the advert server, then opens the advert's page.</summary>
public sealed class TombleAdClick : Behaviour
{
    public string currentAdUrl = "";
    public int currentAdId;

    public void AdClick() => StartRoutine(DoAdClick(currentAdUrl, currentAdId));

    public void SetAdButton(string url, int id)
    {
        currentAdUrl = url;
        currentAdId = id;
    }

    public IEnumerator<Wait> DoAdClick(string url, int id)
    {
        using var call = MakerServices.For(World).ReportClick(id);
        yield return Wait.For(call);
        if (!call.Ok) yield break;
        // A reply is only logged: cut and escaped, as every server text.
        World.Log.Info(WebText.ForLog(call.Text));
        World.Device.OpenUrl(url);
    }
}

using System.Globalization;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// House adverts: fetches the maker's advert list once, and on <see cref="LoadAd"/> shows the
/// next advert full-screen with the game paused until the player closes it.
/// </summary>
public sealed class TombleAdsManager : Behaviour
{
    public string adsTag = "tomble";
#pragma warning disable IDE1006 // the name tests use
    /// <summary>The house adverts of the world played on this thread (see <see cref="GameState.Ambient"/>).</summary>
    public static TombleAdsManager? cam
    {
        get => GameState.Ambient?.Firsts.Get<TombleAdsManager>();
        set => GameState.Ambient?.Firsts.Set(value);
    }
#pragma warning restore IDE1006

    /// <summary>The world's one TombleAdsManager, or null.</summary>
    public static TombleAdsManager? Of(World world) => GameState.Of(world).Firsts.Get<TombleAdsManager>();
    public SceneObject? tombleAd;
    public Button? adButton;
    public ImageWidget? displayedAd;
    public int currentAdIndex;
    public TombleAdsData? tombleAdsData;
    /// <summary>Shown on the panel instead of a picture that did not download or decode.</summary>
    public SceneObject? noPicture;

    /// <summary>True while an advert is on screen.</summary>
    public bool IsShowing => tombleAd != null && tombleAd.ActiveSelf;

    public override void OnCreate()
    {
        // One manager (and one advert panel) for the run: a first scene entered again adds none.
        if (!this.KeepFirst()) return;
        currentAdIndex = 0;
        displayedAd = adButton?.Owner.Get<ImageWidget>() ?? adButton?.Owner.GetInChildren<ImageWidget>();
        tombleAdsData = new TombleAdsData();
        // The advert covers every other screen and takes every click until it is closed.
        if (tombleAd?.Get<Widget>() is { } panel) panel.BlocksBelow = true;
        StartRoutine(GetTombleAdsData(adsTag));
    }

    public IEnumerator<Wait> GetTombleAdsData(string tag)
    {
        using var call = MakerServices.For(World).AdvertList(tag);
        yield return Wait.For(call);
        if (!call.Ok) yield break;
        var data = TombleAdsData.FromJson(call.Text, out var problem);
        if (data == null)
        {
            World.Log.Info("The advert list is not the expected JSON: " + WebText.ForLog(problem));
            yield break;
        }
        tombleAdsData = data;
    }

    public void LoadAd()
    {
        var list = tombleAdsData?.adsdata;
        if (list == null || list.Length == 0)
        {
            World.Log.Info("No Net");
            return;
        }
        // Entries without a picture or a whole-number id are passed over, so a bad entry never
        // leaves a panel up without a way to close it.
        for (int tries = 0; tries < list.Length; tries++)
        {
            int index = currentAdIndex % list.Length;
            var fields = list[index].Split(ServiceContract.EntrySeparator);
            if (fields.Length >= 3 && int.TryParse(fields[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id))
            {
                StartRoutine(ShowTombleAd(fields[0], fields[1], id));
                return;
            }
            World.Log.Info($"Advert entry {index} skipped: it needs link#picture#id with a whole-number id");
            currentAdIndex = index + 1 == list.Length ? 0 : index + 1;
        }
        World.Log.Info("No Net");
    }

    public IEnumerator<Wait> ShowTombleAd(string link, string picture, int id)
    {
        using var req = World.Http.GetPicture(picture);
        yield return Wait.For(req);
        tombleAd?.SetActive(true);
        adButton?.Owner.Get<TombleAdClick>()?.SetAdButton(link, id);
        bool ok = req.Result == WebResult.Success;
        if (!ok && req.Result != WebResult.DataProcessingError) World.Log.Info($"Advert picture {WebText.ForLog(picture)} not shown: {req.Error}");
        displayedAd?.SetPicture(ok ? req.Bytes : null);
        noPicture?.SetActive(!ok);
        World.Clock.Pause(this);
        int count = tombleAdsData?.adsdata?.Length ?? 0;
        currentAdIndex = currentAdIndex + 1 >= count ? 0 : currentAdIndex + 1;
    }

    public void CloseTombleAd()
    {
        tombleAd?.SetActive(false);
        World.Clock.Resume(this);
    }
}

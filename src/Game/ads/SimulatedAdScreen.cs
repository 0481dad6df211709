using System.Globalization;
using System.Text.Json;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The window side of the simulated ad network: loads fetch a creative (a picture and a
/// length) from the maker's services, and a shown video is a full-screen panel over every
/// other screen with the picture, a countdown and a skip control. The game is paused while it
/// plays; skipping closes it without the reward. Headless, it plays out its length by itself.
/// </summary>
public sealed class SimulatedAdScreen : Behaviour, IAdCreativeSource, IAdPresenter
{
    public const string SkipText = "Skip";
    public const string RewardInText = "Reward in";
    // A creative is a short clip: anything outside this range is a mistake of the list.
    private const float MinSeconds = 1f, MaxSeconds = 120f;

    public SceneObject? panel;
    public ImageWidget? picture;
    public TextWidget? countdown;
    public SceneObject? noPicture;

    private Action<bool>? finished;
    private float remaining;
    private int shownSeconds = -1;
    private string? shownLanguage;

    /// <summary>True while a video plays.</summary>
    public bool IsPlaying => finished != null;


    public override void OnCreate()
    {
        // One video screen for the run: a first scene entered again adds none.
        if (!this.KeepFirst()) return;
        if (panel?.Get<Widget>() is { } w) w.BlocksBelow = true;
        panel?.SetActive(false);
        if (World.Ads.Network is SimulatedAdNetwork sim)
        {
            sim.Creatives = this;
            sim.Presenter = this;
        }
    }

    public void Fetch(string adUnitId, Action<AdCreative?, string> done) => StartRoutine(FetchCreative(adUnitId, done));

    private IEnumerator<Wait> FetchCreative(string unit, Action<AdCreative?, string> done)
    {
        AdCreative? creative = null;
        string why = "";
        using (var call = MakerServices.For(World).VideoCreative(unit))
        {
            yield return Wait.For(call);
            if (call.NoServices) why = "No services address: no video to load";
            else if (!call.Ok) why = "No video from the services: " + call.Error;
            else if (!TryRead(call.Text, out creative, out var pictureUrl, out why)) why = "The video creative is not the expected JSON: " + WebText.ForLog(why);
            else
            {
                using var pic = World.Http.GetPicture(pictureUrl);
                yield return Wait.For(pic);
                // Without its picture the video still plays, on the "no picture" panel.
                if (pic.Result == WebResult.Success) creative = creative! with { Picture = pic.Bytes };
                else World.Log.Info($"Video picture {WebText.ForLog(pictureUrl)} not loaded: {pic.Error}");
            }
        }
        done(creative, why);
    }

    private static bool TryRead(string text, out AdCreative? creative, out string pictureUrl, out string problem)
    {
        creative = null;
        pictureUrl = "";
        if (!WebJson.TryParse(text, out var parsed, out problem)) return false;
        using (var doc = parsed!)
        {
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object
                || !r.TryGetProperty(ServiceContract.VideoIdMember, out var id) || id.ValueKind != JsonValueKind.String
                || !r.TryGetProperty(ServiceContract.VideoPictureMember, out var pic) || pic.ValueKind != JsonValueKind.String
                || !r.TryGetProperty(ServiceContract.VideoSecondsMember, out var s) || s.ValueKind != JsonValueKind.Number)
            {
                problem = "it needs an id, a picture address and a number of seconds";
                return false;
            }
            double seconds = s.GetDouble();
            if (seconds < MinSeconds || seconds > MaxSeconds)
            {
                problem = $"{seconds.ToString(CultureInfo.InvariantCulture)} seconds is not a video length";
                return false;
            }
            pictureUrl = pic.GetString()!;
            creative = new AdCreative(id.GetString()!, null, (float)seconds);
            problem = "";
            return true;
        }
    }

#pragma warning disable CA1725 // "finished" is the screen's own field for the callback
    public void Present(AdCreative creative, Action<bool> done)
#pragma warning restore CA1725
    {
        if (finished != null) End(false);
        finished = done;
        remaining = creative.Seconds;
        shownSeconds = -1;
        picture?.SetPicture(creative.Picture);
        noPicture?.SetActive(creative.Picture == null);
        panel?.SetActive(true);
        World.Clock.Pause(this);
        ShowCountdown();
    }

    public override void OnFrame()
    {
        if (finished == null) return;
        // Real seconds: the game stands still while the video plays.
        remaining -= World.Clock.UnscaledDeltaTime;
        if (remaining <= 0f)
        {
            End(true);
            return;
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        int whole = (int)MathF.Ceiling(remaining);
        var gl = GameLanguage.Of(World);
        var language = gl?.currentLanguage;
        if (countdown == null || (whole == shownSeconds && ReferenceEquals(language, shownLanguage))) return;
        shownSeconds = whole;
        shownLanguage = language;
        countdown.Text = (gl?.Say(RewardInText) ?? RewardInText) + " " + whole.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>Bound to the skip control: closes the video without the reward.</summary>
    public void Skip()
    {
        if (finished != null) End(false);
    }

    private void End(bool watched)
    {
        var done = finished;
        finished = null;
        panel?.SetActive(false);
        World.Clock.Resume(this);
        done?.Invoke(watched);
    }

    // Never leave the game paused behind a video that is gone.
    protected override void OnDetach()
    {
        if (finished != null) End(false);
    }
}

using System.Globalization;
using Seram.Engine;
using C = Seram.ServiceContract;

namespace Seram.Game;

/// <summary>
/// The one client of the maker's services. Each call waits for the services' address (the
/// in-process server may still be starting), sends, checks the answer and logs what went
/// wrong in one way; a routine waits on the call (<see cref="Wait.For"/>) and reads
/// <see cref="ServiceCall.Ok"/> and <see cref="ServiceCall.Text"/>. Dispose the call when done
/// (a routine's <c>using</c>), which releases its request, also one still in flight.
/// </summary>
public sealed class MakerServices
{
    private readonly World world;

    private MakerServices(World world) => this.world = world;

    /// <summary>The client for a world's calls; it holds nothing but the world (the address is the world's <see cref="ServiceAddresses"/>).</summary>
    public static MakerServices For(World world) => new(world);

    /// <summary>The house-advert list for a tag: a JSON object with the member "adsdata".</summary>
    public ServiceCall AdvertList(string tag) => new(world, Service.AdvertList,
        b => world.Http.PostForm(b + C.FeedPath, new[] { new KeyValuePair<string, string>(C.TagField, tag) }));

    /// <summary>Reports a click on an advert; the reply is only logged.</summary>
    public ServiceCall ReportClick(int id) => new(world, Service.Click,
        b => world.Http.PostForm(b + C.FeedPath, new[] { new KeyValuePair<string, string>(C.ClickedField, id.ToString(CultureInfo.InvariantCulture)) }));

    /// <summary>The presence ping; the tracking id goes into the address as it stands.</summary>
    public ServiceCall Ping(string trackId) => new(world, Service.Ping, b => world.Http.Get(C.PingAddress(b, trackId)));

    /// <summary>A rewarded-video creative for an ad unit: JSON with "id", "picture" and "seconds".</summary>
    public ServiceCall VideoCreative(string unit) => new(world, Service.Video, b => world.Http.Get(C.VideoAddress(b, unit)));

    /// <summary>What each call says when there are no services, and whether it logs its own failures.</summary>
    internal sealed record Service(string? NoServices, bool LogsFailure)
    {
        public static readonly Service AdvertList = new("No services address: no house adverts this run", LogsFailure: true);
        public static readonly Service Click = new("No services address: the advert click is not reported", LogsFailure: true);
        // The ping's lines are its own (page, "HTTP Error", error level); a run without services pings nobody, silently.
        public static readonly Service Ping = new(null, LogsFailure: false);
        // The video's outcome goes back to the ad network, which says it in its own line.
        public static readonly Service Video = new(null, LogsFailure: false);
    }
}

/// <summary>One call to the maker's services; done once answered, failed, or known to have nowhere to go.</summary>
public sealed class ServiceCall : IAwaitable, IDisposable
{
    private readonly World world;
    private readonly ServiceAddresses addresses;
    private readonly MakerServices.Service service;
    private readonly Func<string, WebRequest> send;
    private WebRequest? request;
    private bool done, released;

    internal ServiceCall(World world, MakerServices.Service service, Func<string, WebRequest> send)
    {
        this.world = world;
        this.service = service;
        this.send = send;
        addresses = ServiceAddresses.For(world);
    }

    /// <summary>Polled by the routine's wait on the main thread: sends as soon as the address is known.</summary>
    public bool IsDone
    {
        get
        {
            if (done) return true;
            if (released) return done = true;
            if (request == null)
            {
                if (!addresses.IsDone) return false;
                if (addresses.Services == null)
                {
                    NoServices = true;
                    if (service.NoServices != null) world.Log.Info(service.NoServices);
                    return done = true;
                }
                Address = addresses.Services;
                request = send(addresses.Services);
                return false;
            }
            if (!request.IsDone) return false;
            // A reply over the size cap was logged by the client already.
            if (service.LogsFailure && request.Result is not WebResult.Success and not WebResult.DataProcessingError) world.Log.Info(request.Error);
            return done = true;
        }
    }

    /// <summary>True when the services answered with success.</summary>
    public bool Ok => done && request?.Result == WebResult.Success;
    /// <summary>True when the run has no services to send to (none given, none could start).</summary>
    public bool NoServices { get; private set; }
    /// <summary>The services' base address the call went to; null until sent.</summary>
    public string? Address { get; private set; }
    /// <summary>How the request ended; <see cref="WebResult.InProgress"/> while waiting or with no services.</summary>
    public WebResult Result => request?.Result ?? WebResult.InProgress;
    /// <summary>The whole reply body (for parsing); log it only through <see cref="WebText.ForLog"/>.</summary>
    public string Text => request?.Text ?? "";
    /// <summary>The error text, fit for the log.</summary>
    public string Error => request?.Error ?? "";
    /// <summary>The address asked, as sent.</summary>
    public string Url => request?.Url ?? "";

    public void Dispose()
    {
        released = true;
        request?.Dispose();
    }
}

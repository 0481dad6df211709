using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// Where the maker's services are for this run (adverts, pings, rewarded videos) and where the
/// connectivity probe goes. The services address comes from --services, else the
/// "services.address" setting, else the maker server started in-process on a loopback port
/// after the first frame; the calls of <see cref="MakerServices"/> wait on it until it knows.
/// </summary>
public sealed class ServiceAddresses : IAwaitable
{
    public const string ServicesKey = "services.address";
    public const string ProbeKey = "services.probe";
    /// <summary>A well-known public page that answers a plain GET.</summary>
    public const string DefaultProbe = "https://www.example.com/";
    /// <summary>The in-process server's counts, in the data folder.</summary>
    public const string DatabaseFile = "services.db";

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ServiceAddresses> ByWorld = new();

    private volatile string? services;
    private volatile bool known = true;

    public static ServiceAddresses For(World world) => ByWorld.GetValue(world, static _ => new ServiceAddresses());

    /// <summary>The services' base address, e.g. http://127.0.0.1:41234; null while none is known.</summary>
    public string? Services => services;
    /// <summary>True once the services address is settled (found, or known to be absent).</summary>
    public bool IsDone => known;
    /// <summary>The probe address; null switches the gate off.</summary>
    public string? Probe { get; set; }
    /// <summary>Set when the player chose to play offline: the gate does not bounce again this run.</summary>
    public bool PlayingOffline { get; set; }

    public void Use(string? url)
    {
        services = url?.TrimEnd('/');
        known = true;
    }

    /// <summary>Marks the address as coming later (the in-process server is starting).</summary>
    public void Pending() => known = false;

    /// <summary>Settles both addresses for a host from its options and settings; may start the services in this process with <paramref name="startLocal"/>.</summary>
    public static ServiceAddresses Configure(GameHost host, HostOptions options, LocalServicesStarter? startLocal)
    {
        var a = For(host.World);
        var prefs = host.World.Prefs;
        var log = host.Log;

        var probe = options.ProbeUrl;
        if (probe == null && !options.Headless) probe = prefs.Get(ProbeKey) is { Length: > 0 } p ? p : DefaultProbe;
        if (probe != null && probe != "none" && !HostOptions.IsWebAddress(probe))
        {
            log.Info($"Setting \"{ProbeKey}\" is not an http or https address: \"{probe}\"; the connectivity probe is off");
            probe = null;
        }
        a.Probe = probe == "none" ? null : probe;

        var url = options.ServicesUrl ?? (prefs.Get(ServicesKey) is { Length: > 0 } s ? s : null);
        if (url != null && HostOptions.IsWebAddress(url))
        {
            a.Use(url);
            log.Info($"Services at {a.Services}");
            return a;
        }
        if (url != null) log.Info($"Setting \"{ServicesKey}\" is not an http or https address: \"{url}\"; starting the services here");
        var start = startLocal;
        if (start == null)
        {
            log.Info("No services address: adverts, rewarded videos and pings have nowhere to go");
            a.Use(null);
            return a;
        }
        a.Pending();
        // Headless runs and scripts wait for it, so every run sees the services at the same frame.
        bool wait = options.Headless || options.ScriptPath != null;
        var dataDir = options.DataDir ?? ".";
        host.AfterFirstFrame += () =>
        {
            var task = Task.Run(async () =>
            {
                try
                {
                    var (found, server) = await start(dataDir, line => log.Info("services: " + line)).ConfigureAwait(false);
                    lock (host.Owned) host.Owned.Add(new Stopper(server));
                    a.Use(found);
                    log.Info($"Services started here at {found}");
                }
                catch (Exception e)
                {
                    log.Info($"The services could not start here ({e.GetType().Name}: {e.Message}); adverts, rewarded videos and pings are off");
                    a.Use(null);
                }
            });
            if (wait) task.Wait();
        };
        return a;
    }

    private sealed class Stopper(IAsyncDisposable server) : IDisposable
    {
        public void Dispose() => server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }
}

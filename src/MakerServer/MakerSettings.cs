using System.Globalization;

namespace Seram.MakerServer;

/// <summary>Where the server listens, where its adverts and counts live, its bounds, and where its log lines go.</summary>
public sealed class MakerSettings
{
    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    public List<string> Urls { get; } = new();
    /// <summary>The folder with adverts.json and the pictures it names.</summary>
    public string AdvertDir { get; set; } = DefaultAdvertDir();
    /// <summary>The counts: a SQLite file path, or a PostgreSQL connection string (see <see cref="CountStores.IsPostgres"/>).</summary>
    public string DatabasePath { get; set; } = Environment.GetEnvironmentVariable(DatabaseVariable) is { Length: > 0 } db ? db : "maker-stats.db";
    /// <summary>Where a connection string with a password goes, so it is not on the command line for every user to see.</summary>
    public const string DatabaseVariable = "SERAM_MAKER_DB";
    /// <summary>
    /// The address players reach this server at (behind a proxy, the proxy's), used in the advert
    /// picture addresses; by default the first address it listens on. Never taken from a request.
    /// </summary>
    public string? PublicUrl { get; set; }
    /// <summary>The most distinct ping properties counted; pings of others are refused.</summary>
    public int MaxProperties { get; set; } = PropertyRules.DefaultMaxProperties;
    /// <summary>The most connections open at once (also kept under the open-file limit); null for the default.</summary>
    public int? MaxConnections { get; set; }
    /// <summary>How long a connection may sit idle, before its first request or between two.</summary>
    public TimeSpan KeepAlive { get; set; } = TimeSpan.FromSeconds(10);
    /// <summary>One line per request; standard output when not set.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>Hosted inside another program (the game): it neither watches signals nor holds up the program's exit, and takes few connections.</summary>
    public bool Embedded { get; set; }

    public const int DefaultMaxConnections = 10_000;
    /// <summary>The game's own server: the game is its one client.</summary>
    public const int EmbeddedMaxConnections = 64;

    public const string Usage =
        "usage: Seram.MakerServer [--urls http://127.0.0.1:PORT] [--adverts DIR] [--db FILE|POSTGRES] [--public-url URL]\n" +
        "                         [--max-properties N] [--max-connections N] [--keep-alive SECONDS]\n" +
        "  --db                a SQLite file (default maker-stats.db), or a PostgreSQL connection string\n" +
        "                      (\"Host=...;Username=...;Database=...\" or postgres://user@host/db) shared by several servers;\n" +
        "                      without it, the environment variable SERAM_MAKER_DB (keeps a password off the command line)\n" +
        "  --public-url        the address players reach this server at (behind a proxy); used in advert picture addresses\n" +
        "  --max-properties    the most ping properties counted (default 1000)\n" +
        "  --max-connections   the most connections at once (default 10000, and under the open-file limit)\n" +
        "  --keep-alive        seconds a connection may sit idle (default 10)";

    /// <summary>The advert folder beside the program (copied there by the build), else the source folder's.</summary>
    public static string DefaultAdvertDir()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "adverts");
        if (File.Exists(Path.Combine(beside, AdvertFolder.ListFile))) return beside;
        return Path.Combine(Directory.GetCurrentDirectory(), "adverts");
    }

    /// <summary>Reads the command line; problems are returned, one a line.</summary>
    public static MakerSettings Parse(IReadOnlyList<string> args, List<string> problems)
    {
        var s = new MakerSettings();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                problems.Add($"{a} needs a value");
                return null;
            }
            int? Whole(int min, int max)
            {
                var v = Next();
                if (v == null) return null;
                if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max) return n;
                problems.Add($"{a} wants a whole number from {min} to {max}, not \"{v}\"");
                return null;
            }
            switch (a)
            {
                case "--urls":
                    foreach (var u in (Next() ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) s.Urls.Add(u);
                    break;
                case "--adverts": s.AdvertDir = Next() ?? s.AdvertDir; break;
                case "--db": s.DatabasePath = Next() ?? s.DatabasePath; break;
                case "--public-url":
                    var url = Next();
                    if (url == null) break;
                    if (Uri.TryCreate(url, UriKind.Absolute, out var u2) && (u2.Scheme == Uri.UriSchemeHttp || u2.Scheme == Uri.UriSchemeHttps) && u2.Query.Length == 0)
                        s.PublicUrl = url.TrimEnd('/');
                    else problems.Add($"--public-url wants an http or https address without a query, not \"{url}\"");
                    break;
                case "--max-properties": s.MaxProperties = Whole(1, 1_000_000) ?? s.MaxProperties; break;
                case "--max-connections": s.MaxConnections = Whole(1, 1_000_000) ?? s.MaxConnections; break;
                case "--keep-alive": s.KeepAlive = TimeSpan.FromSeconds(Whole(1, 3600) ?? (int)s.KeepAlive.TotalSeconds); break;
                case "--help": case "-h": problems.Add(Usage); break;
                default: problems.Add($"unknown option {a}"); break;
            }
        }
        if (s.Urls.Count == 0) s.Urls.Add("http://127.0.0.1:8080");
        return s;
    }
}

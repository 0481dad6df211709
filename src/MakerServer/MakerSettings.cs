namespace Seram.MakerServer;

/// <summary>Where the server listens, where its adverts and counts live, and where its request lines go.</summary>
public sealed class MakerSettings
{
    /// <summary>Addresses to listen on; port 0 picks a free port.</summary>
    public List<string> Urls { get; } = new();
    /// <summary>The folder with adverts.json and the pictures it names.</summary>
    public string AdvertDir { get; set; } = DefaultAdvertDir();
    /// <summary>The SQLite file that keeps the click and ping counts.</summary>
    public string DatabasePath { get; set; } = "maker-stats.db";
    /// <summary>One line per request; standard output when not set.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>Hosted inside another program (the game): it neither watches Ctrl+C nor holds up the program's exit.</summary>
    public bool Embedded { get; set; }

    public const string Usage =
        "usage: Seram.MakerServer [--urls http://127.0.0.1:PORT] [--adverts DIR] [--db FILE]";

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
            switch (a)
            {
                case "--urls":
                    foreach (var u in (Next() ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) s.Urls.Add(u);
                    break;
                case "--adverts": s.AdvertDir = Next() ?? s.AdvertDir; break;
                case "--db": s.DatabasePath = Next() ?? s.DatabasePath; break;
                case "--help": case "-h": problems.Add(Usage); break;
                default: problems.Add($"unknown option {a}"); break;
            }
        }
        if (s.Urls.Count == 0) s.Urls.Add("http://127.0.0.1:8080");
        return s;
    }
}

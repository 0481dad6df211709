namespace Seram.Engine;

/// <summary>Command-line options shared by the window and headless runs.</summary>
public sealed class HostOptions
{
    public string ContentDir { get; set; } = DefaultContentDir();
    public string? DataDir { get; set; }
    public string? StateDir { get; set; }
    private string? firstScene;

    /// <summary>The scene the run starts in: --scene, else the content's first scene (its file says <c>first: true</c>), else "".</summary>
    public string FirstScene
    {
        get => firstScene ??= ContentFolder.FirstScene(ContentDir) ?? "";
        set => firstScene = value;
    }
    public bool Headless { get; set; }
    public string? ScriptPath { get; set; }
    public bool CheckContent { get; set; }
    /// <summary>Frame length of headless runs and scripts, seconds.</summary>
    public float FixedStep { get; set; } = 1f / 60f;
    public int? RandomSeed { get; set; }
    public bool Benchmark { get; set; }
    /// <summary>Where the window benchmark also writes its figures as JSON, for comparing commits.</summary>
    public string? BenchmarkJson { get; set; }
    /// <summary>Base address of the maker's services (adverts, pings, videos); null starts them in-process.</summary>
    public string? ServicesUrl { get; set; }
    /// <summary>Connectivity probe address as given: a URL, "none", or null when not given.</summary>
    public string? ProbeUrl { get; set; }
    /// <summary>Where the mix the player hears is also written, as a 16-bit stereo WAV at game time; null for nowhere.</summary>
    public string? AudioOut { get; set; }
    public bool Help { get; set; }
    /// <summary>--version: print the game's version and exit.</summary>
    public bool ShowVersion { get; set; }
    /// <summary>--install-desktop-entry / --uninstall-desktop-entry: the game in the desktop's menu (Linux).</summary>
    public bool InstallDesktopEntry { get; set; }
    public bool UninstallDesktopEntry { get; set; }
    public List<string> Errors { get; } = new();

    /// <summary>The range of --step, seconds.</summary>
    public const float MinStep = 0.001f, MaxStep = 1f;

    public const string Usage =
        "usage: seram [--headless] [--scene NAME] [--script FILE] [--data-dir DIR] [--content DIR] [--check-content] [--step SECONDS] [--seed N] [--services URL] [--probe URL|none] [--audio-out FILE.wav] [--benchmark] [--benchmark-json FILE] [--version] [--install-desktop-entry] [--uninstall-desktop-entry] [--help]";

    /// <summary>What --help prints under the usage line: every option, one entry each.</summary>
    public const string OptionsHelp =
        "  --headless        run the game without a window, at a fixed step, as fast as it can\n" +
        "  --scene NAME      start in this scene instead of the first one (an unknown scene is an error)\n" +
        "  --script FILE     play a script of commands (wait, click, key, expect-..., screenshot)\n" +
        "  --data-dir DIR    keep the settings (prefs.json) and the log (seram.log) in DIR\n" +
        "  --content DIR     read scenes, templates, sounds and pictures from DIR\n" +
        "  --check-content   load every scene and template, report every problem (exit 1 if any)\n" +
        "  --step SECONDS    frame length of headless runs and scripts (default 1/60)\n" +
        "  --seed N          seed of the game's random numbers, so a run repeats\n" +
        "  --services URL    the maker's services server (adverts, pings, rewarded videos); default: the\n" +
        "                    \"services.address\" setting, else the same server started in-process on 127.0.0.1\n" +
        "  --probe URL|none  the connectivity probe of the main menu; \"none\" switches it off; default: the\n" +
        "                    \"services.probe\" setting, else a well-known public page (headless: no probe)\n" +
        "  --audio-out FILE.wav  also write what the player hears (every sound, at the player's volumes)\n" +
        "                    to a 16-bit stereo WAV at game time, with or without a sound device\n" +
        "  --benchmark       measures the window: a bare window, then every scene with a camera (or each\n" +
        "                    --scene given), then the still menus; one line each and a summary line\n" +
        "  --benchmark-json FILE  also writes the benchmark's figures to FILE, for comparing builds\n" +
        "  --version         print the game's version and exit\n" +
        "  --install-desktop-entry    put the game and its icon in the desktop's menu (Linux, under ~/.local/share)\n" +
        "  --uninstall-desktop-entry  take them out again\n" +
        "  --help, -h        print this and exit\n" +
        "Exit status: 0 done, 1 the game or the check failed (or no display for the window), 2 bad options,\n" +
        "3 the game crashed (a crash-*.txt report is in the log folder).";

    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count && args[i + 1].Length > 0) return args[++i];
                if (i + 1 < args.Count) i++;
                o.Errors.Add($"{a} needs a value");
                return null;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--check-content": o.CheckContent = true; break;
                case "--benchmark": o.Benchmark = true; break;
                case "--benchmark-json": o.BenchmarkJson = Next(); break;
                case "--scene": o.FirstScene = Next() ?? o.FirstScene; break;
                case "--script": o.ScriptPath = Next(); break;
                case "--data-dir":
                    o.DataDir = Next();
                    o.StateDir = o.DataDir;
                    break;
                case "--content": o.ContentDir = Next() ?? o.ContentDir; break;
                case "--step":
                    // Too small a step makes every scripted second millions of frames.
                    if (float.TryParse(Next(), System.Globalization.CultureInfo.InvariantCulture, out var s) && s >= MinStep && s <= MaxStep) o.FixedStep = s;
                    else o.Errors.Add($"--step needs a number of seconds from {MinStep} to {MaxStep}");
                    break;
                case "--services":
                    o.ServicesUrl = Next();
                    if (o.ServicesUrl != null && !IsWebAddress(o.ServicesUrl)) o.Errors.Add("--services needs an http or https address");
                    break;
                case "--probe":
                    o.ProbeUrl = Next();
                    if (o.ProbeUrl != null && o.ProbeUrl != "none" && !IsWebAddress(o.ProbeUrl)) o.Errors.Add("--probe needs an http or https address, or none");
                    break;
                case "--audio-out": o.AudioOut = Next(); break;
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.ShowVersion = true; break;
                case "--install-desktop-entry": o.InstallDesktopEntry = true; break;
                case "--uninstall-desktop-entry": o.UninstallDesktopEntry = true; break;
                case "--seed":
                    if (int.TryParse(Next(), out var seed)) o.RandomSeed = seed;
                    else o.Errors.Add("--seed needs a whole number");
                    break;
                default: o.Errors.Add($"unknown option {a}"); break;
            }
        }
        o.DataDir ??= DefaultDir("XDG_DATA_HOME", Path.Combine(".local", "share"));
        o.StateDir ??= DefaultDir("XDG_STATE_HOME", Path.Combine(".local", "state"));
        return o;
    }

    /// <summary>An absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0;

    private static string DefaultDir(string xdgVariable, string homeRelative)
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "seram");
        return Path.Combine(UserFolder(xdgVariable, homeRelative), "seram");
    }

    /// <summary>
    /// A user's folder by the desktop's rule: the variable (XDG_DATA_HOME, XDG_STATE_HOME) when it
    /// is an absolute path, else the folder under the home folder (".local/share").
    /// </summary>
    public static string UserFolder(string xdgVariable, string homeRelative)
    {
        var xdg = Environment.GetEnvironmentVariable(xdgVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        // Not verified: a home folder that does not exist yet is made with the data folder, never
        // swapped for a folder relative to wherever the game was started.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(home, homeRelative);
    }

    /// <summary>The content folder beside the executable, else the repository's, found upwards from here.</summary>
    public static string DefaultContentDir() => ContentFolder.Find();
}

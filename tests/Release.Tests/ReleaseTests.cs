using System.Buffers.Binary;
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;
using Seram.Desktop.Tests;
using Seram.Engine;

namespace Seram.Release.Tests;

/// <summary>tools/release.sh run once for all three platforms; the archives it wrote.</summary>
public sealed class ReleaseBuild : IDisposable
{
    public static readonly string[] Platforms = { "linux-x64", "win-x64", "osx-arm64" };
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(20);

    public ReleaseBuild()
    {
        Dir = Directory.CreateTempSubdirectory("seram-release-test-").FullName;
        Out = Path.Combine(Dir, "dist");
        var root = ContentFolder.RepositoryRoot();
        var clock = Stopwatch.StartNew();
        (Code, Output) = Run.Command(new[] { "bash", Path.Combine(root, "tools", "release.sh"), "--out", Out }, root, null, Limit);
        Seconds = clock.Elapsed.TotalSeconds;
        // The version the script names the archives for: this commit's, as a build of it says
        // (the test's own build may be of an older commit, so it is not asked).
        var named = System.Text.RegularExpressions.Regex.Match(Output, @"release\.sh: building seram (\S+) for ");
        Version = named.Success ? named.Groups[1].Value : "(none)";
    }

    public string Version { get; }

    public string Dir { get; }
    public string Out { get; }
    public int Code { get; }
    public string Output { get; }
    public double Seconds { get; }

    public string Archive(string platform) =>
        Path.Combine(Out, $"seram-{Version}-{platform}{(platform.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz")}");

    public void Dispose()
    {
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Runs programs with exactly the environment given, never the test's own.</summary>
public static class Run
{
    public static (int Code, string Output) Command(IReadOnlyList<string> command, string workingDir, IReadOnlyDictionary<string, string>? environment, TimeSpan limit)
    {
        var info = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir,
        };
        foreach (var a in command.Skip(1)) info.ArgumentList.Add(a);
        if (environment != null)
        {
            info.Environment.Clear();
            foreach (var (k, v) in environment) info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{string.Join(' ', command)} did not finish in {limit.TotalMinutes} minutes");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>
/// The archives as a player gets them: the Linux one unpacked into a fresh folder and run with no
/// .NET anywhere it could find (the SDK's folder hidden in a mount namespace of its own when the
/// tests run as root, and no DOTNET_ variable or dotnet on PATH in any case); the Windows and macOS
/// ones opened and their files checked, as this machine cannot run them.
/// </summary>
public sealed class ReleaseTests : IClassFixture<ReleaseBuild>
{
    private static readonly TimeSpan GameLimit = TimeSpan.FromMinutes(3);
    private readonly ReleaseBuild release;

    public ReleaseTests(ReleaseBuild release)
    {
        this.release = release;
        Assert.True(release.Code == 0, $"tools/release.sh exit {release.Code}\n{release.Output}");
    }

    [Fact]
    public void One_command_writes_an_archive_for_each_platform_named_for_the_version()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+", release.Version);
        Assert.Equal(ReleaseBuild.Platforms.Select(release.Archive).Order(), Directory.GetFiles(release.Out).Order());
        foreach (var platform in ReleaseBuild.Platforms)
            Assert.Contains($"release.sh: {release.Archive(platform)}  ", release.Output, StringComparison.Ordinal);
    }

    /// <summary>The archive's files by their path under its top folder, with their mode and bytes (binaries' first bytes only).</summary>
    private Dictionary<string, (UnixFileMode Mode, byte[] Head)> Entries(string platform)
    {
        var top = $"seram-{release.Version}-{platform}/";
        var entries = new Dictionary<string, (UnixFileMode, byte[])>(StringComparer.Ordinal);
        void Add(string name, UnixFileMode mode, long length, Stream? data)
        {
            Assert.StartsWith(top, name, StringComparison.Ordinal);
            var rest = name[top.Length..];
            if (rest.Length == 0 || rest.EndsWith('/')) return;
            // Text files whole; of a binary, enough to read its header.
            var head = new byte[Math.Min(length, 1 << 20)];
            int n = 0;
            if (data != null)
                while (n < head.Length && data.Read(head, n, head.Length - n) is > 0 and var got) n += got;
            entries[rest] = (mode, head[..n]);
        }
        var path = release.Archive(platform);
        if (path.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            foreach (var e in zip.Entries)
            {
                if (e.FullName.EndsWith('/')) continue;
                using var s = e.Open();
                Add(e.FullName, (UnixFileMode)((e.ExternalAttributes >> 16) & 0x1ff), e.Length, s);
            }
        }
        else
        {
            using var file = File.OpenRead(path);
            using var gz = new GZipStream(file, CompressionMode.Decompress);
            using var tar = new TarReader(gz);
            while (tar.GetNextEntry() is { } e)
                if (e.EntryType != TarEntryType.Directory) Add(e.Name, e.Mode, e.Length, e.DataStream);
        }
        return entries;
    }

    private static string Text(byte[] head) => System.Text.Encoding.UTF8.GetString(head);

    [Theory]
    [InlineData("linux-x64", "seram", "libraylib.so", "libe_sqlite3.so", "libcoreclr.so", "libhostfxr.so")]
    [InlineData("win-x64", "seram.exe", "raylib.dll", "e_sqlite3.dll", "coreclr.dll", "hostfxr.dll")]
    [InlineData("osx-arm64", "seram", "libraylib.dylib", "libe_sqlite3.dylib", "libcoreclr.dylib", "libhostfxr.dylib")]
    public void Each_archive_holds_the_game_its_content_its_platforms_native_libraries_and_the_papers(
        string platform, string executable, string raylib, string sqlite, string runtime, string host)
    {
        var files = Entries(platform);
        foreach (var f in new[] { executable, raylib, sqlite, runtime, host, "seram.dll", "Raylib-cs.dll", "Seram.Engine.dll", "Seram.Game.dll",
                     "Seram.MakerServer.dll", "content/scenes/MainMenu.yaml", "content/icons/seram-256.png", "content/fonts/DejaVuSans.ttf",
                     "adverts/adverts.json", "README.txt", "LICENSE.txt", "THIRD-PARTY-NOTICES.txt" })
            Assert.True(files.ContainsKey(f), $"{platform}: no {f}");
        // Self-contained: the runtime is inside and named as included, so the game never looks for an
        // installed .NET (this holds wherever the test runs, even where the SDK cannot be hidden below).
        using (var config = JsonDocument.Parse(files["seram.runtimeconfig.json"].Head))
        {
            var options = config.RootElement.GetProperty("runtimeOptions");
            Assert.True(options.TryGetProperty("includedFrameworks", out var included), $"{platform}: the runtime is not inside");
            Assert.Contains(included.EnumerateArray(), f => f.GetProperty("name").GetString() == "Microsoft.NETCore.App");
            Assert.False(options.TryGetProperty("framework", out _) || options.TryGetProperty("frameworks", out _), $"{platform}: asks for an installed .NET");
        }
        // Nothing of another platform's, and not the maker server's own start-up.
        var foreign = new[] { ".so", ".dylib", ".dll", ".exe" }.Where(e => !(platform switch
        {
            "linux-x64" => e is ".so" or ".dll",
            "win-x64" => e is ".dll" or ".exe",
            _ => e is ".dylib" or ".dll",
        }));
        Assert.DoesNotContain(files.Keys, f => foreign.Any(e => f.EndsWith(e, StringComparison.Ordinal)) && !f.StartsWith("content/", StringComparison.Ordinal));
        Assert.DoesNotContain(files.Keys, f => f.StartsWith("Seram.MakerServer", StringComparison.Ordinal) && !f.EndsWith(".dll", StringComparison.Ordinal) && !f.EndsWith(".pdb", StringComparison.Ordinal));
        Assert.DoesNotContain(files.Keys, f => f.StartsWith("runtimes/", StringComparison.Ordinal));

        // The executable and the window library are built for the platform.
        switch (platform)
        {
            case "linux-x64":
                foreach (var f in new[] { executable, raylib, sqlite }) Assert.True(IsElfX64(files[f].Head), $"{f} is no x86-64 ELF file");
                Assert.True(files[executable].Mode.HasFlag(UnixFileMode.UserExecute), "seram is not executable");
                Assert.Equal(DesktopEntry.Text("seram"), Text(files["seram.desktop"].Head));
                Assert.Equal(File.ReadAllBytes(Path.Combine(ContentFolder.OfRepository(), "icons", "seram-256.png")), files["seram.png"].Head);
                break;
            case "win-x64":
                foreach (var f in new[] { executable, raylib, sqlite }) Assert.True(PeMachine(files[f].Head) == 0x8664, $"{f} is no x64 Windows file");
                // A window program: no console opens beside the game.
                Assert.Equal(2, PeSubsystem(files[executable].Head));
                break;
            case "osx-arm64":
                foreach (var f in new[] { executable, raylib, sqlite }) Assert.True(IsMachOArm64(files[f].Head), $"{f} is no arm64 Mach-O file");
                Assert.True(files[executable].Mode.HasFlag(UnixFileMode.UserExecute), "seram is not executable");
                break;
        }
        var readme = Text(files["README.txt"].Head);
        Assert.Contains($"Version {release.Version} for {platform}.", readme, StringComparison.Ordinal);
        Assert.DoesNotContain("@", readme.Replace("%LOCALAPPDATA%", "", StringComparison.Ordinal), StringComparison.Ordinal);
        var notices = Text(files["THIRD-PARTY-NOTICES.txt"].Head);
        foreach (var library in new[] { "raylib", "Raylib-cs", "YamlDotNet", "SQLitePCLRaw", "SQLite", "Microsoft.Data.Sqlite", "DejaVu", ".NET runtime" })
            Assert.Contains(library, notices, StringComparison.Ordinal);
    }

    private static bool IsElfX64(byte[] h) => h.Length > 20 && h[0] == 0x7f && h[1] == 'E' && h[2] == 'L' && h[3] == 'F' && h[4] == 2 && BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(18)) == 0x3e;

    private static bool IsMachOArm64(byte[] h) => h.Length > 8 && BinaryPrimitives.ReadUInt32LittleEndian(h) == 0xfeedfacf && BinaryPrimitives.ReadUInt32LittleEndian(h.AsSpan(4)) == 0x0100000c;

    private static int PeMachine(byte[] h)
    {
        if (h.Length < 0x40 || h[0] != 'M' || h[1] != 'Z') return -1;
        int pe = BinaryPrimitives.ReadInt32LittleEndian(h.AsSpan(0x3c));
        return pe + 6 < h.Length && h[pe] == 'P' && h[pe + 1] == 'E' ? BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(pe + 4)) : -1;
    }

    private static int PeSubsystem(byte[] h) => BinaryPrimitives.ReadUInt16LittleEndian(h.AsSpan(BinaryPrimitives.ReadInt32LittleEndian(h.AsSpan(0x3c)) + 24 + 68));

    [Fact]
    public void The_unpacked_Linux_archive_runs_with_no_dotnet_to_the_main_menu()
    {
        var player = Path.Combine(release.Dir, "player");
        var home = Path.Combine(player, "home");
        Directory.CreateDirectory(home);
        var (code, output) = Run.Command(new[] { "tar", "-xzf", release.Archive("linux-x64"), "-C", player }, player, null, GameLimit);
        Assert.True(code == 0, output);
        var game = Path.Combine(player, $"seram-{release.Version}-linux-x64");
        var seram = Path.Combine(game, "seram");

        // No .NET: nothing on PATH, no variable, and (as root) the SDK's folder itself out of sight.
        var env = new Dictionary<string, string> { ["PATH"] = "/usr/bin:/bin", ["HOME"] = home, ["LANG"] = "C.UTF-8" };
        var (hide, dotnetRoot) = HideDotnet(player);
        (int, string) Game(IReadOnlyDictionary<string, string> environment, params string[] args) =>
            Run.Command(hide.Concat(new[] { seram }).Concat(args).ToArray(), game, environment, GameLimit);
        // The window on a display of its own, so it takes the focus from no other test's window.
        var xvfb = File.Exists("/usr/bin/xvfb-run") ? new[] { "/usr/bin/xvfb-run", "-a", "-s", "-screen 0 1280x720x24" } : null;
        if (xvfb == null)
            foreach (var v in new[] { "DISPLAY", "XAUTHORITY" })
                if (Environment.GetEnvironmentVariable(v) is { Length: > 0 } value) env[v] = value;
        (int, string) Window(IReadOnlyDictionary<string, string> environment, params string[] args) =>
            Run.Command(hide.Concat(xvfb ?? Array.Empty<string>()).Concat(new[] { seram }).Concat(args).ToArray(), game, environment, GameLimit);
        if (hide.Length > 0)
        {
            (code, output) = Run.Command(hide.Concat(new[] { "sh", "-c", "command -v dotnet; ls -A \"$0\"", dotnetRoot! }).ToArray(), game, env, GameLimit);
            Assert.True(output.Trim().Length == 0, "a dotnet is still in sight: " + output);
        }

        (code, output) = Game(env, "--version");
        Assert.True(code == 0, output);
        Assert.Equal($"seram {release.Version}\n", output);

        (code, output) = Game(env, "--check-content");
        Assert.True(code == 0, output);
        Assert.Contains($"Content in {Path.Combine(game, "content")}: no problems", output, StringComparison.Ordinal);

        // The window, from the very start (the intro, then the menu), as a player opens it.
        Assert.True(xvfb != null || env.ContainsKey("DISPLAY"), "the window test needs xvfb-run or a display");
        var menuShot = Path.Combine(player, "menu.png");
        var aboutShot = Path.Combine(player, "about.png");
        var script = Path.Combine(player, "menu.script");
        File.WriteAllText(script, $"wait-scene MainMenu 10\nwait 1\nexpect-active Button-Play true\nscreenshot {menuShot}\n" +
            $"click Button-About\nwait 0.5\nexpect-text AboutVersion Seram {release.Version}\nscreenshot {aboutShot}\nquit\n");
        (code, output) = Window(env, "--probe", "none", "--script", script);
        Assert.True(code == 0, output);
        Assert.Contains("Renderer: ", output, StringComparison.Ordinal);
        var menu = PngImage.Read(menuShot);
        Assert.Equal((1280, 720), (menu.Width, menu.Height));
        // A night picture, with the title and the menu's labels standing out light on the left.
        Assert.InRange(menu.MeanLuminance(0, 0, 1, 1), 5, 90);
        Assert.True(Bright(menu, 0.06, 0.08, 0.3, 0.2) > 0.04, $"no title: {Bright(menu, 0.06, 0.08, 0.3, 0.2):0.000}");
        Assert.True(Bright(menu, 0.07, 0.29, 0.3, 0.78) > 0.008, $"no menu: {Bright(menu, 0.07, 0.29, 0.3, 0.78):0.000}");
        // The About panel: dark over the middle, its text light.
        var about = PngImage.Read(aboutShot);
        Assert.True(Bright(about, 0.31, 0.22, 0.75, 0.77) > 0.01, "no About panel text");
        var data = Path.Combine(home, ".local", "share", "seram");
        var state = Path.Combine(home, ".local", "state", "seram");
        Assert.True(File.Exists(Path.Combine(data, SettingsStore.FileName)), "no save in the player's home");
        Assert.Contains($" seram {release.Version} started ", File.ReadAllLines(Path.Combine(state, Log.FileName))[0], StringComparison.Ordinal);

        // A crash in the window: its report names the renderer, and the save stays whole.
        var saved = File.ReadAllText(Path.Combine(data, SettingsStore.FileName));
        (code, output) = Window(new Dictionary<string, string>(env) { [CrashTest.Variable] = "main" }, "--probe", "none");
        Assert.True(code == CrashReport.ExitCode, $"exit {code}\n{output}");
        var report = Assert.Single(Directory.GetFiles(state, CrashReport.FilePrefix + "*.txt"));
        Assert.Contains($"the report is in {report}", output, StringComparison.Ordinal);
        var reportText = File.ReadAllText(report);
        Assert.Contains($"\nVersion: {release.Version}\n", reportText, StringComparison.Ordinal);
        Assert.Matches(@"\nRenderer: (?!none).+\n", reportText);
        var after = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(data, SettingsStore.FileName)))!;
        var before = JsonSerializer.Deserialize<Dictionary<string, string>>(saved)!;
        Assert.Equal(before["seram"], after["seram"]);

        // The menu entry, in and out again.
        var share = Path.Combine(player, "share");
        var withShare = new Dictionary<string, string>(env) { ["XDG_DATA_HOME"] = share };
        (code, output) = Game(withShare, "--install-desktop-entry");
        Assert.True(code == 0, output);
        var entry = File.ReadAllText(Path.Combine(share, "applications", DesktopEntry.FileName));
        Assert.Contains($"\nExec=\"{seram}\"\n", entry, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(share, "icons", "hicolor", "256x256", "apps", "seram.png")));
        (code, output) = Game(withShare, "--uninstall-desktop-entry");
        Assert.True(code == 0, output);
        Assert.Empty(Directory.GetFiles(share, "*", SearchOption.AllDirectories));
    }

    /// <summary>The share of a rectangle's pixels that are light (text on the night).</summary>
    private static double Bright(PngImage png, double x0, double y0, double x1, double y1)
    {
        int n = 0, bright = 0;
        for (int y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y++)
            for (int x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x++, n++)
                if (png.Luminance(x, y) > 150) bright++;
        return (double)bright / n;
    }

    /// <summary>
    /// As root, the command prefix that runs a program in a mount namespace of its own where the
    /// SDK's folder is an empty one: it is as if .NET were not installed. Empty when that cannot be done.
    /// </summary>
    private static (string[] Prefix, string? Root) HideDotnet(string scratch)
    {
        var none = (Array.Empty<string>(), (string?)null);
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return none;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        var root = host != null ? Path.GetDirectoryName(Path.GetFullPath(host)) : null;
        if (root == null || !Directory.Exists(root)) return none;
        var empty = Path.Combine(scratch, "no-dotnet");
        Directory.CreateDirectory(empty);
        var prefix = new[] { "unshare", "-m", "--", "sh", "-c", "mount --bind \"$0\" \"$1\" && shift && exec \"$@\"", empty, root };
        try
        {
            var (code, _) = Run.Command(prefix.Append("true").ToArray(), scratch, null, TimeSpan.FromSeconds(30));
            return code == 0 ? (prefix, root) : none;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return none;
        }
    }
}

using System.Diagnostics;
using System.Reflection;

namespace Seram.Engine;

/// <summary>Opens a web address in the system's browser. Implementations never go through a shell.</summary>
public interface IUrlOpener
{
    void Open(Uri url);
}

/// <summary>Records the addresses it was asked to open; headless runs and tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<Uri> Opened { get; } = new();
    public void Open(Uri url) => Opened.Add(url);
}

/// <summary>
/// Opens addresses with the desktop's own opener program (xdg-open, open, explorer.exe),
/// started directly with the address as its one argument: no shell ever sees it.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public SystemUrlOpener(string? program = null) => Program = program ?? DefaultProgram();

    /// <summary>The program started for each address.</summary>
    public string Program { get; }

    public static string DefaultProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public ProcessStartInfo StartInfo(Uri url)
    {
        var psi = new ProcessStartInfo(Program) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add(url.AbsoluteUri);
        return psi;
    }

    public void Open(Uri url)
    {
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"only http and https addresses open, not {url}", nameof(url));
        var p = new Process { StartInfo = StartInfo(url), EnableRaisingEvents = true };
        // Kept until the opener exits, so it is reaped and its handle freed.
        p.Exited += (_, _) => p.Dispose();
        if (!p.Start())
        {
            p.Dispose();
            throw new InvalidOperationException($"{Program} did not start");
        }
    }
}

/// <summary>
/// The game's version as a player sees it: a release's own (1.2.0), or between releases the
/// version with the commit it was built from (0.1.0-8910e8d).
/// </summary>
public static class AppVersion
{
    public static string Current { get; } =
        FromInformational(typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The shown form of an assembly's informational version ("0.1.0+COMMIT" becomes "0.1.0-" and 7 hex digits).</summary>
    public static string FromInformational(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "0.0.0";
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return informational.Trim();
        var commit = informational[(plus + 1)..].Trim();
        var version = informational[..plus].Trim();
        return commit.Length == 0 ? version : $"{version}-{commit[..Math.Min(7, commit.Length)]}";
    }
}

/// <summary>Device services: vibration, opening a URL, the application's version.</summary>
public sealed class Device
{
    private readonly Log log;
    private readonly IUrlOpener opener;

    public Device(Log log, IUrlOpener opener, string version)
    {
        this.log = log;
        this.opener = opener;
        Version = version;
    }

    public string Version { get; }

    /// <summary>Number of vibrations asked for; the renderer turns each into a short camera shake.</summary>
    public int VibrationCount { get; private set; }
    public event Action? Vibrated;

    public void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }

    /// <summary>The address as an http or https address with a host, or null for anything else.</summary>
    public static Uri? WebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>Opens an http or https address; anything else is logged and refused. Returns whether it was opened.</summary>
    public bool OpenUrl(string? url)
    {
        var uri = WebAddress(url);
        if (uri == null)
        {
            log.Info($"Refused to open \"{url}\": only http and https addresses open");
            return false;
        }
        try
        {
            opener.Open(uri);
            return true;
        }
        catch (Exception e)
        {
            log.Info($"Could not open {uri}: {e.Message}");
            return false;
        }
    }
}

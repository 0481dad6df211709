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

public static class AppVersion
{
    public static string Current { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion?.Split('+')[0]
        ?? "0.0.0";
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

    /// <summary>Opens an http or https address; anything else is logged and refused. Returns whether it was opened.</summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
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

using System.Diagnostics;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>Hands a web address to the system's browser launcher as a single argument, never through a shell.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public void Open(Uri url)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows()) info = new ProcessStartInfo("rundll32.exe") { ArgumentList = { "url.dll,FileProtocolHandler", url.AbsoluteUri } };
        else if (OperatingSystem.IsMacOS()) info = new ProcessStartInfo("open") { ArgumentList = { url.AbsoluteUri } };
        else info = new ProcessStartInfo("xdg-open") { ArgumentList = { url.AbsoluteUri } };
        info.UseShellExecute = false;
        using var p = Process.Start(info);
    }
}

using System.Runtime.InteropServices;
using System.Runtime.Versioning;

namespace Seram.Desktop;

/// <summary>
/// The Windows build has no console of its own (a player starting it from Explorer sees only the
/// game), so started from a command prompt it borrows that prompt's console: --version, --help,
/// the content check and the crash line print there. Output sent to a file or a pipe goes there
/// as it would anyway.
/// </summary>
[SupportedOSPlatform("windows")]
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    public static void AttachToParent() => AttachConsole(ParentProcess);
}

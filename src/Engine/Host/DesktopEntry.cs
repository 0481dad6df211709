using System.Text;

namespace Seram.Engine;

/// <summary>
/// The game in a Linux desktop's menu: a seram.desktop under applications/ and the icon in each
/// size under icons/hicolor/, both in the user's data folder (XDG_DATA_HOME, else ~/.local/share),
/// where every desktop looks. The entry starts this very executable, wherever it was unpacked.
/// </summary>
public static class DesktopEntry
{
    public const string FileName = "seram.desktop";
    public const string IconName = "seram";
    /// <summary>The icon's sizes, in pixels, as content/icons/seram-SIZE.png.</summary>
    public static readonly int[] IconSizes = { 16, 24, 32, 48, 64, 128, 256 };

    /// <summary>The entry's lines; <paramref name="exec"/> is the Exec key's value.</summary>
    public static string Text(string exec)
    {
        var s = new StringBuilder();
        s.Append("[Desktop Entry]\n");
        s.Append("Type=Application\n");
        s.Append("Version=1.4\n");
        s.Append("Name=Seram\n");
        s.Append("GenericName=Horror adventure\n");
        s.Append("GenericName[id]=Petualangan horor\n");
        s.Append("Comment=One night in grandmother's village\n");
        s.Append("Comment[id]=Semalam di desa nenek\n");
        s.Append("Icon=").Append(IconName).Append('\n');
        s.Append("Exec=").Append(exec).Append('\n');
        s.Append("Terminal=false\n");
        s.Append("Categories=Game;AdventureGame;\n");
        s.Append("Keywords=horror;ghost;village;night;\n");
        // The window's class, so the task switcher puts the running game under this entry.
        s.Append("StartupWMClass=Seram\n");
        return s.ToString();
    }

    /// <summary>The user's data folder of the desktop: XDG_DATA_HOME when it is an absolute path, else ~/.local/share.</summary>
    public static string DataHome() => HostOptions.UserFolder("XDG_DATA_HOME", Path.Combine(".local", "share"));

    /// <summary>Every file the entry puts in <paramref name="dataHome"/>: the entry first, then the icons.</summary>
    public static IReadOnlyList<string> Files(string dataHome)
    {
        var files = new List<string> { Path.Combine(dataHome, "applications", FileName) };
        foreach (var size in IconSizes) files.Add(IconPath(dataHome, size));
        return files;
    }

    private static string IconPath(string dataHome, int size) =>
        Path.Combine(dataHome, "icons", "hicolor", $"{size}x{size}", "apps", IconName + ".png");

    /// <summary>
    /// Writes the entry and the icons; the entry is written last, so a menu never shows it without its
    /// icon. Returns the reason it could not, or null.
    /// </summary>
    public static string? Install(string dataHome, IReadOnlyList<string> command, string iconFolder)
    {
        try
        {
            foreach (var size in IconSizes)
            {
                var from = Path.Combine(iconFolder, $"{IconName}-{size}.png");
                if (!File.Exists(from)) return $"the icon {from} is missing";
                var to = IconPath(dataHome, size);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(from, to, overwrite: true);
            }
            var entry = Files(dataHome)[0];
            Directory.CreateDirectory(Path.GetDirectoryName(entry)!);
            var temp = entry + ".tmp";
            File.WriteAllText(temp, Text(Exec(command)));
            File.Move(temp, entry, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Removes what <see cref="Install"/> put there (and only that); the files it removed.</summary>
    public static IReadOnlyList<string> Uninstall(string dataHome, out string? problem)
    {
        problem = null;
        var removed = new List<string>();
        foreach (var f in Files(dataHome))
        {
            try
            {
                if (!File.Exists(f)) continue;
                File.Delete(f);
                removed.Add(f);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem ??= $"{f}: {e.Message}";
            }
        }
        return removed;
    }

    /// <summary>
    /// The command that starts this game: the executable itself, or the runtime with the game's
    /// assembly when it was started as "dotnet seram.dll".
    /// </summary>
    public static IReadOnlyList<string> ThisGame()
    {
        var process = Environment.ProcessPath ?? "seram";
        if (Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
            if (!string.IsNullOrEmpty(entry)) return new[] { process, entry };
        }
        return new[] { process };
    }

    /// <summary>
    /// The Exec value of a command: each argument quoted as the desktop entry format asks (", `, $
    /// and \ escaped inside the quotes, % doubled), then every \ doubled again for the string value.
    /// </summary>
    public static string Exec(IReadOnlyList<string> command)
    {
        var s = new StringBuilder();
        foreach (var arg in command)
        {
            if (s.Length > 0) s.Append(' ');
            s.Append('"');
            foreach (var c in arg)
            {
                if (c is '"' or '`' or '$' or '\\') s.Append('\\');
                if (c == '%') s.Append('%');
                s.Append(c);
            }
            s.Append('"');
        }
        return s.ToString().Replace("\\", "\\\\", StringComparison.Ordinal);
    }

    /// <summary>--install-desktop-entry and --uninstall-desktop-entry: what they did, said in a line or two; the exit status.</summary>
    public static int Run(bool uninstall, string iconFolder, TextWriter output, TextWriter errors)
    {
        if (!OperatingSystem.IsLinux())
        {
            errors.WriteLine("The desktop entry is for Linux desktops; on Windows pin seram.exe to Start, on macOS keep the folder in Applications");
            return 1;
        }
        var home = DataHome();
        if (uninstall)
        {
            var removed = Uninstall(home, out var problem);
            foreach (var f in removed) output.WriteLine($"Removed {f}");
            if (problem != null)
            {
                errors.WriteLine($"Could not remove {problem}");
                return 1;
            }
            if (removed.Count == 0) output.WriteLine($"There was no desktop entry of the game under {home}");
            return 0;
        }
        var why = Install(home, ThisGame(), iconFolder);
        if (why != null)
        {
            errors.WriteLine($"The desktop entry could not be installed: {why}");
            return 1;
        }
        output.WriteLine($"Seram is in the desktop's menu: {Files(home)[0]} and its icon under {Path.Combine(home, "icons", "hicolor")}");
        output.WriteLine("It starts the game from this folder; after moving the folder, run this again. seram --uninstall-desktop-entry takes it out.");
        return 0;
    }
}

/*
 * Puts obstacles at the settings path and checks what opening and saving then leave on disk. Some
 * tests call the store in this process; those that need another user or a system call trace start
 * the writer program, with WriterStartInfo building the command and RunToEnd collecting its
 * output. Two tests look at the saving itself: the names of temporary files, and the folder flush
 * after the rename. Tests that need Linux, chattr or strace return early where these are missing,
 * and then count as passed.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Writer = Seram.PrefsWriter.Program;

namespace Seram.Engine.Tests.Settings;

/// <summary>
/// A settings file that exists but cannot be read must survive: it is moved aside like a file
/// that does not parse, or, if even that fails, nothing is written over it for the run.
/// </summary>
public class UnreadableFileTests
{
    /// <summary>
    /// A method, not a fixed table, because the last two kinds are added on Linux alone. Each name
    /// must have a case in Make.
    /// </summary>
    public static TheoryData<string> Kinds()
    {
        var kinds = new TheoryData<string> { "larger than the cap", "a folder" };
        if (OperatingSystem.IsLinux())
        {
            // Reading /proc/self/mem from offset 0 is a real I/O error.
            kinds.Add("an I/O error");
            // A pipe would block the reader until someone writes into it.
            kinds.Add("a named pipe");
        }
        return kinds;
    }

    /// <summary>Makes the unreadable thing at the settings path; returns how to recognise it after a move.</summary>
    private static Func<string, bool> Make(string kind, string prefs)
    {
        switch (kind)
        {
            case "larger than the cap":
            {
                // Valid JSON, one value padded past the cap: size alone makes it unreadable.
                var head = "{\"GameLanguage\": \"";
                // The head is 18 characters, so the padding is the cap less 19, and the closing
                // quote and brace add 2: the file is the cap plus 1 byte. The text is all ASCII,
                // so characters and bytes count the same.
                var bytes = Encoding.UTF8.GetBytes(head + new string('x', (int)SettingsStore.MaxFileBytes - head.Length - 1) + "\"}");
                File.WriteAllBytes(prefs, bytes);
                // The cheap length test runs first, so the contents are read only when the size
                // already fits.
                return p => File.Exists(p) && new FileInfo(p).Length == bytes.Length && File.ReadAllBytes(p).AsSpan().SequenceEqual(bytes);
            }
            case "a folder":
                // The inner folder is the mark to look for after the move, and it keeps the outer
                // folder from being empty.
                Directory.CreateDirectory(Path.Combine(prefs, "inside"));
                return p => Directory.Exists(Path.Combine(p, "inside"));
            case "an I/O error":
                File.CreateSymbolicLink(prefs, "/proc/self/mem");
                // Looks at the link itself and does not follow it, so the check never triggers the
                // I/O error.
                return p => new FileInfo(p).LinkTarget == "/proc/self/mem";
            case "a named pipe":
                Run("mkfifo", prefs);
                // Judged by its attributes alone: opening the pipe to look inside would block this
                // test as well.
                return p => File.Exists(p) && !File.GetAttributes(p).HasFlag(FileAttributes.Directory);
            default:
                // A kind added to Kinds without a case here fails loudly instead of testing
                // nothing.
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task An_unreadable_file_is_moved_aside_and_never_overwritten(string kind)
    {
        using var dir = new TempFolder();
        using var log = new Log(null, echo: false);
        var prefs = dir.File(SettingsStore.FileName);
        // The check takes a path, so it can be run on whatever name the store picks for the file
        // it moves.
        var isTheOriginal = Make(kind, prefs);

        // Opened on another thread so that a blocked read, as on the pipe, fails the test after 10
        // seconds instead of hanging the run.
        var opening = Task.Run(() => SettingsStore.Open(dir.Path, log));
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))) == opening, $"{kind}: opening the store hung");
        // The task has finished by now; awaiting it hands over the store or rethrows what Open
        // threw.
        var store = await opening;

        Assert.Empty(store.Keys);
        // Lists folders as well as files, since for one kind the thing moved aside is a folder.
        var aside = Assert.Single(Directory.GetFileSystemEntries(dir.Path, SettingsStore.FileName + ".corrupt-*"));
        Assert.True(isTheOriginal(aside), $"{kind}: the file moved aside is not the original");
        var line = Assert.Single(log.Lines);
        Assert.Contains(aside, line);

        store.Set("GameLanguage", "en");
        // Checked again after a save, because the new file must not be written through to the old
        // one, for instance along the symbolic link.
        Assert.True(isTheOriginal(aside), $"{kind}: the file moved aside changed");
        Assert.Equal("en", SettingsStore.Open(dir.Path, log).Get("GameLanguage"));
    }

    [Fact]
    public void An_oversized_file_is_refused_without_reading_it_into_memory()
    {
        using var dir = new TempFolder();
        using var log = new Log(null, echo: false);
        var prefs = dir.File(SettingsStore.FileName);
        // A sparse gigabyte: cheap on disk, ruinous if read.
        using (var fs = new FileStream(prefs, FileMode.Create)) fs.SetLength(1L << 30);

        // The counter covers this thread alone, so Open has to be called directly here. Wrapped in
        // a task, its allocations could go uncounted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SettingsStore.Open(dir.Path, log);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 1 MiB against a file of 1 GiB, so even reading a small part of it into
        // memory would show.
        Assert.True(allocated < 1 << 20, $"opening allocated {allocated} bytes");
        Assert.Contains(log.Lines, l => l.Contains("larger than 16 MB", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_file_without_read_permission_is_moved_aside_by_a_real_second_process()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempFolder();
        var prefs = dir.File(SettingsStore.FileName);
        var original = Encoding.UTF8.GetBytes("{\"progress\": \"Scene7\"}");
        File.WriteAllBytes(prefs, original);
        File.SetUnixFileMode(prefs, UnixFileMode.None);
        // The writer runs as an ordinary user, so the permission holds even when the tests run as root.
        File.SetUnixFileMode(dir.Path, (UnixFileMode)0x1FF);

        // Mode 0x1FF is octal 777, full access for everyone. Renaming the file and creating a new
        // one need write access to the folder, not to the file, so the writer can move aside what
        // it cannot read.
        var output = RunWriter(dir.Path, "GameLanguage", "id");

        Assert.Contains("cannot be read", output);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*"));
        // The rename kept the empty mode, so the owner needs read access back before the bytes can
        // be compared.
        File.SetUnixFileMode(aside, UnixFileMode.UserRead);
        Assert.Equal(original, File.ReadAllBytes(aside));
        var fresh = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(prefs))!;
        Assert.Equal("id", fresh["GameLanguage"]);
    }

    [Fact]
    public void A_file_that_cannot_be_moved_aside_turns_saving_off_for_the_run()
    {
        using var dir = new TempFolder();
        using var log = new Log(null, echo: false);
        var prefs = dir.File(SettingsStore.FileName);
        // Cut off after the colon, so it does not parse and Open has to try to move it.
        File.WriteAllText(prefs, "{\"progress\": ");
        var original = File.ReadAllBytes(prefs);
        // An immutable folder: nothing inside can be renamed or created (needs root on ext4 and the like).
        if (!TryRun("chattr", "+i", dir.Path)) return;
        try
        {
            var store = SettingsStore.Open(dir.Path, log);
            // Two changes but one log line below: the problem is reported once, not at each
            // change. The values still live in memory, so Get returns the second one.
            store.Set("GameLanguage", "id");
            store.Set("GameLanguage", "en");

            Assert.False(store.SavesEnabled);
            Assert.Equal("en", store.Get("GameLanguage"));
            var line = Assert.Single(log.Lines);
            Assert.Contains("saves are off for this run", line);
        }
        finally
        {
            // Nothing in the folder can be deleted while the flag is set, so it is cleared even
            // when an assertion throws, and before the folder is disposed.
            Run("chattr", "-i", dir.Path);
        }
        Assert.Equal(original, File.ReadAllBytes(prefs));
        // The settings file is the sole entry, so the failed attempts left neither a temporary
        // file nor a moved copy.
        Assert.Equal(new[] { prefs }, Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public async Task Temporary_files_have_names_of_their_own_and_leftovers_are_removed()
    {
        using var dir = new TempFolder();
        using var log = new Log(null, echo: false);
        // Two shapes of leftover name: the plain suffix, and one with an extra part in the middle.
        // Clean-up has to match both.
        var leftovers = new[] { SettingsStore.FileName + SettingsStore.TempSuffix, SettingsStore.FileName + ".4242-0123abcd" + SettingsStore.TempSuffix };
        foreach (var l in leftovers) File.WriteAllText(dir.File(l), "{\"sce");
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"scene\": \"Scene2\"}");

        var store = SettingsStore.Open(dir.Path, log);
        Assert.Equal("Scene2", store.Get("scene"));
        // No change has been made yet, so it is Open itself that removes the leftovers.
        Assert.Equal(new[] { dir.File(SettingsStore.FileName) }, Directory.GetFiles(dir.Path));

        // Two stores on one folder: each writes through its own temporary file, so neither tears the other's.
        var other = SettingsStore.Open(dir.Path, log);
        var a = Task.Run(() => { for (int i = 0; i < 300; i++) store.Set("a", i.ToString(System.Globalization.CultureInfo.InvariantCulture)); });
        var b = Task.Run(() => { for (int i = 0; i < 300; i++) other.Set("b", i.ToString(System.Globalization.CultureInfo.InvariantCulture)); });
        await Task.WhenAll(a, b);
        Assert.Empty(log.Lines);
        // Asks only that the file is whole JSON after 600 competing writes. Which of the two keys
        // it ends up holding is not checked.
        Assert.NotNull(JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(dir.File(SettingsStore.FileName))));
        Assert.Equal(new[] { dir.File(SettingsStore.FileName) }, Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void After_the_rename_the_folder_is_flushed_to_disk()
    {
        // Asking strace for its version is a cheap way to find out whether it is installed.
        if (!OperatingSystem.IsLinux() || !TryRun("strace", "-V")) return;
        using var dir = new TempFolder();
        // Lies beside the temporary folder, not in it, so it needs its own delete in the finally
        // block.
        var trace = Path.Combine(dir.Path, "..", Path.GetFileName(dir.Path) + ".strace");
        try
        {
            // The -f option follows every thread and child, as a .NET program may do its file work
            // off the first thread. Several rename calls are listed because the one used depends
            // on the system library and processor.
            var psi = WriterStartInfo(null, "strace", "-f", "-e", "trace=openat,rename,renameat,renameat2,fsync", "-o", trace);
            foreach (var a in new[] { dir.Path, "--set", "GameLanguage", "id" }) psi.ArgumentList.Add(a);
            RunToEnd(psi);
            var lines = File.ReadAllLines(trace);
            // Takes the last rename whose line has the full path in quotes. The closing quote
            // keeps a temporary file, whose name goes on after the settings name, from matching as
            // the target.
            int rename = Array.FindLastIndex(lines, l => l.Contains("rename", StringComparison.Ordinal) && l.Contains($"\"{dir.File(SettingsStore.FileName)}\"", StringComparison.Ordinal));
            Assert.True(rename >= 0, "no rename onto the settings file in the trace");
            // The folder is opened after the rename, and that descriptor is flushed.
            var open = lines.Skip(rename).Select(l => System.Text.RegularExpressions.Regex.Match(l, $"openat\\([^,]+, \"{System.Text.RegularExpressions.Regex.Escape(dir.Path)}\", [^)]*\\) = (\\d+)")).FirstOrDefault(m => m.Success);
            // The pattern captures the descriptor that openat returned: from a line ending in "=
            // 57" it takes 57, and the next check then wants a later "fsync(57) = 0". The quotes
            // around the path rule out opens of files inside the folder.
            Assert.True(open != null, "the folder is not opened after the rename");
            Assert.Contains(lines.Skip(rename), l => System.Text.RegularExpressions.Regex.IsMatch(l, $"fsync\\({open!.Groups[1].Value}\\)\\s+= 0"));
        }
        finally
        {
            File.Delete(trace);
        }
    }

    // ---- helpers --------------------------------------------------------------------------

    private static string RunWriter(string dataDir, string key, string value)
    {
        // The ordinary user may not reach the build folder (a checkout under /root), so it runs a copy.
        using var copy = IsRoot() ? new TempFolder() : null;
        // Stays null when the tests do not run as root; the built writer is then started directly.
        string? dll = null;
        if (copy != null)
        {
            var built = Path.GetDirectoryName(typeof(Writer).Assembly.Location)!;
            foreach (var f in Directory.GetFiles(built))
            {
                var name = Path.GetFileName(f);
                // Takes the program's own files, with any launcher and configuration that share
                // its name, and each library beside it, so that the copy can start alone.
                if (name.StartsWith("PrefsWriter", StringComparison.Ordinal) || name.EndsWith(".dll", StringComparison.Ordinal))
                    File.Copy(f, copy.File(name));
            }
            dll = copy.File(Path.GetFileName(typeof(Writer).Assembly.Location));
        }
        // As root, setpriv switches to another user and group and drops the extra groups before it
        // starts the copy. Without that, root would read the file whatever its mode.
        var psi = copy != null
            ? WriterStartInfo(dll, "setpriv", "--reuid", "65534", "--regid", "65534", "--clear-groups")
            : WriterStartInfo(null, null);
        foreach (var a in new[] { dataDir, "--set", key, value }) psi.ArgumentList.Add(a);
        // The environment is inherited, so after the switch HOME could still name a folder the new
        // user cannot enter.
        psi.Environment["HOME"] = Path.GetTempPath();
        psi.Environment["DOTNET_CLI_HOME"] = Path.GetTempPath();
        return RunToEnd(psi);
    }

    /// <summary>
    /// The line reads like "Uid:", then four tab-separated ids. After the split, index 0 is the
    /// label and index 1 the real user id, which is 0 for root.
    /// </summary>
    private static bool IsRoot() => OperatingSystem.IsLinux() && File.ReadAllLines("/proc/self/status").Any(l => l.StartsWith("Uid:", StringComparison.Ordinal) && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0");

    /// <summary>The writer (the built one unless <paramref name="dll"/> names a copy), run through a wrapper program (setpriv, strace) when one is named.</summary>
    private static ProcessStartInfo WriterStartInfo(string? dll, string? wrapper, params string[] wrapperArgs)
    {
        dll ??= typeof(Writer).Assembly.Location;
        // A null extension strips ".dll", which gives the name of the native launcher outside
        // Windows. If there is none, the dotnet host runs the dll.
        var apphost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        var command = new List<string>();
        if (File.Exists(apphost)) command.Add(apphost);
        else { command.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet"); command.Add(dll); }
        // With a wrapper, the wrapper becomes the program and the real command moves into its
        // arguments: setpriv, its options, dotnet, the dll. Callers append the writer's own
        // arguments last, so the order of these steps matters.
        var psi = new ProcessStartInfo(wrapper ?? command[0]) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (wrapper != null)
        {
            foreach (var a in wrapperArgs) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(command[0]);
        }
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        return psi;
    }

    private static string RunToEnd(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs. If they were left until after the wait, a
        // full pipe could block the writer and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the writer did not finish");
        Assert.True(p.ExitCode == 0, $"the writer failed ({p.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    /// <summary>
    /// For commands a test cannot do without; TryRun is for those whose absence should only skip
    /// the test.
    /// </summary>
    private static void Run(string file, params string[] args) => Assert.True(TryRun(file, args), $"{file} {string.Join(' ', args)} failed");

    private static bool TryRun(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program is not found or may not be run, so a
            // missing tool counts as a failed command.
            return false;
        }
    }
}

/*
 * Starts the built game as a child process through GameProcess and checks its exit code, output
 * streams and the files it leaves behind. The cases run from refused options (exit 2) through bad
 * content and a failing script (exit 1) to a broken key setting that must not stop the game (exit
 * 0). Scripts, content and data folders are written under one temporary folder before the child
 * starts.
 */
using System.Globalization;
using Seram.Engine;

namespace Seram.Desktop.Tests;

/// <summary>What the built game does with command lines it cannot use: one clear line on standard error and exit 2.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("seram-cli-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void Unusable_options_and_scripts_exit_2_with_their_reason()
    {
        var data = Path.Combine(dir, "data");
        // The value 1e-30 is a valid number below the 0.001 minimum, and dir exists but is a
        // folder, so both get past a plain "is it there, does it parse" check.
        var cases = new (string[] Args, string Error)[]
        {
            (new[] { "--headless", "--data-dir", "" }, "--data-dir needs a value"),
            (new[] { "--headless", "--data-dir", data, "--step", "1e-30" }, "--step needs a number of seconds from 0.001 to 1"),
            (new[] { "--headless", "--data-dir", data, "--script", dir }, $"script {dir} is a folder, not a file"),
            (new[] { "--headless", "--data-dir", data, "--script", Path.Combine(dir, "none.script") }, $"script {Path.Combine(dir, "none.script")} does not exist"),
        };
        foreach (var (args, error) in cases)
        {
            var (code, stdout, stderr) = GameProcess.Run(args);
            var what = string.Join(' ', args);
            Assert.True(code == 2, $"{what}: exit {code}\n{stdout}{stderr}");
            // The new line after the reason makes it the whole first line; more text may follow
            // it.
            Assert.StartsWith(error + Environment.NewLine, stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
            Assert.Equal("", stdout);
        }
        // Nothing here creates this folder, so its existence would mean that a refused run had
        // made it.
        Assert.False(Directory.Exists(data), "a refused command line touched the data folder");
    }

    [Fact]
    public void Costly_content_files_are_reported_with_their_lines_within_a_1_GB_heap()
    {
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "templates"));
        var laughs = new System.Text.StringBuilder("objects:\n  - name: A\nl0: &l0 [x, x, x, x, x, x, x, x, x, x]\n");
        for (int i = 1; i <= 9; i++) laughs.Append(CultureInfo.InvariantCulture, $"l{i}: &l{i} [{string.Join(", ", Enumerable.Repeat($"*l{i - 1}", 10))}]\n");
        File.WriteAllText(Path.Combine(content, "scenes", "Laughs.yaml"), laughs.ToString());
        File.WriteAllText(Path.Combine(content, "scenes", "Cycle.yaml"), "objects: &all\n  - name: A\n    children: *all\n");
        File.WriteAllText(Path.Combine(content, "scenes", "Deep.yaml"), "objects:\n  - name: A\n    position: " + new string('[', 20_000) + new string(']', 20_000) + "\n");
        // The runtime reads this value as hexadecimal bytes: 0x40000000 is 1,073,741,824, or 1 GB.
        // An expansion without a limit would run out of memory here instead of merely being slow.
        var heap = new Dictionary<string, string> { ["DOTNET_GCHeapHardLimit"] = "0x40000000" };

        var (code, stdout, stderr) = GameProcess.Run(heap, "--check-content", "--content", content);

        // Bad content exits 1, not the 2 of a refused command line. The lines below are compared
        // in order, by file name and not as written above.
        Assert.True(code == 1, $"exit {code}\n{stdout}{stderr}");
        // The scenes the code names are missing from this folder too; those lines follow.
        Assert.Equal(new[]
        {
            "scenes/Cycle.yaml:3: alias *all is inside the node it names (a cycle)",
            "scenes/Deep.yaml:3: nesting deeper than 256 levels",
            "scenes/Laughs.yaml:7: the file expands to more than 100000 nodes (aliases repeat what they name)",
        }, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("scenes/", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_script_line_goes_to_standard_error_and_exits_1()
    {
        var script = Path.Combine(dir, "bad.script");
        File.WriteAllText(script, "wait 0.1\nwait -5\n");

        var (code, _, stderr) = GameProcess.Run("--headless", "--scene", "TestYard", "--data-dir", Path.Combine(dir, "data"), "--script", script);

        Assert.Equal(1, code);
        Assert.Contains("Script failed at line 2: wait -5: wants a number of seconds from 0 to 3600, got \"-5\"", stderr);
    }

    [Fact]
    public void A_game_starts_with_a_broken_key_binding_in_its_settings()
    {
        var data = Path.Combine(dir, "game");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, SettingsStore.FileName), "{\"options.key.Jump\": \"-1\", \"options.key.Forward\": \"99999\"}");
        var script = Path.Combine(dir, "walk.script");
        // The keys are pressed while both bindings are broken. The script itself checks the
        // message for Forward, and the log file is read afterwards for Jump.
        File.WriteAllText(script, "key W 0.2\nkey Space\nwait 0.5\nexpect-log Key binding \"Forward\" = \"99999\" names no key; using W\n");

        var (code, stdout, stderr) = GameProcess.Run("--headless", "--scene", "TestYard", "--data-dir", data, "--script", script);

        Assert.True(code == 0, stdout + stderr);
        Assert.Single(File.ReadAllLines(Path.Combine(data, Log.FileName)), l => l.Contains("\"Jump\" = \"-1\" names no key", StringComparison.Ordinal));
    }
}

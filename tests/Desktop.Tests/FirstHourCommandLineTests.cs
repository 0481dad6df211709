/*
 * Checks what the game prints and how it exits when started from a terminal, with each run going
 * through the local Run helper. That helper takes an optional edit of the child's environment,
 * which lets a test hide the display. Several tests also look at the log file in the temporary
 * data folder, either to show that it was not created or to show what went there instead of the
 * console.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Seram.Engine;

namespace Seram.Desktop.Tests;

/// <summary>What a newcomer meets at the terminal: help, no display, a mistyped scene, a quiet console.</summary>
public sealed class FirstHourCommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("seram-cli-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Run(Action<ProcessStartInfo>? env, params string[] args)
    {
        var psi = GameProcess.StartInfo(args);
        // The edit changes the child's copy of the environment only; this test process keeps its
        // own variables.
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait, because a child that fills a redirected pipe blocks
        // until someone reads it, and would then never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(GameProcess.Limit), "the game did not end");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Help_names_every_option_and_exits_0()
    {
        var (code, stdout, _) = Run(null, "--help");
        Assert.Equal(0, code);
        // Every option the parser knows, read from its own switch.
        var source = File.ReadAllText(Path.Combine(ContentFolder.RepositoryRoot(), "src", "Engine", "Host", "HostOptions.cs"));
        var options = Regex.Matches(source, "case \"(--[a-z-]+)\"").Select(m => m.Groups[1].Value).Distinct().ToList();
        // Guards the loop below: if the pattern stopped matching the source, an empty list would
        // pass without checking anything.
        Assert.Contains("--benchmark", options);
        foreach (var o in options)
        {
            // An option must appear twice: in the usage line, which is the first line printed, and
            // in the indented list below it.
            Assert.Contains(o, stdout.Split('\n')[0]);
            Assert.Contains("  " + o, stdout);
        }
    }

    [Fact]
    public void Without_a_display_the_window_says_how_to_run_and_exits_1()
    {
        var (code, stdout, stderr) = Run(psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }, "--data-dir", dir);
        Assert.Equal(1, code);
        // Single fails on a second line, so library chatter or a stack trace on standard error
        // breaks the test too.
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("xvfb-run", line);
        Assert.Contains("--headless", line);
        Assert.DoesNotContain("ALSA", stdout + stderr);
    }

    [Theory]
    [InlineData("NoSuchScene", "there is no scene named \"NoSuchScene\"")]
    [InlineData("scene0", "(did you mean \"Scene0\"?)")]
    public void An_unknown_first_scene_is_an_error_with_exit_2(string scene, string said)
    {
        // For scene0 only the case differs from Scene0, and the game must still refuse it and
        // suggest the name, not load it.
        var (code, _, stderr) = Run(null, "--headless", "--data-dir", dir, "--scene", scene);
        Assert.Equal(2, code);
        Assert.Contains(said, stderr);
        // The refusal has to come before the game opens its log in the data folder.
        Assert.False(File.Exists(Path.Combine(dir, Log.FileName)));
    }

    [Fact]
    public void The_sound_libraries_talk_to_the_log_file_not_the_terminal()
    {
        // Without a display the test returns here and counts as passed, not as skipped.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var script = Path.Combine(dir, "quit.script");
        File.WriteAllText(script, "wait 0.2\nquit\n");
        var (code, stdout, stderr) = Run(null, "--data-dir", dir, "--scene", "TestYard", "--script", script);
        Assert.Equal(0, code);
        Assert.DoesNotContain("ALSA lib", stdout + stderr);
        Assert.DoesNotContain("WARNING:", stdout + stderr);
        var file = File.ReadAllLines(Path.Combine(dir, Log.FileName));
        // Each line must open with a date and a time to the millisecond, so library text that
        // reached the file without the log's stamp would fail.
        Assert.All(file, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ", l));
        // A machine without sound: the library's own warning is in the file, the game's plain line on the console.
        if (stdout.Contains("No audio device", StringComparison.Ordinal))
            Assert.Contains(file, l => l.Contains("AUDIO: ", StringComparison.Ordinal));
    }
}

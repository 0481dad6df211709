using System.Text.Json;
using Seram.Engine;

namespace Seram.Desktop.Tests;

/// <summary>
/// The built game dying of an exception on purpose (the hidden crash switch), in each place an
/// exception can come from: a report in the log folder, one line for the player, exit 3, and the
/// save on disk as it was.
/// </summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("seram-crash-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    // Progress part-way through the story and Indonesian chosen: a crash must lose neither.
    private const string SavedRecord = "{\"scene\":\"Scene3\",\"collectedItems\":[\"Kunci(Clone)\"],\"startpoint\":\"StartPoint-Sawah\"}";

    [Theory]
    [InlineData("main", "at Seram.Engine.GameHost.Frame")]
    [InlineData("loading", "BuildOffThread")]
    [InlineData("routine", "at Seram.Engine.RoutineScheduler")]
    [InlineData("thread", "at System.Threading.Thread.StartCallback")]
    public void A_crash_anywhere_leaves_a_report_says_where_it_is_and_keeps_the_save(string place, string stackFrame)
    {
        var data = Path.Combine(dir, place);
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, SettingsStore.FileName);
        File.WriteAllText(prefs, JsonSerializer.Serialize(new Dictionary<string, string> { ["seram"] = SavedRecord, ["GameLanguage"] = "id" }));

        var (code, stdout, stderr) = GameProcess.Run(new Dictionary<string, string> { [CrashTest.Variable] = place }, "--headless", "--data-dir", data);

        Assert.True(code == CrashReport.ExitCode, $"exit {code}\n{stdout}{stderr}");
        var reports = Directory.GetFiles(data, CrashReport.FilePrefix + "*.txt");
        var report = Assert.Single(reports);
        Assert.Matches(@"^crash-\d{8}-\d{6}\.txt$", Path.GetFileName(report));
        // One line for the player, naming the report; none of the runtime's own pages of text.
        Assert.Equal($"seram crashed (CrashTestException); the report is in {report}", stderr.TrimEnd('\n').Split('\n')[^1]);
        Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);

        var text = File.ReadAllText(report);
        Assert.StartsWith("Seram crash report\n", text, StringComparison.Ordinal);
        foreach (var line in new[] { $"\nVersion: {AppVersion.Current}\n", "\nRenderer: none (no window)\n", "\nScene: Intro\n",
                     $"\nException: {typeof(CrashTestException).FullName}: raised on purpose by {CrashTest.Variable}={place}", "\nStack:\n" })
            Assert.Contains(line, text, StringComparison.Ordinal);
        Assert.Matches(@"\nOS: .+ \((X64|Arm64|X86|Arm)\), \.NET \d+\.", text);
        Assert.Contains(stackFrame, text, StringComparison.Ordinal);
        // The last log lines, the switch's own among them.
        var logPart = text[text.IndexOf("\nLast ", StringComparison.Ordinal)..];
        Assert.Matches(@"^\nLast \d+ log lines:\n", logPart);
        Assert.Contains("Crash test: an exception will be raised in the " + place, logPart, StringComparison.Ordinal);
        Assert.True(logPart.Split('\n').Length - 3 <= CrashReport.LogLines);
        Assert.Contains("the report is in " + report, File.ReadAllText(Path.Combine(data, Log.FileName)), StringComparison.Ordinal);

        // The save: still whole, still where the player was.
        var saved = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(prefs))!;
        Assert.Equal(SavedRecord, saved["seram"]);
        Assert.Equal("id", saved["GameLanguage"]);
        Assert.Empty(Directory.GetFiles(data, "*" + SettingsStore.TempSuffix));
    }

    [Fact]
    public void The_version_printed_is_the_one_the_about_screen_shows()
    {
        var (code, stdout, stderr) = GameProcess.Run("--version");
        Assert.True(code == 0, $"exit {code}\n{stdout}{stderr}");
        Assert.Equal($"seram {AppVersion.Current}\n", stdout);
        Assert.Matches(@"^\d+\.\d+\.\d+", AppVersion.Current);

        var script = Path.Combine(dir, "about.script");
        File.WriteAllText(script, $"wait-scene MainMenu 8\nwait 0.5\nclick Button-About\nexpect-text AboutVersion Seram {AppVersion.Current}\n");
        (code, stdout, stderr) = GameProcess.Run("--headless", "--data-dir", Path.Combine(dir, "about"), "--script", script);
        Assert.True(code == 0, $"exit {code}\n{stdout}{stderr}");
        Assert.Contains($" seram {AppVersion.Current} started ", File.ReadAllLines(Path.Combine(dir, "about", Log.FileName))[0], StringComparison.Ordinal);
    }
}

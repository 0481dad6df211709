/*
 * Checks the log's file format, how old files are kept from run to run, what happens after
 * closing, and how lines are shared between the two console streams. In the file, each line starts
 * with a time and errors are also marked "error: "; on the console, lines appear bare. Untimed
 * checks and strips the times so that tests can compare the text alone.
 */
using System.Globalization;
using Seram.Engine.Tests.Settings;

namespace Seram.Engine.Tests.Device;

public class LogTests
{
    /// <summary>
    /// Date, time and milliseconds take 23 characters, followed by one space. The anchor at the
    /// start makes a stamp further along the line not count.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex Stamp = new(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ");

    // The file's lines without their time, which every line must carry.
    private static string[] Untimed(string path) =>
        File.ReadAllLines(path).Select(l =>
        {
            // Without this check a line that lacks its time would pass through Replace unchanged
            // and go unnoticed.
            Assert.Matches(Stamp, l);
            return Stamp.Replace(l, "");
        }).ToArray();

    [Fact]
    public void Both_levels_reach_the_log_file_as_timed_lines()
    {
        using var dir = new TempFolder();
        // Nothing here creates the "state" folder, so the log has to do it.
        var path = Path.Combine(dir.Path, "state", Log.FileName);
        using (var log = new Log(path, echo: false))
        {
            log.Info("Trying to show rewardedad");
            log.Error("Tomble ping failed: Cannot connect to destination host");
            log.Info("Selamat datang 👻");
        }
        // Opening the same path again must add to the file, unlike ForRun, which starts a new one.
        using (var again = new Log(path, echo: false)) again.Info("second run appends");

        Assert.Equal(new[]
        {
            "Trying to show rewardedad",
            "error: Tomble ping failed: Cannot connect to destination host",
            "Selamat datang 👻",
            "second run appends",
        }, Untimed(path));
        // IsErrorLine is given the line as it stands in the file, time included.
        Assert.True(Log.IsErrorLine(File.ReadAllLines(path)[1]));
        Assert.False(Log.IsErrorLine(File.ReadAllLines(path)[0]));
    }

    [Fact]
    public void Each_run_starts_a_file_with_a_header_and_keeps_the_last_three_runs()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, Log.FileName);
        // Each log is closed before the next run moves its file along. Every run shifts the older
        // files by one number, so after five runs the plain name holds run 5, .1 to .3 hold runs 4
        // to 2, and run 1 is gone.
        for (int run = 1; run <= 5; run++)
            using (var log = Log.ForRun(path, echo: false, version: "9.8.7")) log.Info($"run {run}");

        string[] expected = { "run 5", "run 4", "run 3", "run 2" };
        var files = new[] { path, path + ".1", path + ".2", path + ".3" };
        for (int i = 0; i < files.Length; i++)
        {
            var lines = Untimed(files[i]);
            Assert.Equal(2, lines.Length);
            Assert.StartsWith("seram 9.8.7 started " + DateTime.Now.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), lines[0]);
            Assert.Equal(expected[i], lines[1]);
        }
        Assert.False(File.Exists(path + ".4"));
    }

    [Fact]
    public void Writing_after_the_log_is_closed_does_not_throw()
    {
        using var dir = new TempFolder();
        var log = new Log(dir.File(Log.FileName), echo: false);
        log.Dispose();

        log.Error("late line from a background task");

        // The file is closed by now, but the line is still kept in memory, where Contains finds
        // it.
        Assert.True(log.Contains("late line"));
    }
}

/// <summary>Swaps the process's console streams, so it runs alone.</summary>
[Collection(ProcessWideState.Name)]
public class LogConsoleTests
{
    [Fact]
    public void Ordinary_lines_go_to_standard_output_and_errors_to_standard_error()
    {
        // Console.SetOut and SetError act on the whole process, so the old writers are put back in
        // finally even if a log call throws.
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
            // With no path there is no file, and echo is left at its default, which must be on for
            // the lines to reach the console.
            var log = new Log(null);
            log.Info("plain line");
            log.Error("bad line");
            log.Info("another plain line");
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        Assert.Equal("plain line" + Environment.NewLine + "another plain line" + Environment.NewLine, stdout.ToString());
        Assert.Equal("bad line" + Environment.NewLine, stderr.ToString());
    }
}

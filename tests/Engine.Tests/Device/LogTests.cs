using Seram.Engine.Tests.Settings;

namespace Seram.Engine.Tests.Device;

public class LogTests
{
    [Fact]
    public void Both_levels_reach_the_log_file_as_plain_lines()
    {
        using var dir = new TempFolder();
        var path = Path.Combine(dir.Path, "state", Log.FileName);
        using (var log = new Log(path, echo: false))
        {
            log.Info("Trying to show rewardedad");
            log.Error("Tomble ping failed: Cannot connect to destination host");
            log.Info("Selamat datang 👻");
        }
        using (var again = new Log(path, echo: false)) again.Info("second run appends");

        Assert.Equal(new[]
        {
            "Trying to show rewardedad",
            "error: Tomble ping failed: Cannot connect to destination host",
            "Selamat datang 👻",
            "second run appends",
        }, File.ReadAllLines(path));
    }

    [Fact]
    public void Writing_after_the_log_is_closed_does_not_throw()
    {
        using var dir = new TempFolder();
        var log = new Log(dir.File(Log.FileName), echo: false);
        log.Dispose();

        log.Error("late line from a background task");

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
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        try
        {
            Console.SetOut(stdout);
            Console.SetError(stderr);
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

using System.Diagnostics;
using System.Text.Json;
using Writer = Seram.PrefsWriter.Program;

namespace Seram.Engine.Tests.Settings;

/// <summary>
/// A writer process is killed (SIGKILL on Unix) at random moments while it rewrites the
/// store as fast as it can. Whatever the moment, the file must parse and hold either the last
/// value the writer reported as written or the one it was writing.
/// </summary>
public class KilledWriterTests
{
    private const int Rounds = 20;
    // Big enough that a write in place would be caught half-done.
    private const int PaddingBytes = 256 * 1024;

    [Fact]
    public void A_writer_killed_mid_write_leaves_the_old_or_the_new_value()
    {
        using var dir = new TempFolder();
        var random = new Random(1234);
        long before = 0;
        int killedWhileWriting = 0;
        for (int round = 0; round < Rounds; round++)
        {
            var (started, reported) = RunAndKill(dir.Path, random.Next(1, 4), random.Next(0, 40));
            Assert.Equal(before, started);
            if (reported > started) killedWhileWriting++;

            var bytes = File.ReadAllBytes(Path.Combine(dir.Path, SettingsStore.FileName));
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(bytes);
            Assert.NotNull(parsed);
            Assert.Equal(PaddingBytes, parsed!["padding"].Length);
            long stored = Writer.CountOf(parsed[Writer.CounterKey]);
            Assert.True(stored == reported || stored == reported + 1, $"round {round}: file holds {stored}, the writer had reported {reported}");
            Assert.Equal(Writer.ValueFor(stored), parsed[Writer.CounterKey]);

            // Reopening after the kill finds the same value and nothing to move aside.
            using var log = new Log(null, echo: false);
            Assert.Equal(Writer.ValueFor(stored), SettingsStore.Open(dir.Path, log).Get(Writer.CounterKey));
            Assert.Empty(log.Lines);
            before = stored;
        }
        Assert.True(before > Rounds, "the writer wrote hardly anything before it was killed");
        Assert.True(killedWhileWriting > Rounds / 2, $"only {killedWhileWriting} rounds killed the writer while it was writing");
        Assert.Empty(Directory.GetFiles(dir.Path, "*.corrupt-*"));
    }

    /// <summary>
    /// Starts the writer and kills it some milliseconds after it reported its first few writes, so
    /// the kill lands in its write loop however slowly a loaded machine runs it; returns its start
    /// count and the last count it reported.
    /// </summary>
    private static (long Started, long Reported) RunAndKill(string dataDir, int writesFirst, int killAfterMs)
    {
        var psi = WriterStartInfo();
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add(PaddingBytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;

        long started = -1, reported = -1;
        var ready = new ManualResetEventSlim();
        var errors = new System.Text.StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            if (e.Data.StartsWith("ready ", StringComparison.Ordinal))
            {
                started = long.Parse(e.Data.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
                Volatile.Write(ref reported, started);
                ready.Set();
            }
            else Volatile.Write(ref reported, long.Parse(e.Data, System.Globalization.CultureInfo.InvariantCulture));
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Assert.True(ready.Wait(TimeSpan.FromSeconds(20)), "the writer never got ready: " + errors);
            var deadline = Stopwatch.StartNew();
            while (Volatile.Read(ref reported) < started + writesFirst && !p.HasExited && deadline.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(1);
            Assert.True(Volatile.Read(ref reported) >= started + writesFirst, $"the writer reported {Volatile.Read(ref reported) - started} writes in 20 s: {errors}");
            if (killAfterMs > 0) Thread.Sleep(killAfterMs);
        }
        finally
        {
            p.Kill(entireProcessTree: false);
            // Waits for the end of its output too, so every reported count is in.
            p.WaitForExit();
        }
        Assert.Equal("", errors.ToString());
        return (started, Volatile.Read(ref reported));
    }

    private static ProcessStartInfo WriterStartInfo()
    {
        var dll = typeof(Writer).Assembly.Location;
        var apphost = Path.ChangeExtension(dll, OperatingSystem.IsWindows() ? ".exe" : null);
        if (File.Exists(apphost)) return new ProcessStartInfo(apphost);
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        psi.ArgumentList.Add(dll);
        return psi;
    }
}

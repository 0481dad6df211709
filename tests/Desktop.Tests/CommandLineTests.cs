namespace Seram.Desktop.Tests;

/// <summary>What the built game does with command lines it cannot use: one clear line on standard error and exit 2.</summary>
public sealed class CommandLineTests : IDisposable
{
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
            Assert.StartsWith(error + Environment.NewLine, stderr, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled exception", stderr, StringComparison.Ordinal);
            Assert.Equal("", stdout);
        }
        Assert.False(Directory.Exists(data), "a refused command line touched the data folder");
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
}

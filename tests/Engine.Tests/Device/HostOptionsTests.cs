using Seram.Engine.Tests.Settings;

namespace Seram.Engine.Tests.Device;

/// <summary>Where the settings store and the log live. These set environment variables, so they run alone.</summary>
[Collection(ProcessWideState.Name)]
public class HostOptionsTests
{
    private static readonly string Home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    private static HostOptions ParseWith(string? dataHome, string? stateHome, params string[] args)
    {
        var oldData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var oldState = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", dataHome);
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", stateHome);
            return HostOptions.Parse(args);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", oldData);
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", oldState);
        }
    }

    public static TheoryData<string?, string?, string, string> Folders => new()
    {
        { "/srv/data", "/srv/state", "/srv/data/seram", "/srv/state/seram" },
        { null, null, Path.Combine(Home, ".local", "share", "seram"), Path.Combine(Home, ".local", "state", "seram") },
        { "", "", Path.Combine(Home, ".local", "share", "seram"), Path.Combine(Home, ".local", "state", "seram") },
        // A relative folder in these variables is not valid and is ignored.
        { "relative/data", "relative/state", Path.Combine(Home, ".local", "share", "seram"), Path.Combine(Home, ".local", "state", "seram") },
        { "/srv/data", null, "/srv/data/seram", Path.Combine(Home, ".local", "state", "seram") },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_store_and_the_log_follow_the_desktop_folders(string? dataHome, string? stateHome, string dataDir, string stateDir)
    {
        if (OperatingSystem.IsWindows()) return;
        var o = ParseWith(dataHome, stateHome);

        Assert.Empty(o.Errors);
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(stateDir, o.StateDir);
    }

    [Fact]
    public void A_data_dir_on_the_command_line_holds_both()
    {
        var o = ParseWith("/srv/data", "/srv/state", "--headless", "--data-dir", "/tmp/seram-run");

        Assert.Empty(o.Errors);
        Assert.Equal("/tmp/seram-run", o.DataDir);
        Assert.Equal("/tmp/seram-run", o.StateDir);
    }

    [Fact]
    public void A_data_dir_without_a_folder_is_an_error()
    {
        var o = ParseWith(null, null, "--data-dir");

        Assert.Contains("--data-dir needs a value", o.Errors);
    }

    [Theory]
    [InlineData("--data-dir", "", "--data-dir needs a value")]
    [InlineData("--content", "", "--content needs a value")]
    [InlineData("--scene", "", "--scene needs a value")]
    [InlineData("--script", "", "--script needs a value")]
    [InlineData("--audio-out", "", "--audio-out needs a value")]
    [InlineData("--step", "1e-30", "--step needs a number of seconds from 0.001 to 1")]
    [InlineData("--step", "5", "--step needs a number of seconds from 0.001 to 1")]
    [InlineData("--step", "NaN", "--step needs a number of seconds from 0.001 to 1")]
    [InlineData("--step", "Infinity", "--step needs a number of seconds from 0.001 to 1")]
    [InlineData("--step", "-0.01", "--step needs a number of seconds from 0.001 to 1")]
    public void A_value_the_game_cannot_use_is_an_option_error(string option, string value, string error)
    {
        var o = ParseWith(null, null, "--headless", option, value, "--seed", "3");

        Assert.Equal(new[] { error }, o.Errors);
        // The value was taken as the option's, not read as the next option.
        Assert.Equal(3, o.RandomSeed);
    }

    [Fact]
    public void A_host_keeps_prefs_json_and_seram_log_in_the_data_dir()
    {
        using var dir = new TempFolder();
        var o = ParseWith(null, null, "--headless", "--data-dir", dir.Path);

        using (var host = GameHost.Create(o, new CodeScenes(), echoLog: false))
        {
            host.World.Prefs.Set("GameLanguage", "id");
            host.World.Log.Info("hello");
        }

        Assert.Contains("\"GameLanguage\": \"id\"", File.ReadAllText(Path.Combine(dir.Path, SettingsStore.FileName)));
        var lines = File.ReadAllLines(Path.Combine(dir.Path, Log.FileName));
        Assert.Equal(2, lines.Length);
        Assert.Contains(" seram " + AppVersion.Current + " started ", lines[0]);
        Assert.EndsWith(" hello", lines[1]);
    }
}

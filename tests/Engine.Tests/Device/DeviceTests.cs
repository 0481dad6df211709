/*
 * Checks how the device opens web addresses and counts vibrations. OpenUrl accepts only absolute
 * http and https addresses, passes them to an IUrlOpener and reports a refusal or a failure as
 * false plus one log line. SystemUrlOpener, the desktop opener, is tested on its own: first the
 * start information it prepares, then a real run with a small shell script in place of the browser
 * program.
 */
using Seram.Engine.Tests.Settings;

namespace Seram.Engine.Tests.Device;

public class DeviceTests
{
    private sealed class FailingOpener : IUrlOpener
    {
        /// <summary>
        /// Any exception from an opener must end as a false result with its message in the log, and
        /// must not reach the caller of OpenUrl.
        /// </summary>
        public void Open(Uri url) => throw new InvalidOperationException("no browser here");
    }

    /// <summary>
    /// A null second value means the address must be refused. Accepted ones are compared in the
    /// form Uri gives them: outer spaces trimmed, scheme and host in lower case, the path's case
    /// kept, a space written as %20. A rooted path such as /home/player/notes.txt needs the scheme
    /// check, since .NET on Unix parses it as an absolute file address.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/", "http://example.com/")]
    [InlineData("https://example.com/game?id=7&lang=id", "https://example.com/game?id=7&lang=id")]
    [InlineData("HTTPS://Example.COM/Path", "https://example.com/Path")]
    [InlineData("  https://example.com/  ", "https://example.com/")]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("mailto:someone@example.com", null)]
    [InlineData("ftp://example.com/file", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("   ", null)]
    [InlineData("\t\n", null)]
    [InlineData("example.com", null)]
    [InlineData("/home/player/notes.txt", null)]
    [InlineData("../secret", null)]
    [InlineData("www.example.com/page", null)]
    [InlineData("https://", null)]
    [InlineData("http:///path-without-host", null)]
    [InlineData("data:text/html,<script>1</script>", null)]
    public void Only_http_and_https_addresses_open(string? url, string? opened)
    {
        var log = new Log(null, echo: false);
        var opener = new RecordingUrlOpener();
        // The Engine prefix is needed because plain Device names this test namespace here.
        var device = new Engine.Device(log, opener, "1.2.3");

        bool ok = device.OpenUrl(url);

        Assert.Equal(opened != null, ok);
        if (opened != null)
        {
            // Single also fails when the opener was called twice for one request.
            Assert.Equal(opened, Assert.Single(opener.Opened).AbsoluteUri);
            Assert.Empty(log.Lines);
        }
        else
        {
            Assert.Empty(opener.Opened);
            Assert.Contains("Refused to open", Assert.Single(log.Lines));
        }
    }

    [Fact]
    public void An_opener_that_fails_is_logged_and_reported()
    {
        var log = new Log(null, echo: false);
        var device = new Engine.Device(log, new FailingOpener(), "1.2.3");

        Assert.False(device.OpenUrl("https://example.com/"));
        Assert.Contains("no browser here", Assert.Single(log.Lines));
    }

    [Fact]
    public void Vibrate_raises_its_event_each_time()
    {
        var world = new World();
        int seen = 0;
        world.Device.Vibrated += () => seen++;

        world.Device.Vibrate();
        world.Device.Vibrate();

        Assert.Equal(2, seen);
        Assert.Equal(2, world.Device.VibrationCount);
    }

    [Fact]
    public void The_desktop_opener_starts_its_program_directly_with_the_address_as_one_argument()
    {
        var url = new Uri("https://example.com/?q=$(reboot);echo&x='a'\"b\"|cat");
        // StartInfo only prepares the launch, so no program starts here.
        var psi = new SystemUrlOpener().StartInfo(url);

        Assert.False(psi.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", psi.FileName);
        // One list entry per argument lets .NET pass the address on whole, with its quotes and
        // spaces intact. Arguments has to stay empty, because Process.Start refuses a start that
        // fills both.
        Assert.Equal(new[] { url.AbsoluteUri }, psi.ArgumentList);
        Assert.Equal("", psi.Arguments);
    }

    [Fact]
    public void An_address_full_of_shell_characters_reaches_the_opener_program_verbatim()
    {
        // The script below needs a Unix shell and file modes.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempFolder();
        // A stand-in opener program that writes down the arguments it was given.
        var program = dir.File("fake-opener");
        var record = dir.File("args.txt");
        // Writes the number of arguments, then each argument on its own line. The text goes to a
        // .part file that is renamed when complete, so the wait below cannot find the record half
        // written.
        File.WriteAllText(program, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$@\" > '{record}.part' && mv '{record}.part' '{record}'\n");
        File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // If a shell interpreted this address, the touch command or the redirection would create
        // one of the two files checked at the end.
        var url = new Uri($"https://example.com/?q=$(touch {dir.File("pwned")});echo&x=`id`|cat>{dir.File("pwned2")}");

        new SystemUrlOpener(program).Open(url);

        // The program runs as a separate process, so the test polls for its record for up to 10 s.
        Assert.True(SpinWait.SpinUntil(() => File.Exists(record), TimeSpan.FromSeconds(10)), "the opener program never ran");
        var lines = File.ReadAllLines(record);
        Assert.Equal(new[] { "1", url.AbsoluteUri }, lines);
        Assert.False(File.Exists(dir.File("pwned")));
        Assert.False(File.Exists(dir.File("pwned2")));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("mailto:someone@example.com")]
    public void The_desktop_opener_itself_refuses_other_schemes(string url)
    {
        // The program path does not exist, so an attempt to start it would raise a different
        // exception. ArgumentException shows that the scheme is checked first.
        Assert.Throws<ArgumentException>(() => new SystemUrlOpener("/nonexistent/program").Open(new Uri(url)));
    }
}

namespace Seram.Engine.Tests.Device;

/// <summary>The game in a Linux desktop's menu: what --install-desktop-entry writes and the uninstall takes away.</summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("seram-desktop-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData("/opt/seram/seram", "\"/opt/seram/seram\"")]
    [InlineData("/home/ana/My Games/seram", "\"/home/ana/My Games/seram\"")]
    // The format's own escapes inside quotes, then each backslash doubled for the string value.
    [InlineData("/home/ana/$HOME/seram", "\"/home/ana/\\\\$HOME/seram\"")]
    [InlineData("/home/ana/a\"b`c\\d/seram", "\"/home/ana/a\\\\\"b\\\\`c\\\\\\\\d/seram\"")]
    [InlineData("/home/ana/100%/seram", "\"/home/ana/100%%/seram\"")]
    public void The_command_is_quoted_as_the_desktop_reads_it(string path, string exec) =>
        Assert.Equal(exec, DesktopEntry.Exec(new[] { path }));

    [Fact]
    public void The_archives_entry_is_the_installed_one_but_for_the_command()
    {
        var shipped = File.ReadAllText(Path.Combine(ContentFolder.RepositoryRoot(), "packaging", "linux", DesktopEntry.FileName));
        Assert.Equal(DesktopEntry.Text("seram"), shipped);
    }

    [Fact]
    public void Install_puts_the_entry_and_every_icon_size_in_place_and_uninstall_takes_only_them_away()
    {
        var home = Path.Combine(dir, "share");
        var icons = Path.Combine(ContentFolder.OfRepository(), "icons");
        // Another program's entry and icon, which must stay.
        var other = Path.Combine(home, "applications", "other.desktop");
        var otherIcon = Path.Combine(home, "icons", "hicolor", "48x48", "apps", "other.png");
        Directory.CreateDirectory(Path.GetDirectoryName(other)!);
        Directory.CreateDirectory(Path.GetDirectoryName(otherIcon)!);
        File.WriteAllText(other, "[Desktop Entry]\n");
        File.WriteAllText(otherIcon, "png");

        Assert.Null(DesktopEntry.Install(home, new[] { "/games/seram dir/seram" }, icons));

        var entry = File.ReadAllText(Path.Combine(home, "applications", "seram.desktop"));
        Assert.Contains("\nExec=\"/games/seram dir/seram\"\n", entry);
        Assert.Contains("\nIcon=seram\n", entry);
        foreach (var size in DesktopEntry.IconSizes)
        {
            var icon = Path.Combine(home, "icons", "hicolor", $"{size}x{size}", "apps", "seram.png");
            Assert.Equal(File.ReadAllBytes(Path.Combine(icons, $"seram-{size}.png")), File.ReadAllBytes(icon));
        }
        // Installing again (after moving the folder) replaces the entry.
        Assert.Null(DesktopEntry.Install(home, new[] { "/elsewhere/seram" }, icons));
        Assert.Contains("\nExec=\"/elsewhere/seram\"\n", File.ReadAllText(Path.Combine(home, "applications", "seram.desktop")));

        var removed = DesktopEntry.Uninstall(home, out var problem);

        Assert.Null(problem);
        Assert.Equal(DesktopEntry.Files(home), removed);
        Assert.All(DesktopEntry.Files(home), f => Assert.False(File.Exists(f), f));
        Assert.True(File.Exists(other));
        Assert.True(File.Exists(otherIcon));
        Assert.Empty(DesktopEntry.Uninstall(home, out problem));
        Assert.Null(problem);
    }

    [Fact]
    public void A_missing_icon_leaves_no_entry_behind()
    {
        var home = Path.Combine(dir, "share");

        var why = DesktopEntry.Install(home, new[] { "/games/seram" }, Path.Combine(dir, "no-icons"));

        Assert.NotNull(why);
        Assert.Contains("seram-16.png", why);
        Assert.False(File.Exists(DesktopEntry.Files(home)[0]));
    }

    [Fact]
    public void Every_icon_size_is_a_square_picture_of_that_size_with_transparency()
    {
        foreach (var size in DesktopEntry.IconSizes)
        {
            var png = File.ReadAllBytes(Path.Combine(ContentFolder.OfRepository(), "icons", $"seram-{size}.png"));
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
            Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(png, 12, 4));
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
            Assert.Equal(size, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
            // 8-bit RGBA, what the window and the desktops take.
            Assert.Equal((8, 6), (png[24], png[25]));
        }
    }
}

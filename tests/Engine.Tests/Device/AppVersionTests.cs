namespace Seram.Engine.Tests.Device;

/// <summary>The version a player sees in --version, the log's header and the About screen.</summary>
public class AppVersionTests
{
    [Theory]
    [InlineData("0.1.0+8910e8d10b00d1d03c4bd882391d22a01e82351c", "0.1.0-8910e8d")]
    [InlineData("1.2.0", "1.2.0")]
    [InlineData("1.2.0-rc.1", "1.2.0-rc.1")]
    [InlineData("0.1.0+", "0.1.0")]
    [InlineData("0.1.0+abc", "0.1.0-abc")]
    [InlineData("", "0.0.0")]
    [InlineData(null, "0.0.0")]
    public void The_version_shows_a_release_as_it_is_and_a_build_between_with_its_commit(string? informational, string shown) =>
        Assert.Equal(shown, AppVersion.FromInformational(informational));
}

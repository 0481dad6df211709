namespace Seram.Game;

/// <summary>Values fixed per build: the studio's addresses (the progress key is set on GameMain in the Intro scene).</summary>
public static class BuildSettings
{
    /// <summary>The studio's web site, shown in the about text.</summary>
    public const string StudioSite = "https://seram.example";
    /// <summary>Where "Rate it" sends the player.</summary>
    public const string StorePage = "https://seram.example/rate";
}

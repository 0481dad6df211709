namespace Seram.Game;

/// <summary>Values fixed per build: the studio's addresses and the settings key of this game's progress.</summary>
public static class BuildSettings
{
    /// <summary>The studio's web site, shown in the about text.</summary>
    public const string StudioSite = "https://seram.example";
    /// <summary>Where "Rate it" sends the player.</summary>
    public const string StorePage = "https://seram.example/rate";
    /// <summary>The settings key of the progress record in this build.</summary>
    public const string AppUniqueId = "seram";
}

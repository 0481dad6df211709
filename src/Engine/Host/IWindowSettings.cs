namespace Seram.Engine;

/// <summary>The player's options the window reads and keeps: display, look, subtitles, window mode.</summary>
public interface IWindowSettings
{
    /// <summary>Display gamma: 1 is neutral, higher lifts the shadows.</summary>
    float Brightness { get; }
    /// <summary>Multiplier of mouse and right-stick look speed.</summary>
    float MouseSensitivity { get; }
    bool InvertY { get; }
    /// <summary>Scale of subtitle text over its readable minimum.</summary>
    float SubtitleSize { get; }
    bool SubtitleBackground { get; }
    bool Fullscreen { get; set; }
    /// <summary>Share of the window's width and height the 3D scene is drawn at (0.5 to 1), or 0 to let the window choose from its renderer.</summary>
    float RenderScale { get; }
    /// <summary>The quality preset the player chose, or Auto (picked from the measured frame time).</summary>
    QualityLevel Quality { get; }
    /// <summary>Software rasteriser threads an earlier run on this machine found to hold the frame (0: none learned).</summary>
    int LearnedRasterThreads { get; set; }
    /// <summary>The remembered windowed size, or null before the window was first resized.</summary>
    (int Width, int Height)? WindowSize { get; set; }
    /// <summary>Raised after <see cref="Fullscreen"/> changed, whoever changed it.</summary>
    event Action? FullscreenChanged;
}

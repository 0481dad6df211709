namespace Seram.Engine;

/// <summary>An RGBA colour with components 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa".</summary>
    public static bool TryParse(string text, out Rgba colour)
    {
        colour = White;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        if (s.Length == 6) v = (v << 8) | 0xff;
        colour = new Rgba(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
        return true;
    }
}

namespace Seram.Engine;

/// <summary>A picture from content/pictures, or a texture downloaded at run time.</summary>
public sealed class ImageWidget : Widget
{
    public string? Sprite { get; set; }
    /// <summary>Encoded picture bytes (PNG, JPEG) set at run time, such as a downloaded advert.</summary>
    public byte[]? Picture { get; private set; }
    /// <summary>Changes whenever <see cref="Picture"/> is set, so the renderer re-uploads it.</summary>
    public int PictureVersion { get; private set; }
    public Rgba Color { get; set; } = Rgba.White;

    public void SetPicture(byte[]? encoded)
    {
        Picture = encoded;
        PictureVersion++;
    }
}

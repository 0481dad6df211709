using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// Pictures from content/pictures, loaded on first use and kept: surfaces of shapes get
/// mipmaps and repeat, UI sprites stay plain. A file that cannot be loaded is logged once.
/// </summary>
public sealed class PictureFiles : IDisposable
{
    private readonly string dir;
    private readonly Log log;
    private readonly Dictionary<string, Texture2D?> surfaces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> sprites = new(StringComparer.Ordinal);

    public PictureFiles(string contentDir, Log log)
    {
        dir = Path.Combine(contentDir, "pictures");
        this.log = log;
    }

    /// <summary>A texture to wrap over a shape.</summary>
    public Texture2D? Surface(string file) => Get(surfaces, file, surface: true);

    /// <summary>A picture for an image widget.</summary>
    public Texture2D? Sprite(string file) => Get(sprites, file, surface: false);

    private Texture2D? Get(Dictionary<string, Texture2D?> cache, string file, bool surface)
    {
        if (cache.TryGetValue(file, out var t)) return t;
        var path = Path.Combine(dir, file);
        Texture2D? loaded = null;
        if (File.Exists(path))
        {
            var tex = Raylib.LoadTexture(path);
            if (Raylib.IsTextureValid(tex))
            {
                if (surface)
                {
                    Raylib.GenTextureMipmaps(ref tex);
                    Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                    Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
                }
                else
                {
                    Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                }
                loaded = tex;
            }
        }
        if (loaded == null) log.Info($"Picture {file} cannot be loaded");
        cache[file] = loaded;
        return loaded;
    }

    public void Dispose()
    {
        foreach (var t in surfaces.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        foreach (var t in sprites.Values) if (t is { } tex) Raylib.UnloadTexture(tex);
        surfaces.Clear();
        sprites.Clear();
    }
}

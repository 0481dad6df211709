using Raylib_cs;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// The game's icon on its window, every size of content/icons at once, so the title bar takes a
/// small one and the task switcher a large one. macOS shows an application's icon, not a window's,
/// and is left alone; a missing picture is logged and the window opens without it.
/// </summary>
public static class WindowIcon
{
    public static unsafe void Apply(string contentDir, Log log)
    {
        if (OperatingSystem.IsMacOS()) return;
        // Every size drawn (the desktop entry's): the desktop picks among them.
        var images = new List<Image>(DesktopEntry.IconSizes.Length);
        foreach (var size in DesktopEntry.IconSizes)
        {
            var path = Path.Combine(contentDir, "icons", $"{DesktopEntry.IconName}-{size}.png");
            var image = File.Exists(path) ? Raylib.LoadImage(path) : default;
            if (image.Width != size || image.Height != size)
            {
                if (image.Width > 0) Raylib.UnloadImage(image);
                log.Info($"The window icon {path} could not be loaded");
                continue;
            }
            // The window wants 8-bit RGBA.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Image* first = array) Raylib.SetWindowIcons(first, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
    }
}

using System.Diagnostics;

namespace Seram.Desktop.Tests;

/// <summary>Reads text back off a screenshot with tesseract (required: a machine without it fails loudly).</summary>
public static class Ocr
{
    private const int Zoom = 3;

    /// <summary>
    /// The line of text tesseract reads in a part of the picture (fractions of its width and height),
    /// enlarged three times first. With lightText, only near-white pixels are kept (as black on white):
    /// light letters on a translucent box read the same whatever shows through it (a lit window's bars).
    /// </summary>
    public static string Read(string png, double x0, double y0, double x1, double y1, bool lightText = false)
    {
        LiveWindow.Require("tesseract");
        var image = PngImage.Read(png);
        int left = (int)(image.Width * x0), top = (int)(image.Height * y0);
        int w = (int)(image.Width * (x1 - x0)), h = (int)(image.Height * (y1 - y0));
        // A crop three times the size, as a plain PPM tesseract reads directly.
        var crop = Path.ChangeExtension(png, ".crop.ppm");
        using (var f = File.Create(crop))
        {
            var header = System.Text.Encoding.ASCII.GetBytes($"P6\n{w * Zoom} {h * Zoom}\n255\n");
            f.Write(header);
            var row = new byte[w * Zoom * 3];
            for (int y = 0; y < h * Zoom; y++)
            {
                for (int x = 0; x < w * Zoom; x++)
                {
                    int i = ((top + y / Zoom) * image.Width + left + x / Zoom) * 3;
                    row[x * 3] = image.Rgb[i];
                    row[x * 3 + 1] = image.Rgb[i + 1];
                    row[x * 3 + 2] = image.Rgb[i + 2];
                    if (lightText)
                    {
                        // Near white in every channel: the letters, not a lamp's orange light.
                        byte ink = Math.Min(row[x * 3], Math.Min(row[x * 3 + 1], row[x * 3 + 2])) >= 170 ? (byte)0 : (byte)255;
                        row[x * 3] = row[x * 3 + 1] = row[x * 3 + 2] = ink;
                    }
                }
                f.Write(row);
            }
        }
        var p = Process.Start(new ProcessStartInfo("tesseract", $"\"{crop}\" stdout --psm 7") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        var text = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return string.Join(' ', text.Split(new[] { '\n', '\r' }, StringSplitOptions.RemoveEmptyEntries)).Trim();
    }

    /// <summary>The leftmost and rightmost columns in the band whose brightest pixel is near white (the prompt's letters).</summary>
    public static (int Left, int Right) InkSpan(PngImage png, double x0, double y0, double x1, double y1)
    {
        int left = int.MaxValue, right = -1;
        for (int x = (int)(png.Width * x0); x < (int)(png.Width * x1); x++)
        for (int y = (int)(png.Height * y0); y < (int)(png.Height * y1); y++)
        {
            if (png.Luminance(x, y) < 215) continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        Assert.True(right >= 0, "no light letters in the band");
        return (left, right);
    }
}

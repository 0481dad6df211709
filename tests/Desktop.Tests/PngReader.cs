/*
 * Turns a PNG file into plain RGB bytes and measures brightness on them, so that tests can judge a
 * screenshot by region. Read walks the chunks, joins the compressed image data, inflates it,
 * undoes the row filters and drops any alpha, then hands the result to the private constructor.
 * Luminance reads one pixel of that array and MeanLuminance averages it over a rectangle.
 * Unsupported formats and data that ends early raise InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Seram.Desktop.Tests;

/// <summary>Decodes 8-bit RGB and RGBA PNG files, enough to measure a screenshot.</summary>
public sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Three bytes a pixel, rows top to bottom.</summary>
    public byte[] Rgb { get; }

    /// <summary>Relative luminance 0..255 of one pixel.</summary>
    public double Luminance(int x, int y)
    {
        // Rows follow each other without padding: in an image 4 wide, pixel (1, 2) starts at (2 *
        // 4 + 1) * 3 = 27.
        int i = (y * Width + x) * 3;
        return 0.2126 * Rgb[i] + 0.7152 * Rgb[i + 1] + 0.0722 * Rgb[i + 2];
    }

    /// <summary>Mean luminance of a rectangle given in fractions of the image.</summary>
    public double MeanLuminance(double x0, double y0, double x1, double y1)
    {
        // The casts round down and the far edges are exclusive: 0.62 to 0.82 of a width of 1280
        // covers columns 793 to 1048. A rectangle too thin to hold a pixel gives 0.
        int ax = (int)(x0 * Width), ay = (int)(y0 * Height), bx = (int)(x1 * Width), by = (int)(y1 * Height);
        double sum = 0;
        int n = 0;
        for (int y = ay; y < by; y++)
        for (int x = ax; x < bx; x++) { sum += Luminance(x, y); n++; }
        return n == 0 ? 0 : sum / n;
    }

    public static PngImage Read(string path) => Read(File.ReadAllBytes(path));

    public static PngImage Read(byte[] file)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    byte depth = data[8], colour = data[9], interlace = data[12];
                    // Colour type 2 is RGB and 6 is RGBA. Interlaced files store their pixels in
                    // several passes, which the row loop below does not handle.
                    if (depth != 8 || interlace != 0 || (colour != 2 && colour != 6))
                        throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}");
                    channels = colour == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // An encoder may split the image over several IDAT chunks; together they form
                    // one zlib stream, so they are joined before inflating.
                    idat.Write(data);
                    break;
            }
            if (type == "IEND") break;
            // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence 12
            // bytes besides the data.
            at += 12 + length;
        }
        if (channels == 0) throw new InvalidDataException("no IHDR chunk");

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is stored with one filter byte in front of its pixels.
        var raw = new byte[(stride + 1) * height];
        int read = 0;
        while (read < raw.Length)
        {
            // A read may return fewer bytes than asked for, so the loop goes on until the buffer
            // is full; 0 means the stream has ended.
            int n = z.Read(raw, read, raw.Length - read);
            if (n == 0) throw new InvalidDataException("image data ends early");
            read += n;
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c), already decoded, with 0 outside the image. Rows must therefore
                // be decoded from top to bottom and bytes from left to right.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
                // The sum wraps at 256, as the format requires: 200 + 100 gives 44.
                cur[i] = (byte)(src[i] + predictor);
            }
        }

        var rgb = new byte[width * height * 3];
        for (int p = 0, q = 0; p < pixels.Length; p += channels, q += 3)
        {
            rgb[q] = pixels[p];
            rgb[q + 1] = pixels[p + 1];
            rgb[q + 2] = pixels[p + 2];
        }
        return new PngImage(width, height, rgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 10 the estimate is 20, so b is chosen.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}

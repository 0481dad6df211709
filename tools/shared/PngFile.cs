// Shared by the generators that write pictures (tools/textures, tools/icon): each compiles this file.
using System.IO.Compression;

namespace Seram.Tools;

/// <summary>Writes 8-bit PNG files: RGB or RGBA rows, unfiltered, in one zlib stream.</summary>
internal static class PngFile
{
    /// <summary>A PNG of <paramref name="w"/> x <paramref name="h"/> pixels from rows of <paramref name="channels"/> bytes a pixel (3 RGB, 4 RGBA).</summary>
    public static byte[] Encode(int w, int h, byte[] pixels, int channels)
    {
        if (channels is not (3 or 4)) throw new ArgumentOutOfRangeException(nameof(channels), "3 (RGB) or 4 (RGBA)");
        int stride = w * channels;
        var raw = new byte[(stride + 1) * h];
        for (int y = 0; y < h; y++) Buffer.BlockCopy(pixels, y * stride, raw, y * (stride + 1) + 1, stride);
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
        var o = new MemoryStream();
        o.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        BE(ihdr, 0, (uint)w); BE(ihdr, 4, (uint)h);
        ihdr[8] = 8;
        ihdr[9] = (byte)(channels == 4 ? 6 : 2);
        Chunk(o, "IHDR", ihdr);
        Chunk(o, "IDAT", z.ToArray());
        Chunk(o, "IEND", Array.Empty<byte>());
        return o.ToArray();
    }

    /// <summary>The repository's root (the folder with Seram.slnx), found upwards from the tool; else the working folder.</summary>
    public static string RepositoryRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "Seram.slnx"))) dir = Path.GetDirectoryName(dir);
        return dir ?? Directory.GetCurrentDirectory();
    }

    private static void Chunk(Stream o, string type, byte[] data)
    {
        var len = new byte[4]; BE(len, 0, (uint)data.Length); o.Write(len);
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        o.Write(t); o.Write(data);
        uint crc = Crc(t, 0xffffffff); crc = Crc(data, crc) ^ 0xffffffff;
        var c = new byte[4]; BE(c, 0, crc); o.Write(c);
    }

    private static uint Crc(byte[] data, uint crc)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    private static void BE(byte[] b, int at, uint v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }
}

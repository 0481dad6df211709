// Draws the game's icon in every size: dotnet run --project tools/icon [-- REPOSITORY_ROOT]
// A pale face behind long black hair, hollow eyes, on a night-dark rounded square: it reads as a
// ghost at 256 px and still as a pale shape with two dark eyes at 16. Each size is drawn afresh from
// the same shapes (16 samples a pixel), with the eyes and the hair's parting made bolder below 48 px.
// Writes content/icons/seram-SIZE.png (the window and the Linux menu) and packaging/windows/seram.ico.
using Seram.Tools;
using System.Numerics;

var root = args.Length > 0 ? args[0] : PngFile.RepositoryRoot();
int[] sizes = { 16, 24, 32, 48, 64, 128, 256 };
var icons = Path.Combine(root, "content", "icons");
Directory.CreateDirectory(icons);
var pngs = new List<(int Size, byte[] Png)>();
foreach (var size in sizes)
{
    var png = PngFile.Encode(size, size, Draw(size), 4);
    File.WriteAllBytes(Path.Combine(icons, $"seram-{size}.png"), png);
    pngs.Add((size, png));
    Console.WriteLine($"content/icons/seram-{size}.png ({png.Length} bytes)");
}
var ico = Path.Combine(root, "packaging", "windows", "seram.ico");
Directory.CreateDirectory(Path.GetDirectoryName(ico)!);
File.WriteAllBytes(ico, Ico(pngs));
Console.WriteLine($"packaging/windows/seram.ico ({new FileInfo(ico).Length} bytes)");

static byte[] Draw(int size)
{
    const int Samples = 4;
    var rgba = new byte[size * size * 4];
    bool small = size < 48;
    for (int py = 0; py < size; py++)
    for (int px = 0; px < size; px++)
    {
        var sum = Vector4.Zero;
        for (int sy = 0; sy < Samples; sy++)
        for (int sx = 0; sx < Samples; sx++)
        {
            float x = (px + (sx + 0.5f) / Samples) / size, y = (py + (sy + 0.5f) / Samples) / size;
            var c = Pixel(x, y, small);
            // Premultiplied, so the edge of the rounded square blends cleanly.
            sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
        }
        sum /= Samples * Samples;
        int i = (py * size + px) * 4;
        float a = sum.W;
        rgba[i + 0] = Byte(a > 0 ? sum.X / a : 0);
        rgba[i + 1] = Byte(a > 0 ? sum.Y / a : 0);
        rgba[i + 2] = Byte(a > 0 ? sum.Z / a : 0);
        rgba[i + 3] = Byte(a);
    }
    return rgba;
}

// x and y from 0 to 1, y down. Colour in XYZ, coverage in W.
static Vector4 Pixel(float x, float y, bool small)
{
    // The rounded square.
    float corner = 0.2f, half = 0.47f;
    float qx = MathF.Max(MathF.Abs(x - 0.5f) - (half - corner), 0), qy = MathF.Max(MathF.Abs(y - 0.5f) - (half - corner), 0);
    if (MathF.Sqrt(qx * qx + qy * qy) > corner) return Vector4.Zero;

    // Night: blue-black at the top, a dried-blood dark at the foot, and a moonlit haze behind the
    // head so its outline reads.
    var c = Vector3.Lerp(new Vector3(0.05f, 0.06f, 0.1f), new Vector3(0.2f, 0.035f, 0.03f), Smooth(0.45f, 1f, y));
    float haze = MathF.Exp(-((x - 0.5f) * (x - 0.5f) + (y - 0.34f) * (y - 0.34f)) / 0.07f);
    c += new Vector3(0.26f, 0.28f, 0.32f) * haze;

    float dx = MathF.Abs(x - 0.5f);
    // The head and the hair falling from it: a round crown, then a curtain widening to the foot.
    bool crown = (dx * dx) / (0.205f * 0.205f) + (y - 0.36f) * (y - 0.36f) / (0.225f * 0.225f) < 1f;
    float fall = 0.19f + 0.2f * Smooth(0.36f, 1f, y) + (small ? 0f : 0.01f * MathF.Sin(y * 31f + x * 5f));
    bool head = crown || (y > 0.36f && dx < fall);
    if (!head) return new Vector4(c, 1f);

    // Hair, nearly black, with faint strands running down.
    float strand = small ? 0.5f : 0.5f + 0.5f * MathF.Sin(x * 150f + MathF.Sin(y * 9f) * 4f);
    c = new Vector3(0.018f, 0.018f, 0.024f) + new Vector3(0.035f, 0.035f, 0.045f) * strand;

    // The face between the two curtains: hidden at the parting, widest at the cheeks, narrowing
    // to the chin.
    float fy = (y - 0.5f) / 0.26f;
    float faceHalf = (small ? 0.17f : 0.15f) * MathF.Sqrt(MathF.Max(0f, 1f - fy * fy));
    float open = Smooth(0.24f, 0.4f, y);
    float gap = faceHalf * (small ? MathF.Max(open, 0.2f) : open);
    if (dx >= gap) return new Vector4(c, 1f);
    var skin = new Vector3(0.88f, 0.9f, 0.84f) * (1f - 0.4f * MathF.Pow(dx / MathF.Max(gap, 1e-4f), 3f)) * (1f - 0.25f * Smooth(0.55f, 0.76f, y));
    c = skin;
    // Hollow eyes: dark sockets with a small red point deep in each.
    float eyeR = small ? 0.05f : 0.05f, eyeY = 0.45f, apart = small ? 0.075f : 0.065f;
    foreach (float ex in new[] { 0.5f - apart, 0.5f + apart })
    {
        float ux = (x - ex) / eyeR, uy = (y - eyeY) / (eyeR * 0.85f);
        float d = ux * ux + uy * uy;
        if (!small && d < 2.4f) c *= 0.5f + 0.5f * Smooth(1f, 2.4f, d);
        if (d < 1f) c = new Vector3(0.025f, 0.015f, 0.015f);
        if (!small && d < 0.05f) c = new Vector3(0.85f, 0.1f, 0.06f);
    }
    // A small mouth, open.
    float mx = (x - 0.5f) / (small ? 0.04f : 0.03f), my = (y - 0.63f) / (small ? 0.035f : 0.045f);
    if (mx * mx + my * my < 1f) c = new Vector3(0.04f, 0.015f, 0.015f);
    return new Vector4(c, 1f);
}

static float Smooth(float a, float b, float v)
{
    float t = Math.Clamp((v - a) / (b - a), 0f, 1f);
    return t * t * (3 - 2 * t);
}

static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(MathF.Pow(Math.Clamp(v, 0f, 1f), 1f) * 255f), 0, 255);

// ---- ICO: each size a PNG inside, as the format has allowed since Windows Vista -----------------
static byte[] Ico(List<(int Size, byte[] Png)> images)
{
    var o = new MemoryStream();
    var w = new BinaryWriter(o);
    w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Count);
    int offset = 6 + 16 * images.Count;
    foreach (var (size, png) in images)
    {
        w.Write((byte)(size >= 256 ? 0 : size)); w.Write((byte)(size >= 256 ? 0 : size));
        w.Write((byte)0); w.Write((byte)0);
        w.Write((ushort)1); w.Write((ushort)32);
        w.Write((uint)png.Length); w.Write((uint)offset);
        offset += png.Length;
    }
    foreach (var (_, png) in images) w.Write(png);
    return o.ToArray();
}

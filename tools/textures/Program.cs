// Regenerates the surface textures in content/pictures: dotnet run --project tools/textures [-- OUTPUT_DIR]
// Every picture is made here from tiling noise; each tiles seamlessly. Surfaces of models are
// near-neutral (the model's vertex colours give the hue); ground pictures carry their own colour.
using Seram.Tools;
using System.Numerics;

var root = args.Length > 0 ? args[0] : Path.Combine(PngFile.RepositoryRoot(), "content", "pictures");
Directory.CreateDirectory(root);

const int S = 128;
var made = new (string Name, Func<float, float, Vector3> Pixel)[]
{
    // Model surfaces (neutral, the vertex colour tints them).
    // Cloth: a fine weave, soft streaks of folds and wear running down it, a little grime.
    ("cloth.png", (x, y) => Grey(0.8f + 0.035f * Weave(x, y, 64) + 0.1f * (Streaks(x, y, 8, 1) - 0.5f) + 0.04f * Fbm(x, y, 16, 2, 3) - 0.08f * Stain(x, y, 2))),
    // Skin: mottled, with pores and faint veins.
    ("skin.png", (x, y) => Grey(0.86f + 0.07f * Fbm(x, y, 8, 3, 2) + 0.03f * Fbm(x, y, 32, 2, 4) - 0.05f * Pores(x, y) - 0.06f * Veins(x, y))
                            * new Vector3(1.02f, 0.97f, 0.95f)),
    // A flannel's check: crossing bands of dark thread (the vertex colour gives the red).
    ("plaid.png", (x, y) => Grey(Plaid(x, y) * (0.94f + 0.06f * Weave(x, y, 64)))),
    ("hair.png", (x, y) => Grey(0.6f + 0.4f * Strands(x, y))),
    ("batik.png", (x, y) => Batik(x, y)),
    ("plaster.png", (x, y) => Grey(0.8f + 0.1f * Fbm(x, y, 8, 4, 4) - 0.22f * Stain(x, y, 5) - 0.12f * Crack(x, y))),
    ("weave.png", (x, y) => Grey(0.62f + 0.32f * Weave(x, y, 16) + 0.06f * Fbm(x, y, 8, 2, 6))),
    ("stone.png", (x, y) => Grey(0.62f + 0.22f * Fbm(x, y, 8, 4, 7) - 0.3f * Edge(Cells(x, y, 5, 8)))),
    ("planks.png", (x, y) => Planks(x, y)),
    ("roof.png", (x, y) => Tiles(x, y)),
    ("bark.png", (x, y) => Grey(0.55f + 0.35f * Ridges(x, y) + 0.1f * Fbm(x, y, 8, 3, 11))),
    ("leaves.png", (x, y) => Leaves(x, y)),
    ("bamboo.png", (x, y) => Grey(0.78f + 0.12f * MathF.Sin(x * MathF.Tau * 6) * 0.5f + 0.1f * Fbm(x, y, 4, 3, 12) - 0.35f * Node(y))),
    ("brick.png", (x, y) => Bricks(x, y)),
    ("metal.png", (x, y) => Rust(x, y)),
    ("concrete.png", (x, y) => Grey(0.72f + 0.1f * Fbm(x, y, 16, 4, 14) - 0.28f * Stain(x, y, 15) - 0.15f * Crack(x, y))),
    ("paint.png", (x, y) => Grey(0.9f + 0.04f * Fbm(x, y, 16, 2, 16) - 0.25f * Stain(x, y, 17))),
    ("rubber.png", (x, y) => Grey(0.7f + 0.3f * (MathF.Sin(x * MathF.Tau * 16) > 0.6f ? 1 : 0))),
    // Ground (coloured).
    ("grass.png", (x, y) => Grass(x, y)),
    ("dirt.png", (x, y) => Mix(new(0.36f, 0.28f, 0.2f), new(0.5f, 0.4f, 0.3f), Fbm(x, y, 8, 4, 20)) - new Vector3(0.12f) * Pebbles(x, y, 21)),
    ("mud.png", (x, y) => Mix(new(0.22f, 0.17f, 0.12f), new(0.34f, 0.27f, 0.2f), Fbm(x, y, 6, 4, 22)) + new Vector3(0.1f) * Puddle(x, y)),
    ("wetstone.png", (x, y) => Mix(new(0.3f, 0.32f, 0.33f), new(0.46f, 0.47f, 0.47f), Fbm(x, y, 8, 4, 23)) * (1 - 0.45f * Edge(Cells(x, y, 6, 24)))
                                + new Vector3(0.12f, 0.13f, 0.15f) * Puddle(x, y)),
    ("road.png", (x, y) => Grey(0.36f + 0.12f * Fbm(x, y, 32, 3, 25) - 0.1f * Stain(x, y, 26) - 0.12f * Crack(x, y))),
};
foreach (var (name, pixel) in made)
{
    // Scenes tint every picture with a shape colour, so each is lifted to the same light mean:
    // the colour a designer picks then shows as picked, with the picture's grain on top.
    var px = new Vector3[S * S];
    float mean = 0;
    for (int j = 0; j < S; j++)
        for (int i = 0; i < S; i++)
        {
            var c = Vector3.Clamp(pixel(i / (float)S, j / (float)S), Vector3.Zero, Vector3.One);
            px[j * S + i] = c;
            mean += 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;
        }
    mean /= S * S;
    float lift = mean < 0.7f ? 0.78f / mean : 1f;
    var rgb = new byte[S * S * 3];
    for (int j = 0; j < S; j++)
        for (int i = 0; i < S; i++)
        {
            var c = Vector3.Clamp(px[j * S + i] * lift, Vector3.Zero, Vector3.One);
            int k = (j * S + i) * 3;
            rgb[k] = (byte)(c.X * 255 + 0.5f); rgb[k + 1] = (byte)(c.Y * 255 + 0.5f); rgb[k + 2] = (byte)(c.Z * 255 + 0.5f);
        }
    File.WriteAllBytes(Path.Combine(root, name), PngFile.Encode(S, S, rgb, 3));
    Console.WriteLine($"{name}: {S}x{S}");
}

static Vector3 Grey(float v) => new(v);
static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * Math.Clamp(t, 0, 1);

// ---- tiling noise (the lattice wraps at the picture's edge) --------------------------------
static float Hash(int x, int y, int seed)
{
    uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
    h = (h ^ (h >> 13)) * 1274126177u;
    return ((h ^ (h >> 16)) & 0xffffff) / (float)0xffffff;
}

static float Value(float x, float y, int period, int seed)
{
    float fx = x * period, fy = y * period;
    int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
    float tx = fx - ix, ty = fy - iy;
    tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
    int W(int v) => ((v % period) + period) % period;
    float a = Hash(W(ix), W(iy), seed), b = Hash(W(ix + 1), W(iy), seed), c = Hash(W(ix), W(iy + 1), seed), d = Hash(W(ix + 1), W(iy + 1), seed);
    return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
}

static float Fbm(float x, float y, int period, int octaves, int seed)
{
    float sum = 0, amp = 0.5f, norm = 0;
    for (int o = 0; o < octaves; o++) { sum += Value(x, y, period << o, seed + o) * amp; norm += amp; amp *= 0.5f; }
    return sum / norm;
}

/// <summary>Distance to the nearest and second-nearest cell points: returns the gap (0 on a border).</summary>
static float Cells(float x, float y, int period, int seed)
{
    float fx = x * period, fy = y * period;
    int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
    float d1 = 9, d2 = 9;
    for (int j = -1; j <= 1; j++)
        for (int i = -1; i <= 1; i++)
        {
            int cx = ix + i, cy = iy + j;
            int wx = ((cx % period) + period) % period, wy = ((cy % period) + period) % period;
            float px = cx + Hash(wx, wy, seed), py = cy + Hash(wx, wy, seed + 1);
            float d = MathF.Sqrt((px - fx) * (px - fx) + (py - fy) * (py - fy));
            if (d < d1) { d2 = d1; d1 = d; } else if (d < d2) d2 = d;
        }
    return d2 - d1;
}

static float Edge(float gap) => 1 - Math.Clamp(gap * 8, 0, 1);
static float Stain(float x, float y, int seed) => Math.Clamp((Fbm(x, y, 4, 4, seed) - 0.55f) * 4, 0, 1) * (0.5f + 0.5f * (1 - y));
static float Crack(float x, float y) => MathF.Pow(1 - Math.Clamp(MathF.Abs(Fbm(x, y, 4, 4, 40) - 0.5f) * 30, 0, 1), 2);
static float Weave(float x, float y, int n)
{
    float u = x * n, v = y * n;
    bool over = (((int)u + (int)v) & 1) == 0;
    float t = over ? MathF.Sin((u % 1) * MathF.PI) : MathF.Sin((v % 1) * MathF.PI);
    return t * 2 - 1;
}
// Value noise with its own period across and down: long soft streaks that still tile.
static float Streaks(float x, float y, int across, int seed)
{
    float sum = 0, amp = 0.5f, norm = 0;
    for (int o = 0; o < 3; o++)
    {
        int px = across << o, py = Math.Max(1, (across << o) / 6);
        float fx = x * px, fy = y * py;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        int Wx(int v) => ((v % px) + px) % px;
        int Wy(int v) => ((v % py) + py) % py;
        float a = Hash(Wx(ix), Wy(iy), seed + o), b = Hash(Wx(ix + 1), Wy(iy), seed + o), c = Hash(Wx(ix), Wy(iy + 1), seed + o), d = Hash(Wx(ix + 1), Wy(iy + 1), seed + o);
        sum += (a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty) * amp;
        norm += amp; amp *= 0.5f;
    }
    return sum / norm;
}
static float Pores(float x, float y) => MathF.Pow(1 - Math.Clamp(Cells(x, y, 40, 5) * 4, 0, 1), 3);
static float Veins(float x, float y) => MathF.Pow(1 - Math.Clamp(MathF.Abs(Fbm(x, y, 4, 4, 6) - 0.5f) * 14, 0, 1), 3);
static float Plaid(float x, float y)
{
    // Bands at the same places both ways; where two cross the thread is darker still.
    static float Band(float t)
    {
        float u = t * 4 - MathF.Floor(t * 4);
        return u < 0.3f ? 0.45f : u > 0.55f && u < 0.62f ? 0.7f : u > 0.8f && u < 0.84f ? 0.85f : 0f;
    }
    return 0.95f - 0.5f * Band(x) - 0.5f * Band(y);
}
static float Strands(float x, float y) => 0.5f + 0.5f * MathF.Sin((x * 40 + Fbm(x, y, 4, 3, 50) * 6) * MathF.Tau) * Fbm(x, y, 16, 2, 51);
static float Ridges(float x, float y) => MathF.Abs(MathF.Sin((x * 10 + Fbm(x, y, 4, 3, 60) * 3) * MathF.PI));
static float Node(float y) { float d = MathF.Abs(y - 0.5f); return d < 0.02f ? 1 : 0; }
static float Pebbles(float x, float y, int seed) => Edge(Cells(x, y, 16, seed)) * 0.6f;
static float Puddle(float x, float y) => Math.Clamp((Fbm(x, y, 2, 4, 70) - 0.6f) * 6, 0, 1);

static Vector3 Planks(float x, float y)
{
    int plank = (int)(x * 6);
    float u = x * 6 - plank;
    float grain = MathF.Sin((y * 3 + Fbm(x, y, 8, 3, 80 + plank) * 2.5f) * MathF.Tau * 4) * 0.5f + 0.5f;
    float v = 0.62f + 0.2f * grain * 0.5f + 0.12f * Hash(plank, 0, 81) - (u < 0.05f || u > 0.95f ? 0.35f : 0);
    return new Vector3(v * 1.05f, v, v * 0.92f);
}

static Vector3 Tiles(float x, float y)
{
    // Clay roof tiles in overlapping rows, each row's tiles curved, some darker.
    int row = (int)(y * 8);
    float v = y * 8 - row;
    float u = x * 8 + (row % 2) * 0.5f;
    int col = (int)MathF.Floor(u);
    float fu = u - col;
    float shade = 0.7f + 0.2f * MathF.Sin(fu * MathF.PI) - 0.25f * v + 0.12f * Hash(col & 7, row, 90) + 0.08f * Fbm(x, y, 16, 2, 91);
    if (v > 0.88f) shade *= 0.55f;
    return new Vector3(shade * 1.0f, shade * 0.92f, shade * 0.85f);
}

static Vector3 Bricks(float x, float y)
{
    int row = (int)(y * 16);
    float v = y * 16 - row;
    float u = x * 8 + (row % 2) * 0.5f;
    float fu = u - MathF.Floor(u);
    bool mortar = v < 0.12f || fu < 0.06f;
    float n = Fbm(x, y, 16, 3, 100);
    float wash = 0.25f * (1 - Stain(x, y, 101));
    if (mortar) return new Vector3(0.78f + wash * 0.2f);
    float b = 0.62f + 0.15f * Hash((int)MathF.Floor(u) & 7, row, 102) + 0.1f * n;
    return Vector3.Lerp(new Vector3(b * 1.05f, b * 0.9f, b * 0.82f), new Vector3(0.9f), wash * 2);
}

static Vector3 Rust(float x, float y)
{
    float r = Math.Clamp((Fbm(x, y, 8, 4, 110) - 0.45f) * 3, 0, 1);
    var bare = new Vector3(0.7f + 0.1f * Fbm(x, y, 32, 2, 111));
    return Vector3.Lerp(bare, new Vector3(0.78f, 0.5f, 0.32f), r);
}

static Vector3 Leaves(float x, float y)
{
    float g = Cells(x, y, 10, 120);
    float n = Fbm(x, y, 8, 3, 121);
    float v = 0.55f + 0.35f * Math.Clamp(g * 2.5f, 0, 1) + 0.15f * n;
    return new Vector3(v * 0.92f, v, v * 0.86f);
}

static Vector3 Grass(float x, float y)
{
    float n = Fbm(x, y, 8, 4, 130);
    float blades = Hash((int)(x * 128), (int)(y * 128), 131);
    var dark = new Vector3(0.16f, 0.22f, 0.12f);
    var light = new Vector3(0.3f, 0.38f, 0.2f);
    var c = Mix(dark, light, n * 0.8f + blades * 0.4f);
    float earth = Math.Clamp((Fbm(x, y, 4, 3, 132) - 0.62f) * 5, 0, 1);
    return Vector3.Lerp(c, new Vector3(0.3f, 0.25f, 0.18f), earth);
}

static Vector3 Batik(float x, float y)
{
    // A brown-and-cream kawung-like pattern of ovals in a lattice.
    float u = x * 8, v = y * 8;
    float fu = u - MathF.Floor(u) - 0.5f, fv = v - MathF.Floor(v) - 0.5f;
    float a = MathF.Sqrt(MathF.Pow((fu + fv) * 1.2f, 2) + MathF.Pow((fu - fv) * 3f, 2));
    float b = MathF.Sqrt(MathF.Pow((fu - fv) * 1.2f, 2) + MathF.Pow((fu + fv) * 3f, 2));
    float m = MathF.Min(a, b);
    float t = m < 0.5f ? (m < 0.38f ? 1 : 0.2f) : 0.5f;
    var cream = new Vector3(0.92f, 0.82f, 0.62f);
    var brown = new Vector3(0.42f, 0.26f, 0.14f);
    return Vector3.Lerp(brown, cream, t) * (0.9f + 0.1f * Fbm(x, y, 16, 2, 140));
}

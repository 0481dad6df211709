using System.Globalization;
using System.Text;

namespace Seram.Desktop.Tests;

/// <summary>
/// Every scene, and the screens opened over them (about, options, the coin shop, the brightness
/// screen, the pause menu), drawn in the window: every text that sits on a panel, a button or a
/// subtitle box reads at 4.5:1 or more against what is rendered around it (measured in the
/// screenshot, so a see-through panel counts with the scene behind it), both by its colour and by
/// its ink as drawn (so a text dimmed or tinted on its way to the screen counts as it shows).
/// </summary>
public sealed class ContrastWindowTests : IDisposable
{
    public const double Least = 4.5;
    private readonly string dir = Directory.CreateTempSubdirectory("seram-contrast-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    private static string[] SceneNames() =>
        Directory.GetFiles(Path.Combine(ContentPath(), "scenes"), "*.yaml").Select(Path.GetFileNameWithoutExtension).Select(n => n!)
            .OrderBy(n => n, StringComparer.Ordinal).ToArray();

    private static string ContentPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "content", "scenes"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("content");
    }

    private string Shot(string name) => $"screenshot {Path.Combine(dir, name + ".png")}\ntexts {Path.Combine(dir, name + ".txt")}\n";

    [WindowFact]
    public void Every_text_on_a_panel_reads_at_four_and_a_half_to_one()
    {
        var script = new StringBuilder("wait 1\n");
        foreach (var scene in SceneNames())
            script.Append("load ").Append(scene).Append("\nwait 1.7\n").Append(Shot(scene));
        // The screens over them: the menu's panels, the options, the shop, the pause menu.
        script.Append("load MainMenu\nwait 1.7\nclick Button-About\nwait 0.2\n").Append(Shot("MainMenu-About")).Append("click Button-CloseAbout\n");
        script.Append("click Button-Reset\nwait 0.2\n").Append(Shot("MainMenu-Reset")).Append("click Button-CancelReset\n");
        script.Append("click Button-Options\nwait 0.2\n").Append(Shot("MainMenu-Options")).Append("click OptionsBack\n");
        script.Append("click Button-CoinShop\nwait 0.2\n").Append(Shot("MainMenu-CoinShop")).Append("click Button-CloseShop\n");
        script.Append("load TestYard\nwait 1.7\nkey Escape\nwait 0.2\n").Append(Shot("TestYard-Pause"));
        var path = Path.Combine(dir, "contrast.script");
        File.WriteAllText(path, script.ToString());
        var (code, stdout, stderr) = GameProcess.Run("--data-dir", Path.Combine(dir, "data"), "--probe", "none", "--scene", "TestYard", "--step", "0.1", "--script", path);
        Assert.True(code == 0, stdout + stderr);

        var failures = new List<string>();
        int measured = 0;
        foreach (var report in Directory.GetFiles(dir, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
        {
            var png = PngImage.Read(Path.ChangeExtension(report, ".png"));
            foreach (var line in File.ReadAllLines(report))
            {
                var f = line.Split('\t');
                // On no panel (a title over the scene), or hidden under a menu's veil: not a text on a panel to read.
                if (f[6] is "none" or "covered") continue;
                var box = Rect(f, 1);
                var on = Rect(f, 7);
                var colour = f[5].Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                if (Background(png, box, on, f[6] == "backdrop") is not { } bg) continue;
                measured++;
                // The text's colour as drawn over what is behind it.
                var text = new double[3];
                for (int c = 0; c < 3; c++) text[c] = colour[c] * 255 * colour[3] + bg[c] * (1 - colour[3]);
                double ratio = Ratio(Luminance(text), Luminance(bg));
                // And as it came out on the screen: the ink inside the text's box, the pixels farthest from what is round it.
                double drawn = Ink(png, box, Luminance(text) > Luminance(bg)) is { } ink ? Ratio(ink, Luminance(bg)) : ratio;
                if (Math.Min(ratio, drawn) < Least)
                    failures.Add($"{Path.GetFileNameWithoutExtension(report)}: {f[0]} \"{f[11]}\": {ratio:0.00}:1 by its colour, {drawn:0.00}:1 drawn (text {Hex(text)} on {Hex(bg)})");
            }
        }
        Assert.True(measured > 100, $"only {measured} texts measured");
        Assert.True(failures.Count == 0, $"{failures.Count} of {measured} texts read below {Least}:1:\n" + string.Join("\n", failures));
    }

    private static (double X, double Y, double W, double H) Rect(string[] f, int at) =>
        (P(f[at]), P(f[at + 1]), P(f[at + 2]), P(f[at + 3]));

    private static double P(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>
    /// The colour around the text: for a subtitle, its box's margin inside the box; else a ring just
    /// outside the text's lines, inside what it sits on. The median of each channel, so a frame or a
    /// neighbour's edge does not sway it. Null when too little of the ring is on the picture.
    /// </summary>
    private static double[]? Background(PngImage png, (double X, double Y, double W, double H) box, (double X, double Y, double W, double H) on, bool backdrop)
    {
        var r = new List<int>();
        var g = new List<int>();
        var b = new List<int>();
        double inner = backdrop ? -10 : 2, outer = backdrop ? -3 : 7;
        for (int y = (int)(box.Y - Math.Max(inner, outer)) - 1; y <= (int)(box.Y + box.H + Math.Max(inner, outer)) + 1; y++)
        for (int x = (int)(box.X - Math.Max(inner, outer)) - 1; x <= (int)(box.X + box.W + Math.Max(inner, outer)) + 1; x++)
        {
            if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) continue;
            // How far outside the box the pixel is (negative inside).
            double d = Math.Max(Math.Max(box.X - x, x - (box.X + box.W)), Math.Max(box.Y - y, y - (box.Y + box.H)));
            if (d < Math.Min(inner, outer) || d > Math.Max(inner, outer)) continue;
            if (!backdrop && (x < on.X + 1 || y < on.Y + 1 || x > on.X + on.W - 2 || y > on.Y + on.H - 2)) continue;
            int i = (y * png.Width + x) * 3;
            r.Add(png.Rgb[i]);
            g.Add(png.Rgb[i + 1]);
            b.Add(png.Rgb[i + 2]);
        }
        if (r.Count < 20) return null;
        return new[] { Median(r), Median(g), Median(b) };
    }

    /// <summary>The luminance of the text's ink: the brightest (or darkest) half percent of the pixels inside its box, or null when too few are on the picture.</summary>
    private static double? Ink(PngImage png, (double X, double Y, double W, double H) box, bool light)
    {
        var l = new List<double>();
        for (int y = (int)box.Y + 1; y < (int)(box.Y + box.H) - 1; y++)
        for (int x = (int)box.X + 1; x < (int)(box.X + box.W) - 1; x++)
        {
            if (x < 0 || y < 0 || x >= png.Width || y >= png.Height) continue;
            int i = (y * png.Width + x) * 3;
            l.Add(Luminance(new double[] { png.Rgb[i], png.Rgb[i + 1], png.Rgb[i + 2] }));
        }
        if (l.Count < 20) return null;
        l.Sort();
        return light ? l[(int)(l.Count * 0.995)] : l[(int)(l.Count * 0.005)];
    }

    private static double Median(List<int> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    /// <summary>Relative luminance of an sRGB colour (0..255 channels).</summary>
    public static double Luminance(double[] c)
    {
        static double Lin(double v)
        {
            v /= 255;
            return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Lin(c[0]) + 0.7152 * Lin(c[1]) + 0.0722 * Lin(c[2]);
    }

    public static double Ratio(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);

    private static string Hex(double[] c) => "#" + string.Concat(c.Select(v => ((int)Math.Round(v)).ToString("x2", CultureInfo.InvariantCulture)));
}

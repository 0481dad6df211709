using System.Numerics;
using Seram.Engine;

namespace Seram.Game.Tests.Sound;

/// <summary>
/// A headless game over the shipped content started in one scene with --audio-out, as the command
/// line starts it, stepped at a fixed step; it notes, frame by frame, where in the written sound
/// each moment falls, so a test reads the mix at the instants the game saw.
/// </summary>
internal sealed class HeardRun : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("seram-heard-").FullName;
    private bool finished;

    public HeardRun(string scene, float step = 1f / 60f, float? voiceVolume = null, Predicate<SoundSource>? only = null)
    {
        Step = step;
        WavPath = Path.Combine(dir, "heard.wav");
        var options = HostOptions.Parse(new[]
        {
            "--headless", "--data-dir", dir, "--scene", scene, "--content", ContentFolder.OfRepository(),
            "--audio-out", WavPath, "--step", step.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });
        Host = GameStart.CreateHost(options, sound: null, opener: null, echoLog: false);
        if (voiceVolume is { } v) Host.World.Sound.SetChannelVolume(SoundChannel.Voice, v);
        Mixer.Only = only;
        Assert.True(GameStart.LoadFirstScene(Host, scene));
        Scene = scene;
    }

    public float Step { get; }
    public string Scene { get; }
    public string WavPath { get; }
    public GameHost Host { get; }
    public World World => Host.World;
    public SoundMixer Mixer => (SoundMixer)World.Sound.Backend;

    /// <summary>Where in the written sound the frame just stepped begins (its mix starts there).</summary>
    public double Now { get; private set; }

    /// <summary>Steps the game for this long; <paramref name="each"/> runs after every frame.</summary>
    public void Run(double seconds, Action<HeardRun>? each = null)
    {
        int frames = (int)Math.Round(seconds / Step);
        for (int i = 0; i < frames; i++)
        {
            Now = World.Clock.UnscaledTime;
            Host.Frame(Step);
            each?.Invoke(this);
        }
    }

    /// <summary>Whether the scene the run started in is still the one played.</summary>
    public bool InStartScene => World.Scenes.ActiveScene.Name == Scene;

    /// <summary>
    /// A ghost rushes the player: an active figure whose animator says "rush", in arm's reach of
    /// the camera (a copy parked out of sight does not count).
    /// </summary>
    public bool Rushing()
    {
        var eye = Camera.Current(World)?.Owner.Position;
        if (eye == null) return false;
        foreach (var o in World.AllActive())
        {
            if (o.Get<Animator>() is not { } a || !a.GetBool("rush")) continue;
            if (Vector3.Distance(o.Position, eye.Value) < 3f) return true;
        }
        return false;
    }

    /// <summary>A bed: music, or a looping sound without a position (the place's ambience).</summary>
    public static bool IsBed(SoundSource s) => s.Channel == SoundChannel.Music || (s.Loop && s.Channel == SoundChannel.Effects && (!s.Spatial || HeardEverywhere(s)));

    /// <summary>A spatial loop hung so far over a scene that its full reach covers all of it (a bed a deactivator can sink).</summary>
    private static bool HeardEverywhere(SoundSource s) => s.MinDistance >= 100f;

    /// <summary>A bed is playing.</summary>
    public bool BedPlaying()
    {
        var sources = World.Sound.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.IsPlaying && IsBed(s) && s.Volume > 0f && s.Owner.ActiveInHierarchy) return true;
        }
        return false;
    }

    /// <summary>Ends the game (the file is finished as the game ends) and reads what was written.</summary>
    public Heard Finish()
    {
        if (!finished) Host.Dispose();
        finished = true;
        return Heard.Read(WavPath);
    }

    public void Dispose()
    {
        if (!finished) Host.Dispose();
        finished = true;
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// A written mix, read back as the energy of each 10 ms of both ears together: as written, and
/// weighted as ears hear loudness (the broadcast loudness curve: little below 100 Hz, a lift above
/// 2 kHz); levels in dB of full scale. Only those sums are kept, so a long run costs little memory.
/// </summary>
internal sealed class Heard
{
    public const double Block = 0.01;
    private const int BlockSamples = SoundMixer.Rate / 100;
    private readonly double[] plain, weighted;

    private Heard(ReadOnlySpan<short> stereo)
    {
        int frames = stereo.Length / 2;
        int blocks = frames / BlockSamples;
        plain = new double[blocks];
        weighted = new double[blocks];
        var shelf = Shelf(1681.97, 4.0, 0.7071);
        var low = HighPass(38.13, 0.5003);
        var l = new Filter(shelf, low);
        var r = new Filter(shelf, low);
        float peak = 0;
        for (int i = 0; i < blocks * BlockSamples; i++)
        {
            float a = stereo[i * 2] / 32768f, b = stereo[i * 2 + 1] / 32768f;
            peak = Math.Max(peak, Math.Max(Math.Abs(a), Math.Abs(b)));
            double wa = l.Next(a), wb = r.Next(b);
            plain[i / BlockSamples] += (a * a + b * b) * 0.5;
            weighted[i / BlockSamples] += (wa * wa + wb * wb) * 0.5;
        }
        Peak = peak;
    }

    public double Seconds => plain.Length * Block;
    /// <summary>The loudest sample of either ear.</summary>
    public double Peak { get; }

    /// <summary>Reads a file --audio-out wrote (its sound starts after a 44-byte header).</summary>
    public static Heard Read(string path)
    {
        var head = ClipData.Load(path, out var problem, samples: false);
        Assert.True(head != null, $"{path}: {problem}");
        Assert.Equal((2, SoundMixer.Rate), (head!.Channels, head.Rate));
        var bytes = File.ReadAllBytes(path);
        return new Heard(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(bytes.AsSpan(44, head.Frames * 4)));
    }

    private readonly record struct Coefficients(double B0, double B1, double B2, double A1, double A2);

    /// <summary>The loudness curve's two filters in a row, one ear.</summary>
    private sealed class Filter
    {
        private readonly Coefficients first, second;
        private double x1, x2, y1, y2, u1, u2, v1, v2;

        public Filter(Coefficients first, Coefficients second)
        {
            this.first = first;
            this.second = second;
        }

        public double Next(double x)
        {
            double y = first.B0 * x + first.B1 * x1 + first.B2 * x2 - first.A1 * y1 - first.A2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            double v = second.B0 * y + second.B1 * u1 + second.B2 * u2 - second.A1 * v1 - second.A2 * v2;
            u2 = u1; u1 = y; v2 = v1; v1 = v;
            return v;
        }
    }

    /// <summary>A high shelf (+4 dB above 1.7 kHz).</summary>
    private static Coefficients Shelf(double f, double gainDb, double q)
    {
        double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f / SoundMixer.Rate, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double sa = 2 * Math.Sqrt(a) * alpha;
        double a0 = (a + 1) - (a - 1) * cw + sa;
        return new(a * ((a + 1) + (a - 1) * cw + sa) / a0, -2 * a * ((a - 1) + (a + 1) * cw) / a0, a * ((a + 1) + (a - 1) * cw - sa) / a0,
            2 * ((a - 1) - (a + 1) * cw) / a0, ((a + 1) - (a - 1) * cw - sa) / a0);
    }

    /// <summary>A high-pass at 38 Hz.</summary>
    private static Coefficients HighPass(double f, double q)
    {
        double w = 2 * Math.PI * f / SoundMixer.Rate, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        return new((1 + cw) / 2 / a0, -(1 + cw) / a0, (1 + cw) / 2 / a0, -2 * cw / a0, (1 - alpha) / a0);
    }

    /// <summary>Weighted RMS between two times (to the 10 ms), in dB of full scale (-120 for silence).</summary>
    public double Rms(double from, double to) => Level(weighted, from, to);

    /// <summary>RMS as written between two times (to the 10 ms), in dBFS.</summary>
    public double PlainRms(double from, double to) => Level(plain, from, to);

    private static double Level(double[] blocks, double from, double to)
    {
        int a = Math.Max(0, (int)Math.Round(from / Block)), b = Math.Min(blocks.Length, (int)Math.Round(to / Block));
        double sum = 0;
        for (int i = a; i < b; i++) sum += blocks[i];
        return b > a ? Db(Math.Sqrt(sum / ((b - a) * (double)BlockSamples))) : -120;
    }

    /// <summary>The loudest <paramref name="window"/> seconds starting between two times: where it starts, and its weighted RMS.</summary>
    public (double At, double Db) Loudest(double from, double to, double window = 0.1)
    {
        (double At, double Db) best = (from, -120);
        for (double t = Math.Max(0, from); t <= to && t + window <= Seconds; t += Block)
        {
            double db = Rms(t, t + window);
            if (db > best.Db) best = (t, db);
        }
        return best;
    }

    /// <summary>The loudest sample of either ear, in dBFS.</summary>
    public double PeakDb() => Db(Peak);

    public static double Db(double amplitude) => amplitude > 1e-6 ? 20 * Math.Log10(amplitude) : -120;
}

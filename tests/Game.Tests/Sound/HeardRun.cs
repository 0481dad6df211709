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
    public static bool IsBed(SoundSource s) => s.Channel == SoundChannel.Music || (s.Loop && !s.Spatial && s.Channel == SoundChannel.Effects);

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
/// A written mix, read back: loudness over time of both ears together, weighted as ears hear it
/// (the broadcast loudness curve: little below 100 Hz, a lift above 2 kHz), in dB of full scale;
/// peaks are the samples as written.
/// </summary>
internal sealed class Heard
{
    private Heard(short[] stereo)
    {
        Left = new float[stereo.Length / 2];
        Right = new float[stereo.Length / 2];
        for (int i = 0; i < Left.Length; i++)
        {
            Left[i] = stereo[i * 2] / 32768f;
            Right[i] = stereo[i * 2 + 1] / 32768f;
        }
        weightedLeft = Weighted(Left);
        weightedRight = Weighted(Right);
    }

    private readonly float[] weightedLeft, weightedRight;

    public float[] Left { get; }
    public float[] Right { get; }

    /// <summary>The loudness curve's two filters: a high shelf (+4 dB above 1.7 kHz) and a high-pass at 38 Hz.</summary>
    private static float[] Weighted(float[] x)
    {
        var shelf = Biquad(x, Shelf(1681.97, 4.0, 0.7071));
        return Biquad(shelf, HighPass(38.13, 0.5003));
    }

    private static (double B0, double B1, double B2, double A1, double A2) Shelf(double f, double gainDb, double q)
    {
        double a = Math.Pow(10, gainDb / 40), w = 2 * Math.PI * f / SoundMixer.Rate, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * q);
        double sa = 2 * Math.Sqrt(a) * alpha;
        double a0 = (a + 1) - (a - 1) * cw + sa;
        return (a * ((a + 1) + (a - 1) * cw + sa) / a0, -2 * a * ((a - 1) + (a + 1) * cw) / a0, a * ((a + 1) + (a - 1) * cw - sa) / a0,
            2 * ((a - 1) - (a + 1) * cw) / a0, ((a + 1) - (a - 1) * cw - sa) / a0);
    }

    private static (double B0, double B1, double B2, double A1, double A2) HighPass(double f, double q)
    {
        double w = 2 * Math.PI * f / SoundMixer.Rate, cw = Math.Cos(w), alpha = Math.Sin(w) / (2 * q), a0 = 1 + alpha;
        return ((1 + cw) / 2 / a0, -(1 + cw) / a0, (1 + cw) / 2 / a0, -2 * cw / a0, (1 - alpha) / a0);
    }

    private static float[] Biquad(float[] x, (double B0, double B1, double B2, double A1, double A2) c)
    {
        var y = new float[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = c.B0 * x[i] + c.B1 * x1 + c.B2 * x2 - c.A1 * y1 - c.A2 * y2;
            x2 = x1;
            x1 = x[i];
            y2 = y1;
            y1 = v;
            y[i] = (float)v;
        }
        return y;
    }
    public double Seconds => Left.Length / (double)SoundMixer.Rate;

    public static Heard Read(string path)
    {
        var clip = ClipData.Decode(File.ReadAllBytes(path), out var problem);
        Assert.True(clip != null, $"{path}: {problem}");
        Assert.Equal((2, SoundMixer.Rate), (clip!.Channels, clip.Rate));
        return new Heard(clip.Samples);
    }

    /// <summary>Weighted RMS of both ears between two times, in dB of full scale (-120 for silence).</summary>
    public double Rms(double from, double to)
    {
        int a = Math.Max(0, (int)(from * SoundMixer.Rate)), b = Math.Min(Left.Length, (int)(to * SoundMixer.Rate));
        double sum = 0;
        for (int i = a; i < b; i++) sum += weightedLeft[i] * weightedLeft[i] + weightedRight[i] * weightedRight[i];
        return b > a ? Db(Math.Sqrt(sum / (2.0 * (b - a)))) : -120;
    }

    /// <summary>The loudest <paramref name="window"/> seconds starting between two times: where it starts, and its RMS.</summary>
    public (double At, double Db) Loudest(double from, double to, double window = 0.1)
    {
        (double At, double Db) best = (from, -120);
        for (double t = Math.Max(0, from); t <= to && t + window <= Seconds; t += 0.01)
        {
            double db = Rms(t, t + window);
            if (db > best.Db) best = (t, db);
        }
        return best;
    }

    /// <summary>The loudest sample of either ear, in dBFS.</summary>
    public double PeakDb()
    {
        float peak = 0;
        for (int i = 0; i < Left.Length; i++) peak = Math.Max(peak, Math.Max(Math.Abs(Left[i]), Math.Abs(Right[i])));
        return Db(peak);
    }

    public static double Db(double amplitude) => amplitude > 1e-6 ? 20 * Math.Log10(amplitude) : -120;
}

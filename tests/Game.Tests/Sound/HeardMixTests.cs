using Seram.Engine;

namespace Seram.Game.Tests.Sound;

/// <summary>
/// What a player hears, read from the mix the game writes (--audio-out) on real headless runs of the
/// shipped scenes: the scares' stings, every place's bed, and a mix that never clips.
/// </summary>
public sealed class HeardMixTests
{
    public static TheoryData<string> Scares() => new() { "TakutHantu", "TakutAir", "TakutKunti", "TakutNenekBangun", "Buyar" };

    /// <summary>Every scene a player can be in (the test scenes left out).</summary>
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(ContentFolder.OfRepository(), "scenes"), "*.yaml").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (!name.StartsWith("Test", StringComparison.Ordinal)) data.Add(name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Scares))]
    public void A_scares_sting_stands_12_dB_over_the_second_before_and_peaks_on_the_rush(string scare)
    {
        using var run = new HeardRun(scare);
        double? rush = null;
        run.Run(5.5, r =>
        {
            if (rush == null && r.InStartScene && r.Rushing()) rush = r.Now;
        });
        double limited = Heard.Db(run.Mixer.DeepestLimit);
        var heard = run.Finish();
        Assert.True(rush != null, $"{scare}: no ghost rushed the camera");
        double at = rush!.Value;
        double before = heard.Rms(at - 1, at);
        // The loudest tenth of a second from just before the rush to two seconds after it, and where it is.
        var sting = heard.Loudest(at - 0.25, at + 2);
        double centre = sting.At + 0.05;
        Assert.True(sting.Db - before >= 12,
            $"{scare}: the sting ({sting.Db:0.0} dBFS at {centre:0.00} s) is only {sting.Db - before:0.0} dB over the second before the rush at {at:0.00} s ({before:0.0} dBFS)");
        Assert.True(Math.Abs(centre - at) <= 0.2, $"{scare}: the mix is loudest at {centre:0.00} s, not within 0.2 s of the rush at {at:0.00} s");
        Assert.True(heard.PeakDb() < -0.5, $"{scare}: the mix peaks at {heard.PeakDb():0.00} dBFS");
        // The limiter keeps every peak under the ceiling; a mix it must hold down by more than 8 dB is
        // one whose sting is squashed flat, however clean its peak reads.
        Assert.True(limited > -8, $"{scare}: the limiter holds the mix {-limited:0.0} dB down");
    }

    [Fact]
    public void The_command_line_writes_a_scare_whose_sting_stands_out()
    {
        // seram --headless --scene TakutKunti --audio-out k.wav --script s.script, as a player would type it.
        var dir = Directory.CreateTempSubdirectory("seram-cli-heard-").FullName;
        try
        {
            var script = Path.Combine(dir, "s.script");
            File.WriteAllText(script, "wait 5.5\n");
            var wav = Path.Combine(dir, "k.wav");
            int code = GameStart.Main(new[]
            {
                "--headless", "--scene", "TakutKunti", "--audio-out", wav, "--script", script,
                "--data-dir", Path.Combine(dir, "data"), "--content", ContentFolder.OfRepository(),
            }, _ => 1);
            Assert.Equal(0, code);
            var heard = Heard.Read(wav);
            Assert.InRange(heard.Seconds, 5.48, 5.52);
            // Wherever the sting is, it stands 12 dB over the second before it.
            var sting = heard.Loudest(1, heard.Seconds - 0.1);
            double before = heard.Rms(sting.At - 1, sting.At - 0.05);
            Assert.True(sting.Db - before >= 12, $"the sting at {sting.At:0.00} s ({sting.Db:0.0} dB) is {sting.Db - before:0.0} dB over the second before");
            Assert.True(heard.PeakDb() < -0.5);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    [Fact]
    public void The_options_master_volume_is_heard_once_in_the_written_mix()
    {
        // The crossroads' first seconds (beds and steps, far under the ceiling): half the volume in
        // the options is 6 dB less in the file, not 12 (applied twice) and not 0 (not at all).
        double Level(float master)
        {
            using var run = new HeardRun("Scene0");
            GameOptions.For(run.World).MasterVolume = master;
            run.Run(2);
            return run.Finish().PlainRms(0.5, 2);
        }
        double full = Level(1f), half = Level(0.5f);
        Assert.True(full > -40, $"the crossroads is heard at only {full:0.0} dBFS");
        Assert.Equal(-6.02, half - full, 1);
    }

    /// <summary>
    /// The in-scene scares that keep time from the scene's start: the place's own sound falls to a
    /// whisper when the scare begins (Scene12 as the view goes behind her, Scene19 as she steps out).
    /// </summary>
    [Theory]
    [InlineData("Scene12", 54.8, null)]
    [InlineData("Scene19", 8.6, "Pocong")]
    public void Before_an_in_scene_scare_the_place_falls_to_a_hush(string scene, double at, string? heldBack)
    {
        // The place's own sound alone (the heart that takes over is a loop too).
        using var run = new HeardRun(scene, step: 0.05f, only: s => s.Owner.Name.StartsWith("Ambience", StringComparison.Ordinal));
        // A player who stands still is caught before then: the chaser behind is held back.
        if (heldBack != null) run.World.Find(heldBack)!.SetActive(false);
        bool left = false;
        run.Run(at + 0.5, r => left |= !r.InStartScene);
        var heard = run.Finish();
        Assert.False(left, $"{scene}: the scene moved on before its hush was heard");
        double before = heard.Rms(at - 1, at - 0.1), after = heard.Rms(at + 0.1, at + 0.45);
        Assert.True(before > -45, $"{scene}: the bed before the hush is only {before:0.0} dBFS");
        Assert.True(before - after >= 10, $"{scene}: the bed falls only {before - after:0.0} dB at {at} s ({before:0.0} to {after:0.0} dBFS)");
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_has_its_bed_under_its_first_ten_seconds_and_never_clips(string scene)
    {
        using var run = new HeardRun(scene, step: 0.05f);
        double end = 10;
        var bare = new List<double>();
        run.Run(10, r =>
        {
            if (!r.InStartScene) end = Math.Min(end, r.Now);
            else if (!r.BedPlaying()) bare.Add(r.Now);
        });
        double limited = Heard.Db(run.Mixer.DeepestLimit);
        var heard = run.Finish();
        Assert.True(bare.Count == 0, $"{scene}: no bed plays at {string.Join(", ", bare.Take(8).Select(t => t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))} s");
        for (double t = 0; t + 0.5 <= end; t += 0.5)
            Assert.True(heard.Rms(t, t + 0.5) > -60, $"{scene}: silent from {t:0.0} to {t + 0.5:0.0} s ({heard.Rms(t, t + 0.5):0.0} dBFS)");
        Assert.True(heard.PeakDb() < -0.5, $"{scene}: the mix peaks at {heard.PeakDb():0.00} dBFS");
        Assert.True(limited > -8, $"{scene}: the limiter holds the mix {-limited:0.0} dB down");
    }
}

using System.Diagnostics;

namespace Seram.Desktop.Tests;

/// <summary>A test that needs an X display (the CI runs the tests under a virtual one).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: the window tests need an X display (./test.sh runs them under xvfb-run).";
    }
}

/// <summary>A table of window tests: skipped the same way without an X display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY: the window tests need an X display (./test.sh runs them under xvfb-run).";
    }
}

public sealed class WindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("seram-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Runs the built game in a window with a script; returns the exit code and everything it printed.</summary>
    private (int Code, string Output) RunSeram(string script, params string[] extra) => RunSeram(script, null, extra);

    private (int Code, string Output) RunSeram(string script, IReadOnlyDictionary<string, string>? environment, params string[] extra)
    {
        var scriptPath = Path.Combine(dir, "run.script");
        File.WriteAllText(scriptPath, script);
        var exe = typeof(Program).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(exe);
        foreach (var a in new[] { "--data-dir", Path.Combine(dir, "data"), "--scene", "TestYard", "--script", scriptPath }) info.ArgumentList.Add(a);
        foreach (var a in extra) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) info.Environment[k] = v;
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(GameProcess.Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the window run did not finish in {GameProcess.Limit.TotalMinutes} minutes");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [WindowFact]
    public void The_window_writes_what_it_plays_to_the_audio_out_file_at_game_time()
    {
        var wav = Path.Combine(dir, "heard", "scene0.wav");
        var (code, output) = RunSeram("wait 1.5\n", "--scene", "Scene0", "--audio-out", wav);
        Assert.True(code == 0, output);
        var bytes = File.ReadAllBytes(wav);
        var clip = Seram.Engine.ClipData.Decode(bytes, out var problem);
        Assert.True(clip != null, problem);
        // Stereo 16-bit at the mixer's rate, as long as the script's game time (with or without a device).
        Assert.Equal((2, Seram.Engine.SoundMixer.Rate), (clip!.Channels, clip.Rate));
        Assert.InRange(clip.Frames, (int)(1.5 * Seram.Engine.SoundMixer.Rate) - 800, (int)(1.5 * Seram.Engine.SoundMixer.Rate) + 800);
        // The night at the crossroads is heard: not silence, and not clipped.
        double sum = 0;
        int peak = 0;
        foreach (var s in clip.Samples)
        {
            sum += s * (double)s;
            peak = Math.Max(peak, Math.Abs((int)s));
        }
        double rms = 20 * Math.Log10(Math.Sqrt(sum / clip.Samples.Length) / 32768.0);
        Assert.True(rms > -50, $"the mix is {rms:0.0} dBFS");
        Assert.True(peak < 32768 * 0.944, $"the mix peaks at {peak}");
    }

    [WindowFact]
    public void With_a_sound_device_the_window_plays_through_it_the_very_samples_it_writes_to_the_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A device of our own, named in a home of its own: ALSA at 44.1 kHz in floats, through its file
        // plugin into a filter that keeps what was played (ALSA's null output has no clock, so between the
        // pieces the game feeds it plays silence as fast as it can: the filter drops frames of silence).
        var home = Path.Combine(dir, "home");
        Directory.CreateDirectory(home);
        var played = Path.Combine(dir, "played.raw");
        var filter = Path.Combine(dir, "keep-sound.pl");
        File.WriteAllText(filter, """
            binmode STDIN; open(my $out, '>:raw', $ARGV[0]) or die "$ARGV[0]: $!"; my $zero = "\0" x 8;
            while (read(STDIN, my $b, 65536)) {
                next unless $b =~ /[^\0]/;
                for (my $i = 0; $i + 8 <= length $b; $i += 8) { my $f = substr($b, $i, 8); print $out $f if $f ne $zero; }
            }
            close $out;
            """);
        File.WriteAllText(Path.Combine(home, ".asoundrc"), $$"""
            pcm.!default { type plug; slave { pcm "tape"; rate 44100; channels 2; format FLOAT_LE } }
            pcm.tape { type file; slave.pcm "null"; format "raw"; file "| perl {{filter}} {{played}}" }
            """);
        var wav = Path.Combine(dir, "heard", "device.wav");
        var (code, output) = RunSeram("wait 1.5\n", new Dictionary<string, string> { ["HOME"] = home }, "--scene", "Scene0", "--audio-out", wav);
        Assert.True(code == 0, output);
        Assert.DoesNotContain("No audio device", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Sound stream failed", output, StringComparison.Ordinal);
        Assert.DoesNotContain("took no stream", output, StringComparison.Ordinal);
        var clip = Seram.Engine.ClipData.Decode(File.ReadAllBytes(wav), out var problem);
        Assert.True(clip != null, problem);
        var written = new List<(short L, short R)>();
        for (int i = 0; i < clip!.Samples.Length; i += 2)
            if (clip.Samples[i] != 0 || clip.Samples[i + 1] != 0) written.Add((clip.Samples[i], clip.Samples[i + 1]));
        var floats = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(played));
        int frames = floats.Length / 2;
        // The device took the mix in whole pieces: all of it but the last piece short of whole.
        Assert.True(frames > written.Count - 4096, $"the device played {frames} frames of the {written.Count} written");
        // Frame by frame the same samples, at the same level, in the same ears (a piece the device
        // was too late for, dropped, is looked for further on).
        int same = 0, at = 0;
        for (int f = 0; f < frames && at < written.Count; f++)
        {
            short l = (short)Math.Round(floats[f * 2] * 32768f), r = (short)Math.Round(floats[f * 2 + 1] * 32768f);
            int found = at;
            while (found < written.Count && found < at + 8192 && written[found] != (l, r)) found++;
            if (found < written.Count && written[found] == (l, r))
            {
                same++;
                at = found + 1;
            }
        }
        Assert.True(same >= frames * 0.99, $"only {same} of the {frames} frames the device played are the written ones (first played {floats[0]:0.00000}, written {written[0].L / 32768f:0.00000})");
    }

    [WindowFact]
    public void TestYard_screenshot_shows_night_with_a_pool_of_lamp_light()
    {
        var shot = Path.Combine(dir, "shots", "yard.png");
        var (code, output) = RunSeram($"wait 1\nscreenshot {shot}\n");
        Assert.True(code == 0, output);
        Assert.True(File.Exists(shot), "no screenshot at the exact path asked for:\n" + output);

        // A machine without sound says so once and plays on.
        int silent = output.Split("No audio device: the game runs silent").Length - 1;
        Assert.InRange(silent, 0, 1);

        var png = PngImage.Read(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // Not blank: the frame holds more than one flat colour.
        double min = double.MaxValue, max = 0;
        for (int y = 0; y < png.Height; y += 8)
        for (int x = 0; x < png.Width; x += 8)
        {
            double l = png.Luminance(x, y);
            min = Math.Min(min, l);
            max = Math.Max(max, l);
        }
        Assert.True(max - min > 40, $"the frame is nearly flat: luminance {min:0}..{max:0}");
        // The sky fills what no shape covers: the band above the trees is the night's blue-grey, not black.
        double sky = png.MeanLuminance(0, 0, 1, 0.1);
        Assert.True(sky > 10, $"the sky above the yard is missing: luminance {sky:0.0}");
        // Night: most of the picture is dark.
        Assert.True(png.MeanLuminance(0, 0, 1, 1) < 60, $"the frame is too bright for night: {png.MeanLuminance(0, 0, 1, 1):0}");
        // The lamp stands right of the view; its pool must outshine the same patch of ground mirrored on the left,
        // which the centred flashlight lights just as much.
        double pool = png.MeanLuminance(0.62, 0.47, 0.82, 0.6);
        double dark = png.MeanLuminance(0.18, 0.47, 0.38, 0.6);
        Assert.True(pool > dark * 1.5 + 3, $"lamp pool {pool:0.0} is not clearly brighter than the dark ground {dark:0.0}");
    }

    [WindowFact]
    public void With_the_nose_against_a_door_the_torch_still_lights_it()
    {
        var shot = Path.Combine(dir, "shots", "door.png");
        // Grandma's door in Scene8, walked into until the player stands against it.
        var (code, output) = RunSeram($"wait 1.5\nface GrandmaHouse\nkey W 8\nscreenshot {shot}\n", "--scene", "Scene8");
        Assert.True(code == 0, output);
        var png = PngImage.Read(shot);
        // The torch's pool, a little under the reticle: the door's planks, not black.
        double pool = png.MeanLuminance(0.42, 0.6, 0.58, 0.85);
        Assert.True(pool > 25, $"the door under the torch is black: luminance {pool:0.0}");
    }

    [WindowFact]
    public void A_failed_script_line_ends_the_window_run_with_its_line()
    {
        var (code, output) = RunSeram("wait 0.1\nexpect-active NoSuchThing true\n");
        Assert.Equal(1, code);
        Assert.Contains("line 2: expect-active NoSuchThing true", output);
    }

    /// <summary>
    /// A brighter setting goes through the brightness curve before the copy to the window: the
    /// whole picture lifts, the sky and the ground alike, and nothing goes black or flat.
    /// </summary>
    [WindowFact]
    public void A_brighter_setting_lifts_the_whole_picture()
    {
        var plain = Path.Combine(dir, "shots", "plain.png");
        var (code, output) = RunSeram($"wait 1\nscreenshot {plain}\n");
        Assert.True(code == 0, output);
        Directory.Delete(Path.Combine(dir, "data"), recursive: true);
        Directory.CreateDirectory(Path.Combine(dir, "data"));
        File.WriteAllText(Path.Combine(dir, "data", "prefs.json"), "{\"options.brightness\": \"1.6\"}");
        var bright = Path.Combine(dir, "shots", "bright.png");
        (code, output) = RunSeram($"wait 1\nscreenshot {bright}\n");
        Assert.True(code == 0, output);

        var a = PngImage.Read(plain);
        var b = PngImage.Read(bright);
        foreach (var (name, y0, y1) in new[] { ("sky", 0.0, 0.1), ("ground", 0.75, 0.85) })
        {
            double before = a.MeanLuminance(0, y0, 1, y1), after = b.MeanLuminance(0, y0, 1, y1);
            Assert.True(after > before * 1.2 + 2, $"the {name} did not lift: {before:0.0} -> {after:0.0}");
        }
    }
}

using System.Buffers.Binary;
using System.Numerics;
using Seram.Engine.Tests.Core;

namespace Seram.Engine.Tests.Sound;

/// <summary>The mix as the player hears it: levels, sides, ends, pauses, ducking, rooms and the ceiling.</summary>
public sealed class MixerTests : IDisposable
{
    private const float Step = 1f / 60f;
    private readonly string dir = Directory.CreateTempSubdirectory("seram-mix-").FullName;

    /// <summary>Keeps every frame of the mix, as an output would hear it.</summary>
    private sealed class Tape : IAudioOutput
    {
        public readonly List<short> Samples = new();
        public void Write(ReadOnlySpan<short> samples) { foreach (var s in samples) Samples.Add(s); }
        public void Dispose() { }

        /// <summary>RMS of one ear (0 left, 1 right) between two times, 0-1.</summary>
        public double Rms(int ear, double from, double to)
        {
            int a = (int)(from * SoundMixer.Rate), b = Math.Min(Samples.Count / 2, (int)(to * SoundMixer.Rate));
            double sum = 0;
            for (int i = a; i < b; i++) sum += Math.Pow(Samples[i * 2 + ear] / 32768.0, 2);
            return b > a ? Math.Sqrt(sum / (b - a)) : 0;
        }

        public double Peak() => Samples.Count == 0 ? 0 : Samples.Max(s => Math.Abs((int)s)) / 32768.0;
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A mono 16-bit clip: a tone of this many hertz at this level (0 a click at the start), this long.</summary>
    private void Clip(string name, double seconds, double hz = 440, double level = 0.5, int rate = 22050)
    {
        int n = (int)(seconds * rate);
        var data = new byte[44 + n * 2];
        Header(data, n * 2, 1, rate, 16, 1);
        for (int i = 0; i < n; i++)
        {
            double v = hz > 0 ? level * Math.Sin(2 * Math.PI * hz * i / rate) : i < 40 ? level : 0;
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(44 + i * 2), (short)(v * 32767));
        }
        File.WriteAllBytes(Path.Combine(dir, name + ".wav"), data);
    }

    private static void Header(byte[] d, int dataBytes, int channels, int rate, int bits, int format)
    {
        "RIFF"u8.CopyTo(d);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(4), 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(d.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(20), (short)format);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(32), (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(d.AsSpan(34), (short)bits);
        "data"u8.CopyTo(d.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(d.AsSpan(40), dataBytes);
    }

    private sealed class Rig : IDisposable
    {
        public readonly World World;
        public readonly SoundMixer Mixer;
        public readonly Tape Tape = new();

        public Rig(string dir)
        {
            Mixer = new SoundMixer(dir);
            Mixer.AddOutput(Tape);
            World = new World(new WorldOptions { Sound = Mixer });
            // The listener at head height facing +Z: its right hand is -X.
            var eye = new SceneObject("Eye") { LocalPosition = new Vector3(0, 1.6f, 0) };
            eye.Add(new Camera());
            World.Add(eye);
        }

        public SoundSource Source(string clip, Vector3 at, bool spatial = true, bool loop = false, SoundChannel channel = SoundChannel.Effects, float volume = 1f)
        {
            var o = new SceneObject(clip + "Source") { LocalPosition = at };
            var s = o.Add(new SoundSource { Clip = new SoundClip(clip), Spatial = spatial, Loop = loop, Channel = channel, Volume = volume, MaxDistance = 20f });
            World.Add(o);
            return s;
        }

        public void Dispose() => Mixer.Dispose();

        public void Run(double seconds)
        {
            for (int i = 0; i < (int)Math.Round(seconds / Step); i++)
            {
                World.Step(Step);
                World.Sound.Update(World);
            }
        }
    }

    [Theory]
    [InlineData(-3f, 0f, 1)]    // on the listener's right: the right ear hears it more
    [InlineData(3f, 0f, 0)]     // on the left
    public void A_source_is_heard_on_the_side_it_stands(float x, float z, int louder)
    {
        Clip("tone", 2);
        using var rig = new Rig(dir);
        rig.Source("tone", new Vector3(x, 1.6f, z)).Play();
        rig.Run(1);
        Assert.True(rig.Tape.Rms(louder, 0.2, 0.9) > 3 * rig.Tape.Rms(1 - louder, 0.2, 0.9));
    }

    [Fact]
    public void A_source_beyond_its_reach_is_silent_and_one_close_by_is_heard_at_its_volume()
    {
        Clip("tone", 2, level: 0.5);
        using var rig = new Rig(dir);
        var near = rig.Source("tone", new Vector3(0, 1.6f, 0.5f), volume: 0.5f);
        near.Play();
        rig.Run(0.5);
        // A sine of 0.5 at half volume: RMS 0.25 / sqrt 2.
        Assert.Equal(0.177, rig.Tape.Rms(0, 0.1, 0.45), 2);
        near.Stop();
        rig.Source("tone", new Vector3(0, 1.6f, 25f)).Play();
        rig.Run(0.5);
        Assert.True(rig.Tape.Rms(0, 0.6, 1.0) < 1e-4);
    }

    [Fact]
    public void A_clip_ends_after_its_length_and_a_looping_one_plays_on()
    {
        Clip("short", 0.5);
        using var rig = new Rig(dir);
        var once = rig.Source("short", Vector3.Zero, spatial: false);
        var loop = rig.Source("short", Vector3.Zero, spatial: false, loop: true);
        once.Play();
        loop.Play();
        rig.Run(0.45);
        Assert.True(once.IsPlaying);
        rig.Run(0.1);
        Assert.False(once.IsPlaying);
        rig.Run(1);
        Assert.True(loop.IsPlaying);
        Assert.True(rig.Tape.Rms(0, 1.2, 1.5) > 0.1);
    }

    [Fact]
    public void Unheard_a_clip_still_ends_after_its_length_from_the_files_head_alone()
    {
        Clip("short", 0.5);
        var head = ClipData.Load(Path.Combine(dir, "short.wav"), out var problem, samples: false);
        Assert.Null(problem);
        Assert.Equal((false, (int)(0.5 * 22050)), (head!.HasSamples, head.Frames));
        using var mixer = new SoundMixer(dir);
        var world = new World(new WorldOptions { Sound = mixer });
        var o = new SceneObject("S");
        var s = o.Add(new SoundSource { Clip = new SoundClip("short"), Spatial = false });
        world.Add(o);
        s.Play();
        for (int i = 0; i < 29; i++) { world.Step(Step); world.Sound.Update(world); }
        Assert.True(s.IsPlaying);
        for (int i = 0; i < 3; i++) { world.Step(Step); world.Sound.Update(world); }
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_frozen_game_is_silent_and_its_sounds_go_on_from_where_they_were()
    {
        Clip("short", 0.5);
        using var rig = new Rig(dir);
        var s = rig.Source("short", Vector3.Zero, spatial: false);
        s.Play();
        rig.Run(0.25);
        rig.World.Clock.TimeScale = 0f;
        rig.Run(1);
        Assert.True(s.IsPlaying);
        Assert.True(rig.Tape.Rms(0, 0.3, 1.2) < 1e-4);
        rig.World.Clock.TimeScale = 1f;
        rig.Run(0.2);
        Assert.True(s.IsPlaying);
        rig.Run(0.1);
        Assert.False(s.IsPlaying);
        // The file holds the pause too: it runs at the game's own time, frozen or not.
        Assert.InRange(rig.Tape.Samples.Count / 2, (int)(1.55 * SoundMixer.Rate) - 2, (int)(1.55 * SoundMixer.Rate) + 2);
    }

    public enum Cut { Stopped, ObjectRemoved, Paused }

    [Theory]
    [InlineData(Cut.Stopped)]
    [InlineData(Cut.ObjectRemoved)]
    [InlineData(Cut.Paused)]
    public void A_sound_cut_off_at_the_top_of_its_wave_falls_away_without_a_click(Cut cut)
    {
        // 15 Hz: after 15 frames of 1/60 s the wave stands at its trough, the worst place to stop it.
        Clip("low", 2, hz: 15, level: 0.5);
        using var rig = new Rig(dir);
        var s = rig.Source("low", Vector3.Zero, spatial: false);
        if (cut == Cut.ObjectRemoved) s.PlayOnce(s.Clip);
        else s.Play();
        rig.Run(0.25);
        Assert.True(rig.Tape.Samples[^1] < -16000, $"the wave is not at its trough ({rig.Tape.Samples[^1]})");
        switch (cut)
        {
            case Cut.Stopped: s.Stop(); break;
            case Cut.ObjectRemoved: rig.World.Remove(s.Owner); break;
            default: rig.World.Clock.TimeScale = 0f; break;
        }
        rig.Run(0.25);
        if (cut == Cut.Paused)
        {
            rig.World.Clock.TimeScale = 1f;
            rig.Run(0.25);
        }
        // A 15 Hz wave moves at most 35 steps of 16 bits from one sample to the next; a cut, 16,000 at once.
        int jump = 0;
        for (int i = 2; i < rig.Tape.Samples.Count; i += 2) jump = Math.Max(jump, Math.Abs(rig.Tape.Samples[i] - rig.Tape.Samples[i - 2]));
        Assert.True(jump < 100, $"a jump of {jump} from one sample to the next");
        Assert.True(rig.Tape.Rms(0, 0.27, 0.5) < 1e-4, "the sound is still heard a frame after it was cut");
        if (cut == Cut.Paused) Assert.True(rig.Tape.Rms(0, 0.55, 0.75) > 0.3, "the sound does not go on after the pause");
    }

    [Fact]
    public void A_scene_that_starts_sounds_without_end_plays_at_most_the_mixers_voices_and_says_so_once()
    {
        Clip("long", 5);
        var log = new Log(null, echo: false);
        using var rig = new Rig(dir);
        rig.Mixer.Log = log;
        var s = rig.Source("long", Vector3.Zero, spatial: false);
        for (int i = 0; i < 300; i++)
        {
            s.PlayOnce(s.Clip);
            rig.Run(Step);
        }
        Assert.Equal(SoundMixer.MaxVoices, rig.Mixer.PlayingCount);
        Assert.Single(log.Lines);
        Assert.True(rig.Tape.Peak() <= SoundMixer.Ceiling + 1e-3);
    }

    [Fact]
    public void A_spoken_line_ducks_music_and_beds_but_not_the_effects()
    {
        Clip("bed", 4, hz: 200);
        Clip("hit", 4, hz: 600);
        Clip("line", 1, hz: 1000, level: 0.01);
        using var rig = new Rig(dir);
        var bed = rig.Source("bed", Vector3.Zero, spatial: false, loop: true);
        var music = rig.Source("bed", Vector3.Zero, spatial: false, channel: SoundChannel.Music);
        bed.Play();
        rig.Run(1);
        double alone = rig.Tape.Rms(0, 0.5, 1);
        rig.Source("line", Vector3.Zero, spatial: false, channel: SoundChannel.Voice).Play();
        rig.Run(0.8);
        Assert.True(20 * Math.Log10(alone / rig.Tape.Rms(0, 1.4, 1.75)) > 8, "the bed is not ducked under the line");
        rig.Run(1.5);
        Assert.True(20 * Math.Log10(alone / rig.Tape.Rms(0, 3, 3.3)) < 1, "the bed does not come back after the line");
        Assert.True(rig.Mixer.Duck > 0.95f);
        bed.Stop();
        music.Play();
        rig.Source("line", Vector3.Zero, spatial: false, channel: SoundChannel.Voice).Play();
        rig.Run(0.5);
        Assert.True(rig.Mixer.Duck < SoundMixer.DuckGain + 0.05f);
        music.Stop();
        var hit = rig.Source("hit", new Vector3(0, 1.6f, 0.5f));
        hit.Play();
        rig.Run(0.3);
        Assert.Equal(0.354, rig.Tape.Rms(0, rig.Tape.Samples.Count / 2.0 / SoundMixer.Rate - 0.15, 10), 2);
    }

    [Fact]
    public void Many_loud_sounds_at_once_never_pass_the_ceiling()
    {
        Clip("loud", 1, hz: 300, level: 1);
        using var rig = new Rig(dir);
        for (int i = 0; i < 12; i++) rig.Source("loud", Vector3.Zero, spatial: false).Play();
        rig.Run(1);
        Assert.True(rig.Tape.Peak() <= SoundMixer.Ceiling + 1e-3, $"peak {rig.Tape.Peak()}");
        Assert.True(rig.Tape.Rms(0, 0.2, 0.8) > 0.5);
        // Twelve at full scale: the limiter holds them about 22 dB down, and says so.
        Assert.InRange(rig.Mixer.DeepestLimit, 0.05f, 0.1f);
    }

    [Theory]
    [InlineData(AcousticSpace.Open, false)]
    [InlineData(AcousticSpace.Tunnel, true)]
    public void A_tunnel_answers_a_click_and_a_field_does_not(AcousticSpace space, bool tail)
    {
        Clip("click", 0.05, hz: 0, level: 0.9);
        using var rig = new Rig(dir);
        var room = new SceneObject("Room");
        room.Add(new Acoustics { Space = space });
        rig.World.Add(room);
        rig.Source("click", new Vector3(0, 1.6f, 1f)).Play();
        rig.Run(1);
        double after = rig.Tape.Rms(0, 0.1, 0.6);
        Assert.Equal(tail, after > 1e-3);
    }

    [Fact]
    public void Mixing_steady_frames_allocates_nothing()
    {
        Clip("tone", 2);
        var mixer = new SoundMixer(dir);
        mixer.AddOutput(new NoEars());
        var world = new World(new WorldOptions { Sound = mixer });
        var eye = new SceneObject("Eye");
        eye.Add(new Camera());
        world.Add(eye);
        var room = new SceneObject("Room");
        room.Add(new Acoustics { Space = AcousticSpace.Tunnel });
        world.Add(room);
        SoundSource Speaker(Vector3 at, bool loop, SoundChannel channel)
        {
            var o = new SceneObject("Speaker") { LocalPosition = at };
            var s = o.Add(new SoundSource { Clip = new SoundClip("tone"), Loop = loop, Channel = channel });
            world.Add(o);
            return s;
        }
        Speaker(new Vector3(2, 0, 2), loop: true, SoundChannel.Effects).Play();
        Speaker(Vector3.Zero, loop: false, SoundChannel.Voice).Play();
        var speaker = Speaker(new Vector3(-2, 0, 2), loop: false, SoundChannel.Effects);
        mixer.Prepare(speaker.Clip!);
        for (int i = 0; i < 12; i++)
        {
            world.Step(Step);
            world.Sound.Update(world);
        }
        Allocations.AssertNone(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                if (i == 10) speaker.PlayOnce(speaker.Clip);
                world.Step(Step);
                world.Sound.Update(world);
            }
        });
        mixer.Dispose();
    }

    private sealed class NoEars : IAudioOutput
    {
        public void Write(ReadOnlySpan<short> samples) { }
        public void Dispose() { }
    }

    [Fact]
    public void The_mix_written_to_a_file_is_a_stereo_wav_as_long_as_the_game_ran()
    {
        Clip("tone", 2);
        var path = Path.Combine(dir, "out", "run.wav");
        var log = new Log(null, echo: false);
        var mixer = new SoundMixer(dir, log);
        mixer.AddOutput(WavFileOutput.Open(path, log)!);
        var world = new World(new WorldOptions { Sound = mixer });
        var o = new SceneObject("S");
        o.Add(new SoundSource { Clip = new SoundClip("tone"), Spatial = false, PlayOnCreate = true });
        world.Add(o);
        for (int i = 0; i < 90; i++)
        {
            world.Step(Step);
            world.Sound.Update(world);
        }
        mixer.Dispose();
        var clip = ClipData.Load(path, out var problem);
        Assert.Null(problem);
        Assert.Equal((2, SoundMixer.Rate, (int)(1.5 * SoundMixer.Rate)), (clip!.Channels, clip.Rate, clip.Frames));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_one_error_line_and_no_output()
    {
        var log = new Log(null, echo: false);
        File.WriteAllText(Path.Combine(dir, "taken"), "a file, not a folder");
        Assert.Null(WavFileOutput.Open(Path.Combine(dir, "taken", "run.wav"), log));
        Assert.Single(log.Lines);
        Assert.Contains("--audio-out", log.Lines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(8, 1, 0.5, 0.5)]
    [InlineData(16, 1, -0.25, -0.25)]
    [InlineData(24, 1, 0.75, 0.75)]
    [InlineData(32, 3, -0.5, -0.5)]
    public void Wav_files_of_every_common_width_read_the_same(int bits, int format, double value, double expected)
    {
        int width = bits / 8;
        var d = new byte[44 + width * 4];
        Header(d, width * 4, 2, 48000, bits, format);
        for (int i = 0; i < 4; i++)
        {
            var at = d.AsSpan(44 + i * width);
            switch (bits)
            {
                case 8: at[0] = (byte)(128 + value * 128); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(at, (short)(value * 32768)); break;
                case 24: { int v = (int)(value * 8388608); at[0] = (byte)v; at[1] = (byte)(v >> 8); at[2] = (byte)(v >> 16); break; }
                default: BinaryPrimitives.WriteSingleLittleEndian(at, (float)value); break;
            }
        }
        var clip = ClipData.Decode(d, out var problem);
        Assert.Null(problem);
        Assert.Equal((2, 48000, 2), (clip!.Channels, clip.Rate, clip.Frames));
        Assert.Equal(expected, clip.Samples[3] / 32768.0, 2);
    }

    [Theory]
    [InlineData("not a wav", "not a WAV file")]
    [InlineData("RIFF\0\0\0\0WAVEjunk\0\0\0\0", "no sound data")]
    public void A_file_that_is_no_wav_is_refused_with_its_reason(string text, string reason)
    {
        Assert.Null(ClipData.Decode(System.Text.Encoding.ASCII.GetBytes(text), out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_that_cannot_be_read_is_one_log_line_and_plays_nothing()
    {
        File.WriteAllText(Path.Combine(dir, "broken.wav"), "not a wav");
        var log = new Log(null, echo: false);
        using var rig = new Rig(dir);
        rig.Mixer.Log = log;
        var s = rig.Source("broken", Vector3.Zero, spatial: false);
        s.Play();
        s.Play();
        rig.Run(0.2);
        Assert.Equal(0, rig.Mixer.PlayingCount);
        Assert.Single(log.Lines);
        Assert.Contains("Sound broken cannot be loaded: not a WAV file", log.Lines[0], StringComparison.Ordinal);
    }
}

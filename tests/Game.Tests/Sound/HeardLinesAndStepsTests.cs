using System.Numerics;
using Seram.Engine;

namespace Seram.Game.Tests.Sound;

/// <summary>
/// The player's own sounds in the written mix: footsteps that follow the walk, and spoken lines that
/// stand clear of the place's bed and music. Each is heard on its own (the mixer's stem of those
/// sources) from the same run that a player plays.
/// </summary>
public sealed class HeardLinesAndStepsTests
{
    private const double Stride = 0.75;

    /// <summary>Where steps begin: a jump of 10 dB in a 10 ms block over the level 40 ms before, with 0.15 s between steps.</summary>
    private static List<double> Onsets(Heard heard)
    {
        var onsets = new List<double>();
        for (double t = 0.04; t + Heard.Block <= heard.Seconds; t += Heard.Block)
        {
            double now = heard.PlainRms(t, t + Heard.Block), before = heard.PlainRms(t - 0.04, t - 0.03);
            if (now > -50 && now - before > 10 && (onsets.Count == 0 || t - onsets[^1] > 0.15)) onsets.Add(t);
        }
        return onsets;
    }

    [Fact]
    public void A_step_is_heard_every_three_quarters_of_a_metre_walked_and_none_standing()
    {
        // Stands 2 s, walks 4 s, stands 2 s; the steps heard on their own.
        using var run = new HeardRun("Scene0", only: s => s.Owner.Name == "PlayerFoot");
        run.Run(2);
        var player = run.World.Find("Player")!;
        var from = player.Position;
        run.Host.PollInput = () => run.World.Input.SetKey(Key.W, true);
        run.Run(4);
        run.Host.PollInput = () => run.World.Input.SetKey(Key.W, false);
        var to = player.Position;
        run.Run(2);
        Assert.True(run.InStartScene, "the walk left the scene");
        var steps = run.Finish();
        double walked = new Vector2(to.X - from.X, to.Z - from.Z).Length();
        Assert.True(walked > 4, $"the player walked only {walked:0.00} m");
        var onsets = Onsets(steps);
        int expected = (int)(walked / Stride);
        Assert.True(Math.Abs(onsets.Count - expected) <= 1,
            $"{walked:0.00} m walked, {expected} steps due, {onsets.Count} heard at {string.Join(" ", onsets.Select(t => t.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))} s");
        // None while standing, before the walk or once it has stopped.
        Assert.All(onsets, t => Assert.InRange(t, 2.0, 6.3));
        Assert.True(steps.Rms(0, 2) < -100 && steps.Rms(6.6, 8) < -100, "a step is heard while standing");
    }

    // Lines the story's code starts, not a volume of the scene; the car's breakdown says its own by itself.
    private static readonly Dictionary<string, string> ByCode = new()
    {
        ["Audio24"] = "Scene8", ["Audio25"] = "Scene8",
        ["Audio30"] = "Scene12", ["Audio31"] = "Scene12", ["Audio32"] = "Scene12", ["Audio33"] = "Scene12",
    };

    private static readonly HashSet<string> SaidByTheScene = new() { "Audio30", "Audio31", "Audio32", "Audio33" };

    /// <summary>Every scene a spoken line is said in, with its lines.</summary>
    public static TheoryData<string, string[]> Lines()
    {
        var content = ContentFolder.OfRepository();
        var scenes = Directory.GetFiles(Path.Combine(content, "scenes"), "*.yaml").Order(StringComparer.Ordinal)
            .Where(f => !Path.GetFileName(f).StartsWith("Test", StringComparison.Ordinal))
            .Select(f => (Name: Path.GetFileNameWithoutExtension(f), Text: File.ReadAllText(f))).ToList();
        var lines = new List<(string Scene, string Line)>();
        foreach (var f in Directory.GetFiles(Path.Combine(content, "templates"), "Audio*.yaml").Order(StringComparer.Ordinal))
        {
            var line = Path.GetFileNameWithoutExtension(f);
            if (!File.ReadAllText(f).Contains("channel: voice", StringComparison.Ordinal)) continue;
            lines.Add((ByCode.TryGetValue(line, out var s) ? s : scenes.First(x => x.Text.Contains(line, StringComparison.Ordinal)).Name, line));
        }
        var data = new TheoryData<string, string[]>();
        foreach (var g in lines.GroupBy(l => l.Scene).OrderBy(g => g.Key, StringComparer.Ordinal)) data.Add(g.Key, g.Select(l => l.Line).ToArray());
        return data;
    }

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_spoken_line_stands_6_dB_over_the_bed_and_music_while_it_plays(string scene, string[] lines)
    {
        var spoken = new Dictionary<string, (double From, double To)>();
        Heard Play(Predicate<SoundSource> only, float voice)
        {
            using var run = new HeardRun(scene, step: 1f / 30f, voiceVolume: voice, only: only);
            // Past whatever the scene says by itself as it starts.
            run.Run(4);
            foreach (var line in lines)
            {
                SceneObject? o = null;
                if (SaidByTheScene.Contains(line))
                {
                    // Heard where the scene says it, over what plays there then.
                    for (int i = 0; i < 70 * 30 && o == null; i++)
                    {
                        run.Run(run.Step);
                        o = run.World.Find(line + "(Clone)");
                    }
                }
                else o = run.World.Instantiate(line);
                Assert.True(o != null, $"{line} was never said in {scene}");
                var source = o!.Get<SoundSource>()!;
                double from = SaidByTheScene.Contains(line) ? run.Now : run.Now + run.Step, to = 0;
                for (int i = 0; i < 6 * 30 && to == 0; i++)
                {
                    run.Run(run.Step);
                    if (!source.IsPlaying || o.IsRemoved) to = run.Now;
                }
                Assert.True(to > from, $"{line}: still playing after 6 s");
                spoken[line] = (from, to);
                // The next one once the bed is back up.
                run.Run(0.6);
            }
            return run.Finish();
        }
        // The lines on their own, and the bed and music on their own under them (the lines all but
        // silent, so they still duck them as they do when heard).
        var voice = Play(s => s.Channel == SoundChannel.Voice, 1f);
        var bed = Play(HeardRun.IsBed, 0.001f);
        foreach (var (line, (from, to)) in spoken)
        {
            double voiceDb = voice.Rms(from, to), bedDb = bed.Rms(from, to);
            Assert.True(voiceDb - bedDb >= 6, $"{line} in {scene}: the line at {voiceDb:0.0} dB over a bed at {bedDb:0.0} dB ({voiceDb - bedDb:0.0} dB)");
        }
        Assert.True(voice.PeakDb() < -0.5, $"{scene}: the lines peak at {voice.PeakDb():0.00} dBFS");
    }
}

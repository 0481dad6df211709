using Seram.Engine;

namespace Seram.Engine.Tests.Core;

/// <summary>A skip: the host runs the world on, unseen and unheard, until the scene moves on.</summary>
public class SkipAheadTests
{
    private sealed class PlayedSound : ISoundBackend
    {
        public readonly List<string> Played = new();
        public void Play(SoundSource source, SoundClip clip, bool loop, bool oneShot) => Played.Add((loop ? "loop " : oneShot ? "once " : "play ") + clip.Name);
        public void Stop(SoundSource source) { }
        public void Update(SoundSystem system, float seconds, bool paused) { }
    }

    /// <summary>At 2 s a line is said and a kept loop starts; at 5 s the scene moves on.</summary>
    private sealed class Cutscene : Behaviour
    {
        public SoundSource? voice, music;
        public override void OnCreate()
        {
            After(2f, () =>
            {
                voice!.PlayOnce(new SoundClip("line"));
                music!.Play();
            });
            After(5f, () => World.Scenes.Load("Next"));
        }
    }

    private static (World World, GameHost Host, PlayedSound Sound) Start()
    {
        var sound = new PlayedSound();
        var scenes = new CodeScenes()
            .Scene("Cut", () =>
            {
                var voice = new SoundSource();
                var music = new SoundSource { Clip = new SoundClip("music"), Loop = true };
                var o = new SceneObject("Cut");
                o.Add(voice);
                var kept = new SceneObject("Music");
                kept.Add(music);
                o.Add(new Cutscene { voice = voice, music = music });
                return new[] { o, kept };
            })
            .Scene("Next", () => new[] { new SceneObject("Arrived") });
        var world = new World(new WorldOptions { Scenes = scenes, Sound = sound });
        world.Scenes.LoadNow("Cut");
        world.KeepAcrossScenes(world.Find("Music")!);
        return (world, new GameHost(world, world.Log), sound);
    }

    [Fact]
    public void A_skip_ends_where_watching_ends_drops_what_was_said_meanwhile_and_starts_the_loops_after()
    {
        var (world, host, sound) = Start();
        host.Frame(1f / 60);
        world.SkipAhead();
        host.Frame(1f / 60);
        Assert.Equal("Next", world.Scenes.ActiveScene.Name);
        // The game's clock ran on as watching would have.
        Assert.InRange(world.Clock.Time, 4.9, 5.1);
        Assert.Equal(new[] { "loop music" }, sound.Played);
        Assert.False(world.Sound.Muted);
        Assert.Contains(world.Log.Lines, l => l.StartsWith("Skipped 5.0 s of \"Cut\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_keys_that_held_a_skip_do_nothing_until_let_go()
    {
        var (world, host, _) = Start();
        var input = world.Input;
        host.PollInput = () => input.SetKey(Key.Space, true);
        host.Frame(1f / 60);
        world.SkipAhead();
        host.Frame(1f / 60);
        host.Frame(1f / 60);
        Assert.False(input.IsHeld(Key.Space));
        host.PollInput = () => input.SetKey(Key.Space, false);
        host.Frame(1f / 60);
        host.PollInput = () => input.SetKey(Key.Space, true);
        host.PollInput += () => Assert.True(input.WasPressed(Key.Space));
        host.Frame(1f / 60);
        Assert.True(input.IsHeld(Key.Space));
    }
}

using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Story.StoryRig;

namespace Seram.Game.Tests.Story;

public class CutsceneTests
{
    private static (World, TimerNenekBangun) Burrow(float start)
    {
        var scenes = new CodeScenes()
            .Scene("Scene17", () =>
            {
                var label = Obj("Countdown");
                label.Add(new TextWidget());
                var timer = Obj("Nenek");
                timer.Add(new TimerNenekBangun { bangunDalam = start, timertext = label.Get<TextWidget>() });
                return new[] { label, timer };
            })
            .Scene("TakutNenekBangun", () => new[] { Obj("Scare") });
        var w = NewWorld(scenes);
        w.Scenes.LoadNow("Scene17");
        return (w, w.AllObjects().Single(o => o.Name == "Nenek").Get<TimerNenekBangun>()!);
    }

    [Fact]
    public void The_wake_up_countdown_shows_whole_seconds_and_asks_for_the_scare_after_zero()
    {
        var (w, timer) = Burrow(10f);
        var label = w.AllObjects().Single(o => o.Name == "Countdown").Get<TextWidget>()!;
        w.Step(Step);
        Assert.Equal("10", label.Text);
        w.Run(1f);
        Assert.Equal("9", label.Text);
        int frames = 1 + 50;
        while (w.Scenes.ActiveScene.Name == "Scene17")
        {
            Assert.True(frames < 600, "never woke");
            float before = timer.bangunDalam;
            w.Step(Step);
            frames++;
            if (w.Scenes.ActiveScene.Name != "Scene17") Assert.True(before <= 0f);
            else Assert.True(before > 0f);
        }
        Assert.Equal(0f, timer.bangunDalam, 3);
        Assert.Equal("0", label.Text);
        // 500 frames take the ten seconds off; the 501st sees zero and asks.
        Assert.Equal(501, frames);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void A_countdown_already_at_zero_shows_zero_and_asks_at_once(float start)
    {
        var (w, _) = Burrow(start);
        var label = w.AllObjects().Single(o => o.Name == "Countdown").Get<TextWidget>()!;
        w.Step(Step);
        Assert.Equal("0", label.Text);
        Assert.Equal("TakutNenekBangun", w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Asking_for_the_scare_every_frame_while_it_builds_loads_it_once()
    {
        var scenes = new CodeScenes()
            .Scene("Scene17", () => new[] { Owner("Nenek", new TimerNenekBangun { bangunDalam = 0.1f }) })
            .Scene("TakutNenekBangun", () => { Thread.Sleep(100); return new[] { Obj("Scare") }; });
        var w = new World(new WorldOptions { Scenes = scenes, DeterministicLoads = false });
        w.Scenes.LoadNow("Scene17");
        int loads = w.Scenes.LoadCount;
        // The build runs on the thread pool, which a loaded test run can keep waiting for seconds.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (w.Scenes.ActiveScene.Name == "Scene17" && DateTime.UtcNow < until)
        {
            w.Step(Step);
            Assert.True(w.Scenes.Pending.Count() <= 1);
            if (w.Scenes.Pending.Any()) Thread.Sleep(1);
        }
        Assert.Equal("TakutNenekBangun", w.Scenes.ActiveScene.Name);
        Assert.Equal(loads + 1, w.Scenes.LoadCount);
    }

    [Theory]
    [InlineData("dargotarget", false)]
    [InlineData("DargoTarget", true)]
    public void Dargo_walks_to_his_mark_and_stands(string markName, bool stillWalking)
    {
        var scenes = new CodeScenes().Scene("Scene5", () =>
        {
            var mark = Volume(markName, "Untagged", new Vector3(0, 0, 6));
            var dargo = Obj("Dargo", new Vector3(0, 0, -6));
            dargo.Add(new RigidBody());
            dargo.Add(new Animator());
            dargo.Add(new Collider { Size = new Vector3(0.5f, 1.8f, 0.5f) });
            dargo.Add(new DargoScene5 { targettogo = mark, m_Speed = 2f });
            return new[] { mark, dargo };
        });
        var w = Start(scenes, "Scene5");
        var dargo = w.Get("Dargo");
        Assert.True(dargo.Get<Animator>()!.GetBool("iswalking"));
        Assert.True(Vector3.Dot(dargo.Forward, Vector3.UnitZ) > 0.999f);
        w.Run(10f);
        var walker = dargo.Get<DargoScene5>()!;
        Assert.Equal(stillWalking, walker.ismoving);
        Assert.Equal(stillWalking, dargo.Get<Animator>()!.GetBool("iswalking"));
        if (!stillWalking)
        {
            // Stands at the near edge of the mark: the 2 m box starts 5 m along, his 0.5 m box touches it.
            Assert.InRange(dargo.Position.Z, 4.7f, 4.8f);
            w.Run(2f);
            Assert.InRange(dargo.Position.Z, 4.7f, 4.8f);
        }
        else Assert.True(dargo.Position.Z > 10f);
    }

    [Fact]
    public void The_ghost_screams_and_leaves_for_Scene13_when_her_animation_says()
    {
        var sound = new SilentSound();
        var scenes = new CodeScenes()
            .Scene("Scene12", () =>
            {
                var kunti = Obj("Kunti");
                kunti.Add(new SoundSource());
                kunti.Add(new KuntiTengokJumpscare { kj = new SoundClip("scream") });
                return new[] { kunti };
            })
            .Scene("Scene13", () => new[] { Obj("Road") });
        var w = Start(scenes, "Scene12", sound);
        var k = w.Get("Kunti").Get<KuntiTengokJumpscare>()!;
        k.Bengok();
        Assert.Equal(new PlayedSound("Kunti", "scream", false, true), Assert.Single(sound.Played));
        k.GoToNextScene();
        w.Step(Step);
        Assert.Equal("Scene13", w.Scenes.ActiveScene.Name);
    }
}

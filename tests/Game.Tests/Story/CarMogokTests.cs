using Seram.Engine;
using static Seram.Game.Tests.Story.StoryRig;

namespace Seram.Game.Tests.Story;

public class CarMogokTests
{
    private static World ForestRoad(SilentSound sound)
    {
        var scenes = new CodeScenes().Scene("Scene12", () =>
        {
            var cams = Enumerable.Range(1, 4).Select(i => Owner("c" + i, new Camera())).ToArray();
            for (int i = 1; i < 4; i++) cams[i].SetActive(false);
            var fl = Obj("FrontLights");
            var rl = Obj("RearLights");
            var car = Owner("Car", new SoundSource { Loop = true }, new CarMogok
            {
                fl = fl, rl = rl, c1 = cams[0], c2 = cams[1], c3 = cams[2], c4 = cams[3],
                engineloop = new SoundClip("engineloop"), enginemogok = new SoundClip("enginemogok"), nyetarter = new SoundClip("nyetarter"),
            });
            return new[] { car, fl, rl }.Concat(cams);
        });
        for (int i = 30; i <= 33; i++)
        {
            string n = "Audio" + i;
            scenes.Template(n, () => Obj(n));
        }
        return StartGame(scenes, "Scene12", sound: sound);
    }

    private static string Cameras(World w) =>
        string.Join(",", Enumerable.Range(1, 4).Where(i => w.Find("c" + i) != null).Select(i => "c" + i));

    private static string Lines(World w) =>
        string.Join(",", Enumerable.Range(30, 4).Where(i => w.Find($"Audio{i}(Clone)") != null).Select(i => "Audio" + i));

    [Fact]
    public void The_breakdown_cuts_the_cameras_in_order_and_writes_the_record_once_at_50_s()
    {
        var sound = new SilentSound();
        var w = ForestRoad(sound);
        Assert.Equal(new PlayedSound("Car", "engineloop", true, false), Assert.Single(sound.Played));
        var stored = w.Prefs.Get(RecordKey);
        const string Marker = "not written since";
        w.Prefs.Set(RecordKey, Marker);

        w.Get("Car").Get<CarMogok>()!.TurnOffLights();
        Assert.Null(w.Find("FrontLights"));
        Assert.Null(w.Find("RearLights"));
        Assert.Equal(new PlayedSound("Car", "enginemogok", false, true), sound.Played[^1]);

        var script = new (float at, string cams, string lines)[]
        {
            (0f, "c1", ""), (4.98f, "c1", ""), (5f, "c2", "Audio30"), (8.98f, "c2", "Audio30"),
            (9f, "c2", "Audio30,Audio31"), (22.98f, "c2", "Audio30,Audio31"), (23f, "c3", "Audio30,Audio31,Audio32"),
            (29.98f, "c3", "Audio30,Audio31,Audio32"), (30f, "c2", "Audio30,Audio31,Audio32"),
            (49.98f, "c2", "Audio30,Audio31,Audio32"), (50f, "c4", "Audio30,Audio31,Audio32,Audio33"),
        };
        float now = 0;
        foreach (var (at, cams, lines) in script)
        {
            w.Run(at - now);
            now = at;
            Assert.True(cams == Cameras(w), $"at {at} s the cameras are {Cameras(w)}");
            Assert.Equal(lines, Lines(w));
            if (at < 50f)
            {
                Assert.Equal(Marker, w.Prefs.Get(RecordKey));
                Assert.Equal("Scene0", GameMain.gdt!.scene);
            }
        }
        Assert.Equal("Scene13", GameMain.gdt!.scene);
        Assert.Equal("StartPoint-keluarmobil", GameMain.gdt.startpoint);
        Assert.Equal(GameMain.gdt.ToJson(), w.Prefs.Get(RecordKey));
        Assert.NotEqual(stored, w.Prefs.Get(RecordKey));
        Assert.Equal(new[] { "nyetarter", "nyetarter", "nyetarter" },
            sound.Played.Where(p => p.Clip == "nyetarter").Select(p => p.Clip));

        w.Prefs.Set(RecordKey, Marker);
        w.Run(60f);
        Assert.Equal(Marker, w.Prefs.Get(RecordKey));
        Assert.Equal("c4", Cameras(w));
    }
}

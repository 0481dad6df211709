/*
 * Checks that a heartbeat's volume follows the distance to the nearest object tagged Chaser, and
 * that its sound plays only while there is something to fear. Both tests build a small scene, let
 * it run briefly, and read the Heartbeat and SoundSource on the same object.
 */
using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Story.StoryRig;

namespace Seram.Game.Tests.Actors;

public class HeartbeatTests
{
    [Theory]
    [InlineData(20f, 0f, false)]
    [InlineData(14f, 0f, false)]
    [InlineData(8.5f, 0.5f, true)]
    [InlineData(2f, 1f, true)]
    public void The_beat_grows_as_the_nearest_chaser_closes_in(float distance, float fear, bool playing)
    {
        var sound = new SilentSound();
        var scenes = new CodeScenes().Scene("Chase", () => new[]
        {
            Owner("Heart", new SoundSource { Clip = new SoundClip("heartbeat"), Loop = true, Spatial = false },
                new Heartbeat { near = 3f, far = 14f, maxVolume = 1f }),
            Obj("Ghost", new Vector3(0, 0, distance), tag: "Chaser"),
            Obj("FarGhost", new Vector3(0, 0, 40), tag: "Chaser"),
            Obj("Lamp", new Vector3(0, 0, 1)),
        });
        var w = Start(scenes, "Chase", sound);
        w.Run(0.1f);
        var heart = w.Get("Heart");
        Assert.Equal(fear, heart.Get<Heartbeat>()!.Fear, 3);
        Assert.Equal(playing, heart.Get<SoundSource>()!.IsPlaying);
        Assert.Equal(fear, heart.Get<SoundSource>()!.Volume, 3);
    }

    [Fact]
    public void The_beat_stops_when_the_chaser_is_gone()
    {
        var scenes = new CodeScenes().Scene("Chase", () => new[]
        {
            Owner("Heart", new SoundSource { Clip = new SoundClip("heartbeat"), Loop = true }, new Heartbeat()),
            Obj("Ghost", new Vector3(0, 0, 2), tag: "Chaser"),
        });
        var w = Start(scenes, "Chase", new SilentSound());
        w.Run(0.1f);
        Assert.True(w.Get("Heart").Get<SoundSource>()!.IsPlaying);
        w.Remove(w.Get("Ghost"));
        w.Run(0.3f);
        Assert.False(w.Get("Heart").Get<SoundSource>()!.IsPlaying);
    }
}

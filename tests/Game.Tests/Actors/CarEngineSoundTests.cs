using Seram.Engine;
using static Seram.Game.Tests.Story.StoryRig;

namespace Seram.Game.Tests.Actors;

public class CarEngineSoundTests
{
    [Theory]
    [InlineData(0f, 0.7f, 0.35f)]
    [InlineData(8f, 1.3f, 0.575f)]
    [InlineData(-16f, 1.9f, 0.8f)]
    [InlineData(40f, 1.9f, 0.8f)]
    public void The_engine_note_follows_the_speed(float speed, float pitch, float volume)
    {
        var scenes = new CodeScenes().Scene("Road", () =>
        {
            var engine = Owner("Engine", new SoundSource { Clip = new SoundClip("engineloop"), Loop = true }, new CarEngineSound());
            var car = Owner("Car", new VehicleController { MaxSpeed = 16f, MaxReverseSpeed = 16f, RollingDeceleration = 0f });
            car.AddChild(engine);
            return new[] { car };
        });
        var w = Start(scenes, "Road", new SilentSound());
        w.Get("Car").Get<VehicleController>()!.Speed = speed;
        w.Step(Step);
        var source = w.Get("Engine").Get<SoundSource>()!;
        Assert.True(source.IsPlaying);
        Assert.Equal(pitch, source.Pitch, 3);
        Assert.Equal(volume, source.Volume, 3);
    }
}

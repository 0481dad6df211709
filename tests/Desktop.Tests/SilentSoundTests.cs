using Seram.Engine;

namespace Seram.Desktop.Tests;

public sealed class SilentSoundTests
{
    [Fact]
    public void Without_a_device_every_call_is_a_no_op()
    {
        var log = new Log(null, echo: false);
        var sound = new RaylibSound(log);
        // Never opened: the back-end holds no device and must not touch the native audio.
        sound.Write(new short[SoundMixer.Rate / 30]);
        sound.Dispose();
        sound.Dispose();
        Assert.False(sound.Ready);
        Assert.Empty(log.Lines);
    }
}

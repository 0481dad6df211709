/*
 * Calls the sound back-end without ever opening a device: playing, pausing, updating, stopping and
 * disposing must all pass without an exception.
 */
using System.Numerics;
using Seram.Engine;

namespace Seram.Desktop.Tests;

public sealed class SilentSoundTests
{
    [Fact]
    public void Without_a_device_every_call_is_a_no_op()
    {
        var world = new World();
        var log = new Log(null, echo: false);
        var sound = new RaylibSound(HostOptions.DefaultContentDir(), log);
        var o = new SceneObject("Radio");
        var source = o.Add(new SoundSource { Clip = new SoundClip("missing") });
        world.Add(o);
        // Never opened: the back-end holds no device and must not touch the native audio.
        sound.Play(source, source.Clip!, loop: true, oneShot: false);
        sound.Play(source, source.Clip!, loop: false, oneShot: true);
        sound.SetPaused(true);
        sound.Update(Vector3.Zero, world.Sound.Sources);
        sound.Stop(source);
        sound.Dispose();
        Assert.False(sound.Ready);
        // An empty log shows that no call complained either, even with a clip named "missing".
        Assert.Empty(log.Lines);
    }
}

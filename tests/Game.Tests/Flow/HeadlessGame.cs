using Seram.Engine;
using Seram.Game;

namespace Seram.Game.Tests.Flow;

/// <summary>A headless game over the shipped content, stepped by hand at a fixed 1/60 s.</summary>
public sealed class HeadlessGame : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly string dir = Directory.CreateTempSubdirectory("seram-game-").FullName;

    public HeadlessGame(string scene = "TestYard")
    {
        Options = HostOptions.Parse(new[] { "--headless", "--data-dir", dir, "--scene", scene, "--content", ContentFolder.OfRepository() });
        Host = GameStart.CreateHost(Options, sound: null, opener: null, echoLog: false);
        Assert.True(GameStart.LoadFirstScene(Host, scene));
        Frame();
    }

    public HostOptions Options { get; }
    public GameHost Host { get; }
    public World World => Host.World;
    public string DataDir => dir;

    public void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Frame(Step);
    }

    /// <summary>Holds a key for one frame, as a keyboard would, then lets go.</summary>
    public void Press(Key key)
    {
        Host.PollInput = () => World.Input.SetKey(key, true);
        Frame();
        Host.PollInput = () => World.Input.SetKey(key, false);
        Frame();
        Host.PollInput = null;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }
}

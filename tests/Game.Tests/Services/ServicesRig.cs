using System.Text.Json;
using Seram.Engine;
using Seram.MakerServer;

namespace Seram.Game.Tests.Services;

/// <summary>The maker server on a loopback port of its own, with the shipped adverts (or a list of the test's own) and a fresh counts file.</summary>
public sealed class MakerFixture : IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };
    private readonly string dir = Directory.CreateTempSubdirectory("seram-maker-").FullName;
    private RunningMakerServer server;

    public MakerFixture(string? advertList = null)
    {
        var adverts = Path.Combine(dir, "adverts");
        Directory.CreateDirectory(adverts);
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "adverts")))
            File.Copy(f, Path.Combine(adverts, Path.GetFileName(f)));
        if (advertList != null) File.WriteAllText(Path.Combine(adverts, AdvertFolder.ListFile), advertList);
        server = Start();
    }

    private RunningMakerServer Start()
    {
        var s = new MakerSettings { AdvertDir = Path.Combine(dir, "adverts"), DatabasePath = Path.Combine(dir, "counts.db"), Log = _ => { } };
        s.Urls.Add("http://127.0.0.1:0");
        return RunningMakerServer.StartAsync(s).GetAwaiter().GetResult();
    }

    public string Url => server.Url;

    /// <summary>The count of one click id or ping property from /stats; 0 when it has none.</summary>
    public long Count(string kind, string name)
    {
        var text = Http.GetStringAsync(Url + MakerApp.StatsPath).GetAwaiter().GetResult();
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.GetProperty(kind).TryGetProperty(name, out var n) ? n.GetInt64() : 0;
    }

    public void Dispose()
    {
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The game headless over the shipped content, started the way the command line starts it, one frame at a time.</summary>
public sealed class ServicesGame : IDisposable
{
    public const float Step = 1f / 60f;

    public ServicesGame(string? services, string scene = "Intro", string? dataDir = null, params string[] more)
    {
        ownsDir = dataDir == null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("seram-services-").FullName;
        var args = new List<string> { "--headless", "--data-dir", DataDir, "--scene", scene, "--content", Story.StoryContentTests.ContentDir };
        if (services != null) args.AddRange(new[] { "--services", services });
        args.AddRange(more);
        Options = HostOptions.Parse(args);
        Assert.Empty(Options.Errors);
        // Only the scripted runs start the in-process server; here "no address" means none (no starter is given).
        Opener = new RecordingUrlOpener();
        Host = GameStart.CreateHost(Options, sound: null, opener: Opener, echoLog: false);
        Assert.True(GameStart.LoadFirstScene(Host, scene));
        Frame();
    }

    private readonly bool ownsDir;

    public string DataDir { get; }
    public HostOptions Options { get; }
    public GameHost Host { get; }
    public RecordingUrlOpener Opener { get; }
    public World World => Host.World;
    public Log Log => Host.Log;

    public void Frame(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Frame(Step);
    }

    public void Seconds(float seconds) => Frame((int)MathF.Round(seconds / Step));

    /// <summary>Frames until the condition holds; fails after the given game seconds.</summary>
    public void Until(Func<bool> condition, float seconds = 10f, string? what = null)
    {
        int frames = (int)(seconds / Step);
        for (int i = 0; i < frames && !condition(); i++) Frame();
        Assert.True(condition(), what ?? "condition not met");
    }

    public void Click(string button)
    {
        var b = World.Ui.FindButton(button);
        Assert.True(b != null, $"no active button {button}");
        b!.Click();
        Frame();
    }

    public string Text(string name) => World.Find(name)?.Get<TextWidget>()?.Text ?? $"(no {name})";

    public bool Active(string name) => World.Find(name) != null;

    public void ToMenu() => Until(() => World.Scenes.ActiveScene.Name == "MainMenu" && TombleCoins.cc is { IsLoaded: true }, 15f, "the menu with a loaded wallet");

    public void Dispose()
    {
        Host.Dispose();
        // A data folder handed in belongs to the test (a restart reads it again).
        if (!ownsDir) return;
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

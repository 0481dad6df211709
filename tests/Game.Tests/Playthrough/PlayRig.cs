using Seram.Engine;
using Seram.Game.Tests.Story;

namespace Seram.Game.Tests.Playthrough;

/// <summary>
/// The shipped game started headless from the first scene over its own data folder, played by
/// script lines; it remembers every scene it entered and every line of the log that means
/// something is wrong (an error, a missing template, a scene that cannot be loaded).
/// </summary>
internal sealed class PlayRig : IDisposable
{
    public const float Step = 1f / 60;
    public const string ProgressKey = "seram";

    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "seram-play-" + Guid.NewGuid().ToString("N"));

    /// <param name="record">A progress record to find in the store at launch, as if saved by an earlier game.</param>
    public PlayRig(string? record = null, int seed = 7)
    {
        Directory.CreateDirectory(dataDir);
        if (record != null)
        {
            using var seedLog = new Log(null, echo: false);
            SettingsStore.Open(dataDir, seedLog).Set(ProgressKey, record);
        }
        var options = new HostOptions { DataDir = dataDir, StateDir = dataDir, Headless = true, RandomSeed = seed };
        Host = GameHost.Create(options, new ContentLibrary(StoryContentTests.ContentDir, GameAssembly.Assembly), echoLog: false);
        Host.Log.Written += (line, error) =>
        {
            if (error || line.Contains("not found", StringComparison.Ordinal) || line.Contains("cannot be loaded", StringComparison.Ordinal))
                Problems.Add(line);
        };
        Host.World.Scenes.ActiveChanged += (_, next) => Visited.Add(next.Name);
        // Every frame played, as a player sees it: two texts printed over each other is a fault.
        Host.Draw = () =>
        {
            foreach (var overlap in ScreenText.Overlaps(Host.World))
                if (Problems.Count < 20) Problems.Add($"frame {Host.World.Clock.Frame} in {Scene}: text over text: {overlap}");
        };
        Host.World.Scenes.LoadNow(options.FirstScene);
        Runner = new ScriptRunner(Host, Step);
    }

    public GameHost Host { get; }
    public ScriptRunner Runner { get; }
    public List<string> Visited { get; } = new();
    public List<string> Problems { get; } = new();
    public string Scene => Host.World.Scenes.ActiveScene.Name;

    /// <summary>Runs the lines; a failed line or a bad log line fails the test, named by <paramref name="source"/> and line.</summary>
    public void Play(string script, string source = "script")
    {
        foreach (var (number, line) in ScriptRunner.Lines(script))
        {
            var problem = Runner.Execute(line);
            Assert.True(problem == null, $"{source}:{number}: {line}: {problem} (in scene {Scene}; scenes so far: {string.Join(" ", Visited)})");
            Assert.True(Problems.Count == 0, $"{source}:{number}: {line}: the log has: {string.Join(" | ", Problems)}");
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); }
        catch (IOException) { }
    }
}

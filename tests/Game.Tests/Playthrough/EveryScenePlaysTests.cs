using Seram.Engine;
using Seram.Game.Tests.Story;

namespace Seram.Game.Tests.Playthrough;

/// <summary>Every scene file, loaded on its own after the first scene's owners, runs a few seconds with nothing wrong in the log.</summary>
public sealed class EveryScenePlaysTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(StoryContentTests.ContentDir, "scenes"), "*.yaml").OrderBy(f => f, StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void The_scene_runs_four_seconds_without_a_fault(string scene)
    {
        var log = new Log(null, echo: false);
        var problems = new List<string>();
        log.Written += (line, error) =>
        {
            if (error || line.Contains("not found", StringComparison.Ordinal) || line.Contains("cannot be loaded", StringComparison.Ordinal))
                problems.Add(line);
        };
        var world = new World(new WorldOptions
        {
            Scenes = new ContentLibrary(StoryContentTests.ContentDir, GameAssembly.Assembly),
            Log = log,
            Prefs = SettingsStore.InMemory(log),
            RandomSeed = 3,
            DeterministicLoads = true,
        });
        world.Scenes.LoadNow("Intro");
        world.Step(1f / 60);
        world.Scenes.LoadNow(scene);
        for (int i = 0; i < 240; i++) world.Step(1f / 60);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}

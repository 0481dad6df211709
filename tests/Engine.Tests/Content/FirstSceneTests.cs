using System.Diagnostics;

namespace Seram.Engine.Tests.Content;

/// <summary>
/// A run without --scene starts where a scene file says <c>first: true</c>, found by a quick look
/// at the files' top lines; what that look finds is what the scene's build reads.
/// </summary>
public sealed class FirstSceneTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    [Theory]
    [InlineData("first: true\nobjects:\n  - name: A\n", true)]
    [InlineData("# the start\nscare: false\nfirst: True   # comment\nobjects:\n", true)]
    [InlineData("first: TRUE\n", true)]
    [InlineData("first: false\nobjects:\n", false)]
    [InlineData("first: yes\nobjects:\n", false)]
    [InlineData("first: \"true\"\nobjects:\n", false)]
    [InlineData("objects:\n  - name: A\n    first: true\n", false)]
    [InlineData("scare: true\nobjects:\n", false)]
    public void The_start_reads_first_as_the_scene_build_does(string yaml, bool first)
    {
        content.Scene("Start", yaml).Scene("Other", "objects:\n  - name: B\n");
        Assert.Equal(first ? "Start" : null, ContentFolder.FirstScene(content.Dir));
        Assert.Equal(first, content.Library().SceneProperties("Start").First);
    }

    [Fact]
    public async Task A_pipe_among_the_scenes_does_not_hold_the_start_up()
    {
        using (var p = Process.Start("mkfifo", Path.Combine(content.Dir, "scenes", "Aaa.yaml"))!)
        {
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        content.Scene("Intro", "first: true\nobjects:\n  - name: A\n");
        var found = Task.Run(() => ContentFolder.FirstScene(content.Dir));
        Assert.Same(found, await Task.WhenAny(found, Task.Delay(TimeSpan.FromSeconds(5))));
        Assert.Equal("Intro", await found);
    }

    [Fact]
    public void The_check_reports_a_first_the_start_cannot_see_and_two_firsts()
    {
        content.Scene("Late", "objects:\n  - name: A\nfirst: true\n")
            .Scene("Intro", "first: true\nobjects:\n  - name: B\n");
        Assert.Equal(new[]
        {
            "scenes/Late.yaml:3: a run looks for 'first: true' on a line of its own above objects:, and does not see this one",
            "scenes/Late.yaml:3: 'first: true' in 2 scene files (Intro, Late); a run starts in the first by name, Intro",
            "scenes/Intro.yaml:1: 'first: true' in 2 scene files (Intro, Late); a run starts in the first by name, Intro",
        }.Order(), content.Library().CheckAll().Order());
    }
}

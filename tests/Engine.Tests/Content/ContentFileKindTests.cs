using System.Diagnostics;

namespace Seram.Engine.Tests.Content;

/// <summary>A content file is read only when it is a regular file under the cap: anything else is one FILE error at once.</summary>
public sealed class ContentFileKindTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    public static TheoryData<string, Action<string>, string> Hostile => new()
    {
        { "a pipe", Mkfifo, "is a pipe, not a file" },
        { "a link to a device", p => File.CreateSymbolicLink(p, "/dev/zero"), "is a device, not a file" },
        { "a file past the cap", p => { using var f = File.Create(p); f.SetLength(ContentLibrary.MaxContentFileBytes + 1); }, "is larger than 4 MB" },
    };

    private static void Mkfifo(string path)
    {
        using var p = Process.Start("mkfifo", path)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void The_content_check_and_a_scene_load_give_one_FILE_error_at_once(string what, Action<string> make, string problem)
    {
        content.Scene("Fine", "objects:\n  - name: Lamp\n");
        make(Path.Combine(content.Dir, "scenes", "Odd.yaml"));
        var clock = Stopwatch.StartNew();

        var problems = content.Library().CheckAll();
        Assert.Equal(new[] { $"scenes/Odd.yaml:1: {problem}" }, problems);

        var e = Assert.Throws<ContentException>(() => content.Library().BuildScene("Odd"));
        Assert.Equal($"scenes/Odd.yaml:1: {problem}", e.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), $"{what}: {clock.Elapsed.TotalSeconds:0.0} s");
    }

    [Fact]
    public void A_model_that_is_a_pipe_is_refused_before_it_is_read()
    {
        var path = Path.Combine(content.Dir, "ghost.glb");
        Mkfifo(path);
        var clock = Stopwatch.StartNew();
        var e = Assert.Throws<InvalidDataException>(() => ModelFile.Load(path));
        Assert.Contains("is a pipe, not a file", e.Message);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
    }
}

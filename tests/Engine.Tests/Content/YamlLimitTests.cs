/*
 * Feeds small YAML files with extreme expansion or nesting to the content library and expects an
 * ordinary ContentException with file, line and reason. Laughs and Nested generate the large
 * cases, and Files pairs each text with its expected line. The last tests cover the other ways in:
 * a running world logs the problem and keeps its scene, and CheckAll lists the problems and
 * carries on.
 */
using System.Globalization;
using System.Text;

namespace Seram.Engine.Tests.Content;

/// <summary>
/// Small files that would cost unbounded time, memory or stack: repeated aliases, an alias of
/// its own ancestor, very deep nesting. Each is a problem at its line, found quickly.
/// </summary>
public sealed class YamlLimitTests : IDisposable
{
    private readonly TempContent content = new();

    public void Dispose() => content.Dispose();

    /// <summary>Nine levels of lists, each holding ten aliases of the one before: 10^9 nodes from a few hundred bytes.</summary>
    public static string Laughs(int levels)
    {
        var b = new StringBuilder("objects:\n  - name: A\nl0: &l0 [x, x, x, x, x, x, x, x, x, x]\n");
        for (int i = 1; i <= levels; i++)
            b.Append(CultureInfo.InvariantCulture, $"l{i}: &l{i} [{string.Join(", ", Enumerable.Repeat($"*l{i - 1}", 10))}]\n");
        return b.ToString();
    }

    public static string Nested(int depth) => "objects:\n  - name: A\n    position: " + new string('[', depth) + new string(']', depth) + "\n";

    public static TheoryData<string, string, int, string> Files => new()
    {
        // 10^5 nodes are passed on the line of level 4 (each of its aliases adds 1,111 nodes).
        { "aliases repeated past the budget", Laughs(9), 7, "the file expands to more than 100000 nodes" },
        { "an alias of its own list", "objects: &all\n  - name: A\n    children: *all\n", 3, "alias *all is inside the node it names (a cycle)" },
        { "an alias of its own object", "objects:\n  - &me\n    name: A\n    children:\n      - *me\n", 5, "alias *me is inside the node it names (a cycle)" },
        { "brackets 300 deep", Nested(300), 3, "nesting deeper than 256 levels" },
        { "brackets 20,000 deep", Nested(20_000), 3, "nesting deeper than 256 levels" },
        { "an alias that nests too deep", "deep: &d " + new string('[', 200) + new string(']', 200) + "\nobjects:\n  - name: A\n    more: " + new string('[', 100) + "*d" + new string(']', 100) + "\n", 4, "nesting deeper than 256 levels" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_costly_file_is_a_problem_at_its_line(string what, string yaml, int line, string fragment)
    {
        content.Scene("Costly", yaml);
        var library = content.Library();

        // A stack overflow cannot be caught in .NET and would end the whole test run, so the depth
        // limit has to act before the stack runs out.
        var e = Assert.Throws<ContentException>(() => library.BuildScene("Costly"));

        Assert.Equal("scenes/Costly.yaml", e.File);
        Assert.Contains(fragment, e.Problem);
        Assert.True(line == e.Line, $"{what}: line {e.Line}, not {line}");
    }

    [Fact]
    public void Aliases_within_the_budget_still_work()
    {
        content.Scene("Shared", "objects:\n  - name: A\n    position: &spot [1, 2, 3]\n  - name: B\n    position: *spot\n");

        var roots = content.Library().BuildScene("Shared");

        Assert.Equal(roots[0].LocalPosition, roots[1].LocalPosition);
        // Checks the value too, as two positions left at their default would also be equal.
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), roots[1].LocalPosition);
    }

    [Fact]
    public void A_running_game_logs_a_costly_scene_with_its_line_and_stays_where_it_is()
    {
        content.Scene("Start", "objects:\n  - name: Here\n").Scene("Cycle", "objects: &all\n  - name: A\n    children: *all\n");
        var world = new World(new WorldOptions { Scenes = content.Library() });
        world.Scenes.LoadNow("Start");

        world.Scenes.Load("Cycle");
        // Load does not throw here; the failure surfaces in the log while the world is stepped.
        for (int i = 0; i < 5; i++) world.Step(0.02f);

        Assert.Equal("Start", world.Scenes.ActiveScene.Name);
        Assert.True(world.Log.Contains("scenes/Cycle.yaml:3: alias *all is inside the node it names (a cycle)"));
    }

    [Fact]
    public void Checking_reports_every_costly_file_and_goes_on()
    {
        content.Scene("Laughs", Laughs(9)).Scene("Cycle", "objects: &all\n  - name: A\n    children: *all\n").Scene("Deep", Nested(20_000)).Scene("Fine", "objects:\n  - name: A\n");

        var problems = content.Library().CheckAll();

        // The problems come sorted by file name, not in the order written above, and Fine adds no
        // entry.
        Assert.Equal(new[]
        {
            "scenes/Cycle.yaml:3: alias *all is inside the node it names (a cycle)",
            "scenes/Deep.yaml:3: nesting deeper than 256 levels",
            "scenes/Laughs.yaml:7: the file expands to more than 100000 nodes (aliases repeat what they name)",
        }, problems);
    }
}

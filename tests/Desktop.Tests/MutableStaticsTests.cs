using System.Reflection;
using Seram.Engine;
using Seram.Game;

namespace Seram.Desktop.Tests;

/// <summary>
/// State lives in its world, so two worlds (two tests at once) share nothing. A static that
/// can change is one of the few that are process-wide by nature, each with its reason here and
/// beside it in the code; a new one fails until it has both.
/// </summary>
public sealed class MutableStaticsTests
{
    private const string CrashHandler = "one crash handler per process: the runtime's unhandled-exception event is process-wide";
    private const string GlEntry = "a GL entry point the window library loaded; one GL context per process";

    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Seram.Engine.CrashReport.watched"] = CrashHandler,
        ["Seram.Engine.CrashReport.watchedFolder"] = CrashHandler,
        ["Seram.Engine.CrashReport.commandLine"] = CrashHandler,
        ["Seram.Engine.CrashReport.reported"] = CrashHandler,
        ["Seram.Engine.CrashReport.Renderer"] = CrashHandler,
        ["Seram.Engine.CrashReport.LastReport"] = CrashHandler,
        ["Seram.Engine.MachineFacts.cpu"] = "the CPU's model, read once a process",
        ["Seram.Game.GameState.ambient"] = "thread-static: the world the class-wide doors (GameMain.gdt, ...) open on, one per thread",
        ["Seram.Desktop.GlRenderer.blit"] = GlEntry,
        ["Seram.Desktop.GlRenderer.clear"] = GlEntry,
        ["Seram.Desktop.GlRenderer.depthFunc"] = GlEntry,
        ["Seram.Desktop.GlRenderer.getInteger"] = GlEntry,
        ["Seram.Desktop.GlRenderer.getString"] = GlEntry,
        ["Seram.Desktop.GlRenderer.ThreadsWhy"] = "the rasteriser's thread count is the process's, fixed when the window opens",
        ["Seram.Desktop.NativeChatter.target"] = "a native callback is a plain function pointer and cannot carry its log",
    };

    /// <summary>Every static field that can be assigned (an auto-property's by the property's name), by its type's full name.</summary>
    private static IEnumerable<(string Name, FieldInfo Field)> MutableStatics()
    {
        var assemblies = new[] { typeof(World).Assembly, typeof(GameStart).Assembly, typeof(Program).Assembly, typeof(MakerServer.MakerSettings).Assembly };
        foreach (var t in assemblies.SelectMany(a => a.GetTypes()))
        {
            // The compiler's own (a lambda's cached delegate) are not state anybody wrote.
            if (t.FullName!.Contains('<', StringComparison.Ordinal)) continue;
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsLiteral || f.IsInitOnly) continue;
                var name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>', StringComparison.Ordinal)] : f.Name;
                yield return ($"{t.FullName}.{name}", f);
            }
        }
    }

    [Fact]
    public void Only_process_wide_statics_can_change_each_with_its_reason()
    {
        var found = MutableStatics().Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        var unexplained = found.Where(n => !Allowed.ContainsKey(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unexplained.Count == 0,
            "statics that can change, with no reason given: keep the state in its world (GameState.Of, a table by world), or say beside it why it is process-wide and add it here:\n"
            + string.Join("\n", unexplained));
        var gone = Allowed.Keys.Where(n => !found.Contains(n)).Order(StringComparer.Ordinal).ToList();
        Assert.True(gone.Count == 0, "no longer there, take it out of the list:\n" + string.Join("\n", gone));
    }

    [Fact]
    public void The_games_only_changing_static_is_per_thread_so_tests_side_by_side_never_meet()
    {
        var game = MutableStatics().Where(s => s.Field.DeclaringType!.Assembly == typeof(GameStart).Assembly).ToList();
        Assert.NotEmpty(game);
        Assert.All(game, s => Assert.True(s.Field.IsDefined(typeof(ThreadStaticAttribute)), $"{s.Name} is shared by every thread"));
    }
}

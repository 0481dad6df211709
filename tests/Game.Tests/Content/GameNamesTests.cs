using System.Reflection;
using System.Text.RegularExpressions;
using Seram.Engine;
using Seram.Game.Tests.Story;

namespace Seram.Game.Tests.Content;

/// <summary>
/// The engine and the window know the game by no name: no string in their code is a name the game
/// defines (a type, a scene, an action, an object its code looks for), nor a scene's prefix.
/// </summary>
public sealed partial class GameNamesTests
{
    // The engine's own axis names, which the game's actions of the same name feed; a word both use.
    private static readonly string[] EngineWords = { "Horizontal", "Vertical", "Jump" };

    [GeneratedRegex(@"""((?:[^""\\\n]|\\.)*)""")]
    private static partial Regex Literal();

    [GeneratedRegex(@"^\s*(?:-\s*)?name:\s*""?([^""#\n]+?)""?\s*$", RegexOptions.Multiline)]
    private static partial Regex ObjectName();

    private static string Code(string path)
    {
        var text = File.ReadAllText(path);
        // Comments may say what a name means; only code carries it.
        text = Regex.Replace(text, @"/\*.*?\*/", m => new string('\n', m.Value.Count(c => c == '\n')), RegexOptions.Singleline);
        return Regex.Replace(text, @"(?m)^[ \t]*//.*$|(?<=[;{}),])[ \t]*//.*$", "");
    }

    private static IEnumerable<string> Sources(string folder) =>
        Directory.EnumerateFiles(Path.Combine(StoryContentTests.RepoRoot, folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                        && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    /// <summary>What the game defines: its types, the scenes, its key actions, the names its code loads, the content's objects.</summary>
    internal static HashSet<string> GameNames(out HashSet<string> scenes)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in GameAssembly.Assembly.GetTypes())
            if (!t.Name.StartsWith('<')) names.Add(t.Name.Split('`')[0]);
        scenes = Directory.EnumerateFiles(Path.Combine(StoryContentTests.ContentDir, "scenes"), "*.yaml")
            .Select(f => Path.GetFileNameWithoutExtension(f)).ToHashSet(StringComparer.Ordinal);
        names.UnionWith(scenes);
        foreach (var a in GameKeys.All) names.Add(a.Name);
        // The scenes and templates its code loads by name (the content check's own lists).
        foreach (var t in GameAssembly.Assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (m.GetCustomAttribute<NamesContentAttribute>() != null && m.Invoke(null, null) is IEnumerable<CodeName> listed)
                    foreach (var n in listed) names.Add(n.Name);
        var objects = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in Directory.EnumerateFiles(StoryContentTests.ContentDir, "*.yaml", SearchOption.AllDirectories))
            foreach (Match m in ObjectName().Matches(File.ReadAllText(f))) objects.Add(m.Groups[1].Value.Trim());
        // Every object of the shipped scenes and templates is the game's too.
        names.UnionWith(objects);
        names.ExceptWith(EngineWords);
        // The parts a figure's rig turns are the model format's own words (a model names its parts so).
        names.ExceptWith(FigurePose.PartNames);
        names.ExceptWith(Joint.Words);
        return names;
    }

    [GeneratedRegex(@"\{[^{}]*\}")]
    private static partial Regex Hole();

    private static bool Named(string s, HashSet<string> names, HashSet<string> scenes) =>
        names.Contains(s) || (s.EndsWith('-') && names.Contains(s.TrimEnd('-')))
        || (s.Length >= 4 && scenes.Any(n => n.StartsWith(s, StringComparison.Ordinal)));

    [Fact]
    public void The_engine_and_the_window_carry_no_name_the_game_defines()
    {
        var names = GameNames(out var scenes);
        Assert.Contains("Player", names);
        Assert.Contains("Check", names);
        Assert.Contains("TakutAir", names);
        var found = new List<string>();
        foreach (var folder in new[] { Path.Combine("src", "Engine"), Path.Combine("src", "Desktop") })
        {
            foreach (var f in Sources(folder))
            {
                var lines = Code(f).Split('\n');
                for (int i = 0; i < lines.Length; i++)
                {
                    foreach (Match m in Literal().Matches(lines[i]))
                    {
                        var s = m.Groups[1].Value;
                        // An interpolated string carries a name in its fixed pieces too ($"Takut{n}").
                        if (Named(s, names, scenes) || Hole().Split(s).Any(piece => piece != s && Named(piece, names, scenes)))
                            found.Add($"{Path.GetRelativePath(StoryContentTests.RepoRoot, f)}:{i + 1}: \"{s}\"");
                    }
                }
            }
        }
        Assert.True(found.Count == 0, $"{found.Count} game names in the engine or the window:\n" + string.Join("\n", found));
    }
}

using System.Reflection;
using Seram.Engine.Content;

namespace Seram.Engine;

/// <summary>Marks a text field or parameter that holds a scene name, so the content check follows it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter)]
public sealed class SceneNameAttribute : Attribute { }

/// <summary>Marks a text field or parameter that holds a template name, so the content check follows it.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Parameter)]
public sealed class TemplateNameAttribute : Attribute { }

/// <summary>A scene or template that code loads by name; <see cref="Where"/> says which code, for the report.</summary>
public readonly record struct CodeName(bool IsScene, string Name, string Where)
{
    public static CodeName Scene(string name, string where) => new(true, name, where);
    public static CodeName Template(string name, string where) => new(false, name, where);
}

/// <summary>
/// Marks a public static method without parameters that returns the <see cref="CodeName"/>s a
/// game's code loads (its tables and fixed names); the content check finds it in the behaviour assemblies.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class NamesContentAttribute : Attribute { }

/// <summary>
/// Marks a public static method taking a <see cref="SceneObject"/> and returning the scene it leads
/// to by its own name or tag (a scene-change volume), or null: the content check reports a scene
/// that no file carries at the object's line.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LeadsToSceneAttribute : Attribute { }

/// <summary>
/// Finds the dead ends of content: names used for a scene or a template that no file carries.
/// Objects that lead to a scene by their name (the game's <see cref="LeadsToSceneAttribute"/> hooks),
/// behaviour fields and button arguments marked <see cref="SceneNameAttribute"/> or
/// <see cref="TemplateNameAttribute"/> (defaults included), and the names code loads.
/// </summary>
internal sealed class ContentLinks
{
    private readonly ContentLibrary library;
    private readonly List<string> sceneNames;
    private readonly List<string> templateNames;

    private readonly List<Func<SceneObject, string?>> leads = new();

    public ContentLinks(ContentLibrary library, IEnumerable<string> scenes, IEnumerable<string> templates, IEnumerable<Assembly>? hooks = null)
    {
        this.library = library;
        sceneNames = scenes.ToList();
        templateNames = templates.ToList();
        foreach (var m in Marked(hooks ?? Array.Empty<Assembly>(), typeof(LeadsToSceneAttribute)))
        {
            var ps = m.GetParameters();
            if (ps.Length == 1 && ps[0].ParameterType == typeof(SceneObject) && m.ReturnType == typeof(string))
                leads.Add(m.CreateDelegate<Func<SceneObject, string?>>());
        }
    }

    // Public static methods carrying the attribute, in the given assemblies; reflection at check time only.
    private static IEnumerable<MethodInfo> Marked(IEnumerable<Assembly> assemblies, Type attribute)
    {
        foreach (var a in assemblies.Distinct())
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            foreach (var m in t.GetMethods(BindingFlags.Public | BindingFlags.Static))
                if (m.IsDefined(attribute)) yield return m;
        }
    }

    /// <summary>Checks the objects built from one file; problems point at the line that writes the name.</summary>
    public void Check(string file, IReadOnlyList<SceneObject> roots, List<Problem> problems)
    {
        foreach (var root in roots)
            root.Walk(o => CheckObject(file, roots, o, problems));
    }

    private void CheckObject(string file, IReadOnlyList<SceneObject> roots, SceneObject o, List<Problem> problems)
    {
        foreach (var lead in leads)
        {
            if (lead(o) is not { } target || library.HasScene(target)) continue;
            problems.Add(At(file, o.Name, o.Name, $"'{o.Name}' leads to scene '{target}', which no scene file carries{Near(target, sceneNames)}"));
        }
        foreach (var c in o.Components)
        {
            if (c is Behaviour b) CheckFields(file, o, b, problems);
            else if (c is Button button) CheckButton(file, roots, o, button, problems);
        }
    }

    private void CheckFields(string file, SceneObject o, Behaviour b, List<Problem> problems)
    {
        foreach (var f in b.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType != typeof(string)) continue;
            bool scene = f.IsDefined(typeof(SceneNameAttribute));
            if (!scene && !f.IsDefined(typeof(TemplateNameAttribute))) continue;
            if (f.GetValue(b) is not string value || value.Length == 0) continue;
            var what = $"{b.GetType().Name}.{f.Name} on '{o.Name}'";
            var problem = Dead(scene, value, what);
            if (problem != null) problems.Add(At(file, value, o.Name, problem));
        }
    }

    private void CheckButton(string file, IReadOnlyList<SceneObject> roots, SceneObject o, Button button, List<Problem> problems)
    {
        foreach (var binding in button.OnClick)
        {
            if (!TryParseCall(binding.Description, out var targetName, out var call, out var arg)) continue;
            var target = FindIn(roots, targetName);
            if (target == null) continue;
            foreach (var c in target.Components)
            {
                if (c is not Behaviour b) continue;
                foreach (var m in b.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
                {
                    if (m.Name != call) continue;
                    var ps = m.GetParameters();
                    if (ps.Length != 1 || ps[0].ParameterType != typeof(string)) continue;
                    bool scene = ps[0].IsDefined(typeof(SceneNameAttribute));
                    if (!scene && !ps[0].IsDefined(typeof(TemplateNameAttribute))) continue;
                    var problem = Dead(scene, arg, $"'{o.Name}' ({targetName}.{call})");
                    if (problem != null) problems.Add(At(file, arg, o.Name, problem));
                }
            }
        }
    }

    /// <summary>The names code loads, checked once for the whole folder.</summary>
    public IEnumerable<string> CheckCode(IEnumerable<Assembly> assemblies)
    {
        foreach (var name in CodeNames(assemblies))
        {
            var problem = Dead(name.IsScene, name.Name, name.Where);
            if (problem != null) yield return $"code: {problem}";
        }
    }

    public static IEnumerable<CodeName> CodeNames(IEnumerable<Assembly> assemblies)
    {
        foreach (var m in Marked(assemblies, typeof(NamesContentAttribute)))
        {
            if (m.GetParameters().Length != 0 || m.Invoke(null, null) is not IEnumerable<CodeName> names) continue;
            foreach (var n in names) yield return n;
        }
    }

    private string? Dead(bool scene, string name, string what)
    {
        if (scene)
            return library.HasScene(name) ? null : $"{what} names scene '{name}', which no scene file carries{Near(name, sceneNames)}";
        return library.HasTemplate(name) ? null : $"{what} names template '{name}', which no template file carries{Near(name, templateNames)}";
    }

    // The line that writes the name: in this file, else in a template; failing that the line of the
    // object's name the same way; else line 1. A template instance's "template:" line does not count,
    // so what a template carries is reported once, in the template's own file.
    private Problem At(string file, string text, string objectName, string what)
    {
        foreach (var wanted in new[] { text, objectName })
        {
            int line = library.LineOf(file, wanted);
            if (line > 0) return new Problem(file, line, what);
            foreach (var t in templateNames)
            {
                var tf = $"templates/{t}.yaml";
                if (tf == file) continue;
                line = library.LineOf(tf, wanted);
                if (line > 0) return new Problem(tf, line, what);
            }
        }
        return new Problem(file, 1, what);
    }

    private static SceneObject? FindIn(IReadOnlyList<SceneObject> roots, string name)
    {
        SceneObject? found = null;
        foreach (var root in roots)
            root.Walk(o => { if (found == null && string.Equals(o.Name, name, StringComparison.Ordinal)) found = o; });
        return found;
    }

    // Bindings describe themselves as TARGET.CALL(ARG), a text argument in double quotes.
    private static bool TryParseCall(string description, out string target, out string call, out string arg)
    {
        target = call = arg = "";
        int open = description.IndexOf('(');
        if (open < 0 || !description.EndsWith(')')) return false;
        int dot = description.LastIndexOf('.', open);
        if (dot <= 0) return false;
        target = description[..dot];
        call = description[(dot + 1)..open];
        arg = description[(open + 1)..^1];
        if (arg.Length >= 2 && arg[0] == '"' && arg[^1] == '"') arg = arg[1..^1];
        return arg.Length > 0;
    }

    private static string Near(string name, List<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            // "Scene2" missing is not a slip for "Scene1": numbered names differ on purpose.
            if (!string.Equals(k, name, StringComparison.OrdinalIgnoreCase) && WithoutDigits(k) == WithoutDigits(name)) continue;
            int d = string.Equals(k, name, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(k, name);
            if (d < bestDistance) { best = k; bestDistance = d; }
        }
        return best != null && bestDistance <= 2 ? $" (did you mean '{best}'?)" : "";
    }

    private static string WithoutDigits(string s) => string.Concat(s.Where(c => !char.IsDigit(c)));

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}

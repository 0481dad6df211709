using System.Numerics;
using static Seram.Engine.Content.ValueKinds;

namespace Seram.Engine.Content;

/// <summary>
/// Builds object trees from parsed content, collecting every problem it meets instead of
/// stopping at the first. Every mapping is read through a <see cref="FieldTable{T}"/> of its
/// keys; this part reads files, objects and template instances, the others behaviour fields,
/// components, timelines, widgets and calls by name.
/// </summary>
internal sealed partial class Builder
{
    /// <summary>An object while its keys are read: the widgets wait for the rect they share.</summary>
    private sealed class ObjectDraft(SceneObject o)
    {
        public readonly SceneObject Object = o;
        public YNode? Rect;
        public Panel? Panel;
        public Button? Button;
        public ImageWidget? Image;
        public TextWidget? Text;
        public bool Active = true;

        public void Add(Component? c)
        {
            if (c != null) Object.Add(c);
        }
    }

    private sealed class InstanceDraft(SceneObject inst, string templateName)
    {
        public readonly SceneObject Object = inst;
        public readonly string TemplateName = templateName;
        public bool? Active;
    }

    // Kept in a class of their own: they name the other parts' tables, which are then surely built.
    private static class Keys
    {
        public static readonly FieldTable<ObjectDraft> Object = new("an object", null)
        {
            { "name" },
            { "tag", Text, (d, v) => { if (v != null) d.Object.Tag = v; } },
            { "active", Bool, (d, v) => d.Active = v },
            { "position", Vec3, (d, v) => d.Object.LocalPosition = v },
            { "rotation", Vec3, (d, v) => d.Object.LocalRotation = MathUtil.Euler(v) },
            { "scale", (b, d, v, _, scope) => { if (b.Scale(v, scope) is { } s) d.Object.LocalScale = s; } },
            { "shape", (b, d, v, _, scope) => d.Add(b.Read(ShapeFields, new ShapeRenderer(), v, scope)) },
            { "collider", (b, d, v, _, scope) => d.Add(b.Read(ColliderFields, new Collider(), v, scope)) },
            { "body", (b, d, v, _, scope) => d.Add(b.Body(v, scope)) },
            { "camera", (b, d, v, _, scope) => d.Add(b.Read(CameraFields, new Camera(), v, scope)) },
            { "light", (b, d, v, _, scope) => d.Add(b.Read(LightFields, new Light(), v, scope)) },
            { "sky", (b, d, v, _, scope) => d.Add(b.Read(SkyFields, new Sky(), v, scope)) },
            { "sound", (b, d, v, _, scope) => d.Add(b.Read(SoundFields, new SoundSource(), v, scope)) },
            { "acoustics", (b, d, v, _, scope) => d.Add(b.Read(AcousticsFields, new Acoustics(), v, scope)) },
            { "animator", (b, d, v, _, scope) => d.Add(b.Read(AnimatorFields, new Animator(), v, scope)) },
            { "speaker", (b, d, v, _, scope) => d.Add(b.Read(SpeakerFields, new Speaker(), v, scope)) },
            { "timeline", (b, d, v, _, scope) => d.Add(b.Read(TimelineFields, new Timeline(), v, scope)) },
            { "rect", (_, d, v, _, _) => d.Rect = v },
            { "panel", (b, d, v, _, scope) => d.Panel = b.Read(PanelFields, new Panel(), v, scope) },
            { "text", (b, d, v, _, scope) => d.Text = b.TextWidget(v, scope) },
            { "image", (b, d, v, _, scope) => d.Image = b.Read(ImageFields, new ImageWidget(), v, scope) },
            { "button", (b, d, v, _, scope) => d.Button = b.Read(ButtonFields, new Button(), v, scope) },
            { "behaviours", (b, d, v, _, scope) => b.Behaviours(d.Object, v, scope) },
            { "children", (b, d, v, _, scope) => b.Children(d.Object, v, scope) },
        };

        public static readonly FieldTable<InstanceDraft> Instance = new("a template instance", null)
        {
            { "template" },
            { "name", Text, (d, v) => { if (v is { Length: > 0 }) d.Object.Name = v; } },
            { "tag", Text, (d, v) => { if (v != null) d.Object.Tag = v; } },
            // A wrong value leaves the template's own state.
            { "active", (b, d, v, what, scope) => d.Active = b.Read(Bool, v, what, scope, out var a) ? a : null },
            { "position", Vec3, (d, v) => d.Object.LocalPosition = v },
            { "rotation", Vec3, (d, v) => d.Object.LocalRotation = MathUtil.Euler(v) },
            { "scale", (b, d, v, _, scope) => { if (b.Scale(v, scope) is { } s) d.Object.LocalScale = s; } },
            { "set", (b, d, v, _, scope) => b.Overrides(d.Object, d.TemplateName, v, scope) },
            { "children", (b, d, v, _, scope) => b.Children(d.Object, v, scope) },
        };
    }

    private readonly ContentLibrary library;
    private readonly List<Problem> problems;
    private readonly List<string> templateStack = new();

    public Builder(ContentLibrary library, List<Problem> problems)
    {
        this.library = library;
        this.problems = problems;
    }

    private void Report(FileScope scope, YNode at, string what) => problems.Add(new Problem(scope.File, at.Line, what));

    // ---- files --------------------------------------------------------------------------

    public List<SceneObject> Scene(YNode? root, string file)
    {
        var scope = new FileScope(file);
        if (root == null || root is YScalar { IsNull: true }) return scope.Roots;
        if (root is not YMap map)
        {
            Report(scope, root, "a scene file is a mapping with 'objects:'");
            return scope.Roots;
        }
        foreach (var (key, value) in map.Entries)
        {
            if (key.Value is "scare" or "first")
            {
                if (!ValueKinds.Bool.TryRead(value, out _)) Report(scope, value, $"{key.Value} expects {ValueKinds.Bool.Expected}");
                continue;
            }
            if (key.Value != "objects")
            {
                Report(scope, key, $"unknown key '{key.Value}' in a scene file (expected: objects, scare, first)");
                continue;
            }
            if (value is YScalar { IsNull: true }) continue;
            if (value is not YSeq seq)
            {
                Report(scope, value, "objects expects a list of objects");
                continue;
            }
            foreach (var item in seq.Items)
            {
                var o = Object(item, scope);
                if (o != null) scope.Roots.Add(o);
            }
        }
        scope.Resolve();
        return scope.Roots;
    }

    /// <summary>The keys of a scene file beside its objects; a bad value reads as the default (the build reports it).</summary>
    public static SceneProperties Properties(YNode? root)
    {
        bool scare = false, first = false;
        if (root is YMap map)
            foreach (var (key, value) in map.Entries)
            {
                if (key.Value == "scare" && ValueKinds.Bool.TryRead(value, out var s)) scare = s;
                if (key.Value == "first" && ValueKinds.Bool.TryRead(value, out var f)) first = f;
            }
        return new SceneProperties(scare, first);
    }

    /// <summary>A fresh instance of a template, root named after it; null if it cannot be built at all.</summary>
    public SceneObject? Template(string name, FileScope? caller, YNode? at)
    {
        if (templateStack.Contains(name))
        {
            if (caller != null && at != null) Report(caller, at, $"template '{name}' contains itself");
            return null;
        }
        var parsed = library.ParsedTemplate(name);
        problems.AddRange(parsed.Problems);
        var scope = new FileScope(parsed.File);
        if (parsed.Root == null)
        {
            if (parsed.Problems.Count == 0) problems.Add(new Problem(parsed.File, 1, "a template file is one object, and this one is empty"));
            return null;
        }
        if (parsed.Root is not YMap)
        {
            Report(scope, parsed.Root, "a template file is one object (a mapping)");
            return null;
        }
        templateStack.Add(name);
        try
        {
            var root = Object(parsed.Root, scope);
            if (root == null) return null;
            root.Name = name;
            scope.Roots.Add(root);
            scope.Resolve();
            return root;
        }
        finally
        {
            templateStack.RemoveAt(templateStack.Count - 1);
        }
    }

    // ---- objects ------------------------------------------------------------------------

    private SceneObject? Object(YNode node, FileScope scope)
    {
        if (node is not YMap map)
        {
            Report(scope, node, $"an object is a mapping with a name, not {Values.Shown(node)}");
            return null;
        }
        if (map.Get("template") != null) return Instance(map, scope);

        string name = "GameObject";
        if (map.Get("name") is { } nameNode)
        {
            if (Values.TryText(nameNode, out var n) && !string.IsNullOrEmpty(n)) name = n;
            else Report(scope, nameNode, $"name expects text, not {Values.Shown(nameNode)}");
        }
        else Report(scope, map, "an object needs a name (or a template)");

        var d = new ObjectDraft(new SceneObject(name));
        ReadKeys(Keys.Object, d, map, scope);
        var o = d.Object;

        // Drawn in this order: background, button, picture, then text on top.
        Widget?[] widgets = { d.Panel, d.Button, d.Image, d.Text };
        bool anyWidget = false;
        var shared = d.Rect != null ? Read(RectFields, new RectValues(), d.Rect, scope) ?? new RectValues() : null;
        foreach (var w in widgets)
        {
            if (w == null) continue;
            anyWidget = true;
            shared?.ApplyTo(w);
            o.Add(w);
        }
        if (d.Rect != null && !anyWidget) Report(scope, d.Rect, "rect needs a panel, text, image or button on the same object");
        if (!d.Active) o.SetActive(false);
        return o;
    }

    private SceneObject? Instance(YMap map, FileScope scope)
    {
        var templateNode = map.Get("template")!;
        SceneObject? inst = null;
        string? templateName = TextOf(templateNode, "template", scope);
        if (templateName != null)
        {
            if (!library.HasTemplate(templateName))
                Report(scope, templateNode, $"no template named '{templateName}' under templates/");
            else
                inst = Template(templateName, scope, templateNode);
        }
        // A placeholder keeps the rest of the file checkable when the template is broken.
        inst ??= new SceneObject(templateName ?? "GameObject");

        var d = new InstanceDraft(inst, templateName ?? "");
        ReadKeys(Keys.Instance, d, map, scope);
        if (d.Active is bool a) inst.SetActive(a);
        return inst;
    }

    private void Children(SceneObject parent, YNode value, FileScope scope)
    {
        if (value is YScalar { IsNull: true }) return;
        if (value is not YSeq seq)
        {
            Report(scope, value, "children expects a list of objects");
            return;
        }
        foreach (var item in seq.Items)
        {
            var c = Object(item, scope);
            if (c != null) parent.AddChild(c);
        }
    }

    private Vector3? Scale(YNode node, FileScope scope)
    {
        if (Values.TryNumber(node, out var s)) return new Vector3((float)s);
        if (Values.TryVector(node, 3, out var v)) return v;
        Wrong(scope, node, "scale", "[x, y, z] or one number");
        return null;
    }

    // ---- mappings and values ------------------------------------------------------------------

    /// <summary>Reads a mapping onto a fresh thing through its table; null when the node is not a mapping (reported).</summary>
    private T? Read<T>(FieldTable<T> table, T fresh, YNode node, FileScope scope) where T : class
    {
        if (node is YScalar { IsNull: true }) return fresh;
        if (node is not YMap map)
        {
            Report(scope, node, $"{table.What} expects a mapping, not {Values.Shown(node)}");
            return null;
        }
        ReadKeys(table, fresh, map, scope);
        return fresh;
    }

    /// <summary>Known keys go to their rows in content order; the others are reported with the table's key list.</summary>
    private void ReadKeys<T>(FieldTable<T> table, T target, YMap map, FileScope scope)
    {
        foreach (var (key, value) in map.Entries)
        {
            var field = table.Find(key.Value);
            if (field == null) Unknown(scope, key, table.What, table.Keys);
            else field.Read(this, target, value, table.LabelOf(field), scope);
        }
    }

    /// <summary>Reads one plain value; a wrong one is reported as "WHAT expects ..., not ...".</summary>
    internal bool Read<V>(ValueKind<V> kind, YNode node, string what, FileScope scope, out V value)
    {
        if (kind.TryRead(node, out value)) return true;
        Wrong(scope, node, what, kind.Expected);
        return false;
    }

    private string? TextOf(YNode node, string what, FileScope scope) => Read(ValueKinds.Text, node, what, scope, out var s) ? s : null;

    private void Unknown(FileScope scope, YScalar key, string where, string[] allowed) =>
        Report(scope, key, $"unknown key '{key.Value}' in {where} (expected: {string.Join(", ", allowed)})");

    private void Wrong(FileScope scope, YNode node, string what, string expected) =>
        Report(scope, node, $"{what} expects {expected}, not {Values.Shown(node)}");

    private List<YNode> Items(YNode node, string what, FileScope scope)
    {
        if (node is YSeq seq) return seq.Items;
        if (node is not YScalar { IsNull: true }) Report(scope, node, $"{what} expects a list, not {Values.Shown(node)}");
        return new List<YNode>();
    }
}

using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Seram.Engine.Content;

/// <summary>
/// One content file being built: its objects, and the references that resolve once the
/// whole file exists (names of objects anywhere in it, template instances included).
/// </summary>
internal sealed class FileScope
{
    private Dictionary<string, SceneObject>? names;

    public FileScope(string file) => File = file;

    public string File { get; }
    public List<SceneObject> Roots { get; } = new();
    public List<Action> Deferred { get; } = new();

    public SceneObject? FindObject(string name)
    {
        if (names == null)
        {
            names = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
            foreach (var r in Roots) r.Walk(o => names.TryAdd(o.Name, o));
        }
        return names.TryGetValue(name, out var found) ? found : null;
    }

    public void Resolve()
    {
        // Resolving may defer more (a list of references inside a list); run until none are left.
        for (int i = 0; i < Deferred.Count; i++) Deferred[i]();
        Deferred.Clear();
    }
}

/// <summary>Builds object trees from parsed content, collecting every problem it meets instead of stopping at the first.</summary>
internal sealed class Builder
{
    private static readonly string[] ObjectKeys =
    {
        "name", "tag", "active", "position", "rotation", "scale", "shape", "collider", "body", "camera", "light",
        "sound", "animator", "timeline", "rect", "panel", "text", "image", "button", "behaviours", "children",
    };
    private static readonly string[] InstanceKeys = { "template", "name", "tag", "active", "position", "rotation", "scale", "set", "children" };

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
            if (key.Value != "objects")
            {
                Report(scope, key, $"unknown key '{key.Value}' in a scene file (expected: objects)");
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

        var o = new SceneObject(name);
        YNode? rect = null;
        Panel? panel = null;
        Button? button = null;
        ImageWidget? image = null;
        TextWidget? text = null;
        bool active = true;

        foreach (var (key, value) in map.Entries)
        {
            switch (key.Value)
            {
                case "name": break;
                case "tag": if (Text(value, "tag", scope) is { } tag) o.Tag = tag; break;
                case "active": if (Bool(value, "active", scope) is { } a) active = a; break;
                case "position": if (Vec3(value, "position", scope) is { } p) o.LocalPosition = p; break;
                case "rotation": if (Vec3(value, "rotation", scope) is { } r) o.LocalRotation = MathUtil.Euler(r); break;
                case "scale": if (Scale(value, scope) is { } s) o.LocalScale = s; break;
                case "shape": Add(o, Shape(value, scope)); break;
                case "collider": Add(o, Collider(value, scope)); break;
                case "body": Add(o, Body(value, scope)); break;
                case "camera": Add(o, Camera(value, scope)); break;
                case "light": Add(o, Light(value, scope)); break;
                case "sound": Add(o, Sound(value, scope)); break;
                case "animator": Add(o, Animator(value, scope)); break;
                case "timeline": Add(o, Timeline(value, scope)); break;
                case "rect": rect = value; break;
                case "panel": panel = Panel(value, scope); break;
                case "button": button = Button(value, scope); break;
                case "image": image = Image(value, scope); break;
                case "text": text = TextWidget(value, scope); break;
                case "behaviours": Behaviours(o, value, scope); break;
                case "children": Children(o, value, scope); break;
                default: Unknown(scope, key, "an object", ObjectKeys); break;
            }
        }

        // Drawn in this order: background, button, picture, then text on top.
        Widget?[] widgets = { panel, button, image, text };
        bool anyWidget = false;
        var shared = rect != null ? Rect(rect, scope) : null;
        foreach (var w in widgets)
        {
            if (w == null) continue;
            anyWidget = true;
            shared?.ApplyTo(w);
            o.Add(w);
        }
        if (rect != null && !anyWidget) Report(scope, rect, "rect needs a panel, text, image or button on the same object");
        if (!active) o.SetActive(false);
        return o;
    }

    private static void Add(SceneObject o, Component? c)
    {
        if (c != null) o.Add(c);
    }

    private SceneObject? Instance(YMap map, FileScope scope)
    {
        var templateNode = map.Get("template")!;
        SceneObject? inst = null;
        string? templateName = Text(templateNode, "template", scope);
        if (templateName != null)
        {
            if (!library.HasTemplate(templateName))
                Report(scope, templateNode, $"no template named '{templateName}' under templates/");
            else
                inst = Template(templateName, scope, templateNode);
        }
        // A placeholder keeps the rest of the file checkable when the template is broken.
        inst ??= new SceneObject(templateName ?? "GameObject");

        bool? active = null;
        foreach (var (key, value) in map.Entries)
        {
            switch (key.Value)
            {
                case "template": break;
                case "name": if (Text(value, "name", scope) is { Length: > 0 } n) inst.Name = n; break;
                case "tag": if (Text(value, "tag", scope) is { } tag) inst.Tag = tag; break;
                case "active": active = Bool(value, "active", scope); break;
                case "position": if (Vec3(value, "position", scope) is { } p) inst.LocalPosition = p; break;
                case "rotation": if (Vec3(value, "rotation", scope) is { } r) inst.LocalRotation = MathUtil.Euler(r); break;
                case "scale": if (Scale(value, scope) is { } s) inst.LocalScale = s; break;
                case "set": Overrides(inst, templateName ?? "", value, scope); break;
                case "children": Children(inst, value, scope); break;
                default: Unknown(scope, key, "a template instance", InstanceKeys); break;
            }
        }
        if (active is bool a) inst.SetActive(a);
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

    private void Unknown(FileScope scope, YScalar key, string where, string[] allowed) =>
        Report(scope, key, $"unknown key '{key.Value}' in {where} (expected: {string.Join(", ", allowed)})");

    // ---- behaviours -----------------------------------------------------------------------

    private void Behaviours(SceneObject o, YNode value, FileScope scope)
    {
        if (value is YScalar { IsNull: true }) return;
        if (value is not YSeq seq)
        {
            Report(scope, value, "behaviours expects a list");
            return;
        }
        foreach (var item in seq.Items)
        {
            YScalar? nameNode;
            YNode? fields = null;
            if (item is YScalar s) nameNode = s;
            else if (item is YMap { Entries.Count: 1 } m)
            {
                nameNode = m.Entries[0].Key;
                fields = m.Entries[0].Value;
            }
            else
            {
                Report(scope, item, "a behaviour is its class name, or its name with a mapping of fields (indent the fields under the name)");
                continue;
            }
            var type = library.Behaviours.Find(nameNode.Value);
            if (type == null)
            {
                Report(scope, nameNode, UnknownBehaviour(nameNode.Value));
                continue;
            }
            var info = BehaviourInfo.Of(type);
            Behaviour b;
            try { b = info.Create(); }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                Report(scope, nameNode, $"{type.Name} could not be created: {inner.Message}");
                continue;
            }
            if (fields != null) Fields(b, info, fields, scope);
            o.Add(b);
        }
    }

    private string UnknownBehaviour(string name)
    {
        var near = library.Behaviours.Names.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        return $"unknown behaviour '{name}'" + (near != null ? $" (did you mean '{near}'?)" : "");
    }

    private void Fields(Behaviour b, BehaviourInfo info, YNode fields, FileScope scope)
    {
        if (fields is YScalar { IsNull: true }) return;
        if (fields is not YMap map)
        {
            Report(scope, fields, $"the fields of {info.Type.Name} are a mapping, not {Values.Shown(fields)}");
            return;
        }
        foreach (var (key, value) in map.Entries)
        {
            if (!info.Fields.TryGetValue(key.Value, out var field))
            {
                var near = info.Fields.Keys.FirstOrDefault(k => string.Equals(k, key.Value, StringComparison.OrdinalIgnoreCase));
                Report(scope, key, $"{info.Type.Name} has no field '{key.Value}'" + (near != null ? $" (did you mean '{near}'?)" : ""));
                continue;
            }
            Assign(field.FieldType, value, $"{info.Type.Name}.{field.Name}", scope, v => field.SetValue(b, v));
        }
    }

    /// <summary>Fields of behaviours inside a template instance, by behaviour type (the root's first, then its descendants').</summary>
    private void Overrides(SceneObject inst, string templateName, YNode value, FileScope scope)
    {
        if (value is YScalar { IsNull: true }) return;
        if (value is not YMap map)
        {
            Report(scope, value, "set expects a mapping of behaviour names to their fields");
            return;
        }
        foreach (var (key, fields) in map.Entries)
        {
            var type = library.Behaviours.Find(key.Value);
            if (type == null)
            {
                Report(scope, key, UnknownBehaviour(key.Value));
                continue;
            }
            var b = FindBehaviour(inst, type);
            if (b == null)
            {
                Report(scope, key, $"template '{templateName}' has no {type.Name} behaviour");
                continue;
            }
            Fields(b, BehaviourInfo.Of(b.GetType()), fields, scope);
        }
    }

    private static Behaviour? FindBehaviour(SceneObject o, Type type)
    {
        if (o.Get(type) is Behaviour own) return own;
        foreach (var c in o.Children)
            if (FindBehaviour(c, type) is { } found) return found;
        return null;
    }

    /// <summary>Sets one value of the given type now, or once the file is built if it names an object.</summary>
    private void Assign(Type type, YNode node, string what, FileScope scope, Action<object?> set)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            if (node is YScalar { IsNull: true }) { set(null); return; }
            type = underlying;
        }

        if (type == typeof(string))
        {
            if (Values.TryText(node, out var s)) set(s);
            else Wrong(scope, node, what, "text");
        }
        else if (type == typeof(bool))
        {
            if (Values.TryBool(node, out var v)) set(v);
            else Wrong(scope, node, what, "true or false");
        }
        else if (type == typeof(int))
        {
            if (Values.TryInt(node, out var v)) set(v);
            else Wrong(scope, node, what, "a whole number");
        }
        else if (type == typeof(float))
        {
            if (Values.TryNumber(node, out var v)) set((float)v);
            else Wrong(scope, node, what, "a number");
        }
        else if (type == typeof(double))
        {
            if (Values.TryNumber(node, out var v)) set(v);
            else Wrong(scope, node, what, "a number");
        }
        else if (type.IsEnum)
        {
            if (Values.TryEnum(type, node, out var v)) set(v);
            else Wrong(scope, node, what, Values.EnumChoices(type));
        }
        else if (type == typeof(Vector2))
        {
            if (Values.TryVector(node, 2, out var v)) set(new Vector2(v.X, v.Y));
            else Wrong(scope, node, what, "[x, y]");
        }
        else if (type == typeof(Vector3))
        {
            if (Values.TryVector(node, 3, out var v)) set(v);
            else Wrong(scope, node, what, "[x, y, z]");
        }
        else if (type == typeof(Quaternion))
        {
            if (Values.TryVector(node, 3, out var v)) set(MathUtil.Euler(v));
            else Wrong(scope, node, what, "[x, y, z] in degrees");
        }
        else if (type == typeof(Rgba))
        {
            if (Values.TryColour(node, out var v)) set(v);
            else Wrong(scope, node, what, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
        }
        else if (type == typeof(Template))
        {
            if (!Values.TryText(node, out var name)) Wrong(scope, node, what, "a template name");
            else if (name == null) set(null);
            else if (!library.HasTemplate(name)) Report(scope, node, $"{what}: no template named '{name}' under templates/");
            else set(new Template(name));
        }
        else if (type == typeof(SoundClip))
        {
            if (Values.TryText(node, out var name)) { if (Clip(name, node, what, scope, out var clip)) set(clip); }
            else Wrong(scope, node, what, "a sound name");
        }
        else if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (!Values.TryText(node, out var name))
            {
                Wrong(scope, node, what, type == typeof(SceneObject) ? "an object name" : $"the name of an object with a {type.Name}");
                return;
            }
            if (name == null) { set(null); return; }
            var wanted = type;
            scope.Deferred.Add(() =>
            {
                var target = scope.FindObject(name);
                if (target == null) Report(scope, node, $"{what}: no object named '{name}' in this file");
                else if (wanted == typeof(SceneObject)) set(target);
                else if (target.Get(wanted) is { } c) set(c);
                else Report(scope, node, $"{what}: '{name}' has no {wanted.Name}");
            });
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            if (node is YScalar { IsNull: true }) { set(Activator.CreateInstance(type)); return; }
            if (node is not YSeq seq) { Wrong(scope, node, what, "a list"); return; }
            var list = (IList)Activator.CreateInstance(type)!;
            object? empty = element.IsValueType ? Activator.CreateInstance(element) : null;
            for (int i = 0; i < seq.Items.Count; i++)
            {
                list.Add(empty);
                int index = i;
                Assign(element, seq.Items[i], $"{what}[{i}]", scope, v => list[index] = v ?? empty);
            }
            set(list);
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var element = type.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(type, StringComparer.Ordinal)!;
            if (node is YScalar { IsNull: true }) { set(dict); return; }
            if (node is not YMap map) { Wrong(scope, node, what, "a mapping"); return; }
            foreach (var (key, value) in map.Entries)
            {
                var k = key.Value;
                Assign(element, value, $"{what}[{k}]", scope, v => dict[k] = v);
            }
            set(dict);
        }
        else if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            if (node is YScalar { IsNull: true }) { set(Array.CreateInstance(element, 0)); return; }
            if (node is not YSeq seq) { Wrong(scope, node, what, "a list"); return; }
            var array = Array.CreateInstance(element, seq.Items.Count);
            for (int i = 0; i < seq.Items.Count; i++)
            {
                int index = i;
                Assign(element, seq.Items[i], $"{what}[{i}]", scope, v => { if (v != null) array.SetValue(v, index); });
            }
            set(array);
        }
        else Report(scope, node, $"{what} is a {type.Name}, which content cannot set");
    }

    private void Wrong(FileScope scope, YNode node, string what, string expected) =>
        Report(scope, node, $"{what} expects {expected}, not {Values.Shown(node)}");

    private bool Clip(string? name, YNode node, string what, FileScope scope, out SoundClip? clip)
    {
        clip = null;
        if (name == null) return true;
        if (!library.HasSound(name))
        {
            Report(scope, node, $"{what}: no sound named '{name}' under sounds/ (.wav or .ogg)");
            return false;
        }
        clip = new SoundClip(name);
        return true;
    }

    // ---- typed reads for the built-in components -----------------------------------------

    private string? Text(YNode node, string what, FileScope scope)
    {
        if (Values.TryText(node, out var s)) return s;
        Wrong(scope, node, what, "text");
        return null;
    }

    private bool? Bool(YNode node, string what, FileScope scope)
    {
        if (Values.TryBool(node, out var v)) return v;
        Wrong(scope, node, what, "true or false");
        return null;
    }

    private float? Float(YNode node, string what, FileScope scope)
    {
        if (Values.TryNumber(node, out var v)) return (float)v;
        Wrong(scope, node, what, "a number");
        return null;
    }

    private int? Int(YNode node, string what, FileScope scope)
    {
        if (Values.TryInt(node, out var v)) return v;
        Wrong(scope, node, what, "a whole number");
        return null;
    }

    private Vector3? Vec3(YNode node, string what, FileScope scope)
    {
        if (Values.TryVector(node, 3, out var v)) return v;
        Wrong(scope, node, what, "[x, y, z]");
        return null;
    }

    private Vector2? Vec2(YNode node, string what, FileScope scope)
    {
        if (Values.TryVector(node, 2, out var v)) return new Vector2(v.X, v.Y);
        Wrong(scope, node, what, "[x, y]");
        return null;
    }

    private Rgba? Colour(YNode node, string what, FileScope scope)
    {
        if (Values.TryColour(node, out var v)) return v;
        Wrong(scope, node, what, "a colour \"#rrggbb\" or \"#rrggbbaa\"");
        return null;
    }

    private T? Enum<T>(YNode node, string what, FileScope scope) where T : struct, System.Enum
    {
        if (Values.TryEnum(typeof(T), node, out var v)) return (T)v!;
        Wrong(scope, node, what, Values.EnumChoices(typeof(T)));
        return null;
    }

    private string? Picture(YNode node, string what, FileScope scope)
    {
        var name = Text(node, what, scope);
        if (name == null) return null;
        if (library.HasPicture(name)) return name;
        Report(scope, node, $"{what}: no picture '{name}' under pictures/");
        return null;
    }

    private string? Model(YNode node, FileScope scope)
    {
        var name = Text(node, "shape model", scope);
        if (name == null) return null;
        if (library.HasModel(name)) return name;
        var near = library.ModelNames.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)
                                                          || string.Equals(n, name.Replace(".glb", ""), StringComparison.OrdinalIgnoreCase));
        Report(scope, node, $"shape model: no model '{name}' under models/" + (near != null ? $" (did you mean '{near}'?)" : ""));
        return null;
    }

    private Vector3? Scale(YNode node, FileScope scope)
    {
        if (Values.TryNumber(node, out var s)) return new Vector3((float)s);
        if (Values.TryVector(node, 3, out var v)) return v;
        Wrong(scope, node, "scale", "[x, y, z] or one number");
        return null;
    }

    /// <summary>Walks a component's mapping: known keys go to the handler, others are reported.</summary>
    private bool Map(YNode node, string what, FileScope scope, string[] keys, Action<string, YNode> handle)
    {
        if (node is YScalar { IsNull: true }) return true;
        if (node is not YMap map)
        {
            Report(scope, node, $"{what} expects a mapping, not {Values.Shown(node)}");
            return false;
        }
        foreach (var (key, value) in map.Entries)
        {
            if (Array.IndexOf(keys, key.Value) < 0) Unknown(scope, key, what, keys);
            else handle(key.Value, value);
        }
        return true;
    }

    private static readonly string[] ShapeKeys = { "kind", "size", "offset", "color", "emissive", "texture", "model" };

    private ShapeRenderer? Shape(YNode node, FileScope scope)
    {
        var c = new ShapeRenderer();
        bool ok = Map(node, "shape", scope, ShapeKeys, (k, v) =>
        {
            switch (k)
            {
                case "kind": if (Enum<ShapeKind>(v, "shape kind", scope) is { } kind) c.Kind = kind; break;
                case "size": if (Vec3(v, "shape size", scope) is { } s) c.Size = s; break;
                case "offset": if (Vec3(v, "shape offset", scope) is { } o) c.Offset = o; break;
                case "color": if (Colour(v, "shape color", scope) is { } col) c.Color = col; break;
                case "emissive": if (Colour(v, "shape emissive", scope) is { } e) c.Emissive = e; break;
                case "texture": c.Texture = Picture(v, "shape texture", scope); break;
                case "model": c.Model = Model(v, scope); break;
            }
        });
        return ok ? c : null;
    }

    private static readonly string[] ColliderKeys = { "shape", "size", "center", "radius", "height", "trigger" };

    private Collider? Collider(YNode node, FileScope scope)
    {
        var c = new Collider();
        bool ok = Map(node, "collider", scope, ColliderKeys, (k, v) =>
        {
            switch (k)
            {
                case "shape": if (Enum<ColliderShape>(v, "collider shape", scope) is { } s) c.Shape = s; break;
                case "size": if (Vec3(v, "collider size", scope) is { } size) c.Size = size; break;
                case "center": if (Vec3(v, "collider center", scope) is { } ce) c.Center = ce; break;
                case "radius": if (Float(v, "collider radius", scope) is { } r) c.Radius = r; break;
                case "height": if (Float(v, "collider height", scope) is { } h) c.Height = h; break;
                case "trigger": if (Bool(v, "collider trigger", scope) is { } t) c.IsTrigger = t; break;
            }
        });
        return ok ? c : null;
    }

    private static readonly string[] RigidKeys = { "kind", "velocity", "gravity", "kinematic", "mass" };
    private static readonly string[] CharacterKeys = { "kind", "radius", "height", "step" };
    private static readonly string[] VehicleKeys = { "kind", "maxSpeed", "maxReverse", "accel", "brake", "steer", "wheelBase" };

    private Component? Body(YNode node, FileScope scope)
    {
        if (node is not YMap map)
        {
            Report(scope, node, $"body expects a mapping with a kind, not {Values.Shown(node)}");
            return null;
        }
        var kindNode = map.Get("kind");
        if (kindNode == null)
        {
            Report(scope, map, "body needs a kind: rigid, character or vehicle");
            return null;
        }
        var kind = Text(kindNode, "body kind", scope);
        switch (kind)
        {
            case "rigid":
            {
                var b = new RigidBody();
                Map(node, "a rigid body", scope, RigidKeys, (k, v) =>
                {
                    switch (k)
                    {
                        case "velocity": if (Vec3(v, "velocity", scope) is { } vel) b.Velocity = vel; break;
                        case "gravity": if (Bool(v, "gravity", scope) is { } g) b.UseGravity = g; break;
                        case "kinematic": if (Bool(v, "kinematic", scope) is { } ki) b.IsKinematic = ki; break;
                        case "mass": if (Float(v, "mass", scope) is { } m) b.Mass = m; break;
                    }
                });
                return b;
            }
            case "character":
            {
                var b = new CharacterMotor();
                Map(node, "a character body", scope, CharacterKeys, (k, v) =>
                {
                    switch (k)
                    {
                        case "radius": if (Float(v, "radius", scope) is { } r) b.Radius = r; break;
                        case "height": if (Float(v, "height", scope) is { } h) b.Height = h; break;
                        case "step": if (Float(v, "step", scope) is { } s) b.StepOffset = s; break;
                    }
                });
                return b;
            }
            case "vehicle":
            {
                var b = new VehicleController();
                Map(node, "a vehicle body", scope, VehicleKeys, (k, v) =>
                {
                    switch (k)
                    {
                        case "maxSpeed": if (Float(v, k, scope) is { } a) b.MaxSpeed = a; break;
                        case "maxReverse": if (Float(v, k, scope) is { } r) b.MaxReverseSpeed = r; break;
                        case "accel": if (Float(v, k, scope) is { } ac) b.Acceleration = ac; break;
                        case "brake": if (Float(v, k, scope) is { } br) b.BrakeDeceleration = br; break;
                        case "steer": if (Float(v, k, scope) is { } st) b.MaxSteerDegrees = st; break;
                        case "wheelBase": if (Float(v, k, scope) is { } w) b.WheelBase = w; break;
                    }
                });
                return b;
            }
            default:
                if (kind != null) Report(scope, kindNode, $"body kind expects rigid, character or vehicle, not '{kind}'");
                return null;
        }
    }

    private static readonly string[] CameraKeys = { "fov", "near", "far", "depth" };

    private Camera? Camera(YNode node, FileScope scope)
    {
        var c = new Camera();
        bool ok = Map(node, "camera", scope, CameraKeys, (k, v) =>
        {
            switch (k)
            {
                case "fov": if (Float(v, "camera fov", scope) is { } f) c.FieldOfView = f; break;
                case "near": if (Float(v, "camera near", scope) is { } n) c.Near = n; break;
                case "far": if (Float(v, "camera far", scope) is { } fa) c.Far = fa; break;
                case "depth": if (Int(v, "camera depth", scope) is { } d) c.Depth = d; break;
            }
        });
        return ok ? c : null;
    }

    private static readonly string[] LightKeys = { "kind", "color", "intensity", "range", "angle" };

    private Light? Light(YNode node, FileScope scope)
    {
        var c = new Light();
        bool ok = Map(node, "light", scope, LightKeys, (k, v) =>
        {
            switch (k)
            {
                case "kind": if (Enum<LightKind>(v, "light kind", scope) is { } kind) c.Kind = kind; break;
                case "color": if (Colour(v, "light color", scope) is { } col) c.Color = col; break;
                case "intensity": if (Float(v, "light intensity", scope) is { } i) c.Intensity = i; break;
                case "range": if (Float(v, "light range", scope) is { } r) c.Range = r; break;
                case "angle": if (Float(v, "light angle", scope) is { } a) c.Angle = a; break;
            }
        });
        return ok ? c : null;
    }

    private static readonly string[] SoundKeys = { "clip", "volume", "loop", "play", "spatial", "min", "max", "channel" };

    private SoundSource? Sound(YNode node, FileScope scope)
    {
        var c = new SoundSource();
        bool ok = Map(node, "sound", scope, SoundKeys, (k, v) =>
        {
            switch (k)
            {
                case "clip":
                    if (!Values.TryText(v, out var name)) Wrong(scope, v, "sound clip", "a sound name");
                    else if (Clip(name, v, "sound clip", scope, out var clip)) c.Clip = clip;
                    break;
                case "volume": if (Float(v, "sound volume", scope) is { } vol) c.Volume = vol; break;
                case "loop": if (Bool(v, "sound loop", scope) is { } l) c.Loop = l; break;
                case "play": if (Bool(v, "sound play", scope) is { } p) c.PlayOnCreate = p; break;
                case "spatial": if (Bool(v, "sound spatial", scope) is { } s) c.Spatial = s; break;
                case "min": if (Float(v, "sound min", scope) is { } mi) c.MinDistance = mi; break;
                case "max": if (Float(v, "sound max", scope) is { } ma) c.MaxDistance = ma; break;
                case "channel": if (Enum<SoundChannel>(v, "sound channel", scope) is { } ch) c.Channel = ch; break;
            }
        });
        return ok ? c : null;
    }

    private Animator? Animator(YNode node, FileScope scope)
    {
        bool ok = Map(node, "animator", scope, Array.Empty<string>(), (_, _) => { });
        return ok ? new Animator() : null;
    }

    // ---- timeline -----------------------------------------------------------------------

    private static readonly string[] TimelineKeys = { "length", "play", "loop", "tracks", "events" };
    private static readonly string[] TrackKeys = { "target", "keys" };
    private static readonly string[] KeyKeys = { "t", "position", "rotation" };
    private static readonly string[] CallKeys = { "t", "target", "call", "arg" };
    private static readonly string[] ClickKeys = { "target", "call", "arg" };

    private Timeline? Timeline(YNode node, FileScope scope)
    {
        var tl = new Timeline();
        bool ok = Map(node, "timeline", scope, TimelineKeys, (k, v) =>
        {
            switch (k)
            {
                case "length": if (Float(v, "timeline length", scope) is { } len) tl.Length = len; break;
                case "play": if (Bool(v, "timeline play", scope) is { } p) tl.PlayOnCreate = p; break;
                case "loop": if (Bool(v, "timeline loop", scope) is { } l) tl.Loop = l; break;
                case "tracks":
                    foreach (var item in Items(v, "tracks", scope))
                        if (Track(item, scope) is { } track) tl.Tracks.Add(track);
                    break;
                case "events":
                    foreach (var item in Items(v, "events", scope)) TimelineEvent(tl, item, scope);
                    break;
            }
        });
        return ok ? tl : null;
    }

    private List<YNode> Items(YNode node, string what, FileScope scope)
    {
        if (node is YSeq seq) return seq.Items;
        if (node is not YScalar { IsNull: true }) Report(scope, node, $"{what} expects a list, not {Values.Shown(node)}");
        return new List<YNode>();
    }

    private TimelineTrack? Track(YNode node, FileScope scope)
    {
        var track = new TimelineTrack();
        YNode? target = null;
        bool ok = Map(node, "a track", scope, TrackKeys, (k, v) =>
        {
            if (k == "target") target = v;
            else foreach (var item in Items(v, "keys", scope))
                if (Key(item, scope) is { } key) track.Keys.Add(key);
        });
        if (!ok) return null;
        // Keys play in time order whatever order they were written in.
        var sorted = track.Keys.OrderBy(k => k.Time).ToList();
        track.Keys.Clear();
        track.Keys.AddRange(sorted);
        if (target == null) Report(scope, node, "a track needs a target");
        else Assign(typeof(SceneObject), target, "track target", scope, v => track.Target = (SceneObject?)v);
        return track;
    }

    private TimelineKey? Key(YNode node, FileScope scope)
    {
        var key = new TimelineKey();
        bool hasTime = false;
        bool ok = Map(node, "a key", scope, KeyKeys, (k, v) =>
        {
            switch (k)
            {
                case "t": if (Float(v, "key t", scope) is { } t) { key.Time = t; hasTime = true; } break;
                case "position": key.Position = Vec3(v, "key position", scope); break;
                case "rotation": if (Vec3(v, "key rotation", scope) is { } r) key.Rotation = MathUtil.Euler(r); break;
            }
        });
        if (!ok) return null;
        if (!hasTime && node is YMap m && m.Get("t") == null) Report(scope, node, "a key needs a time t");
        return key;
    }

    private void TimelineEvent(Timeline tl, YNode node, FileScope scope)
    {
        YNode? time = null;
        bool ok = Map(node, "an event", scope, CallKeys, (k, v) => { if (k == "t") time = v; });
        if (!ok || node is not YMap map) return;
        float t = 0;
        if (time == null) Report(scope, node, "an event needs a time t");
        else if (Float(time, "event t", scope) is { } tv) t = tv;
        // Added now to keep content order; the call is bound once the file is built.
        int index = tl.Events.Count;
        tl.Events.Add(new TimelineEvent(t, static () => { }, "(unbound)"));
        Call(map, scope, "timeline event", (description, invoke) => tl.Events[index] = new TimelineEvent(t, invoke, description));
    }

    // ---- widgets --------------------------------------------------------------------------

    private static readonly string[] RectKeys = { "anchorMin", "anchorMax", "offsetMin", "offsetMax", "order" };

    /// <summary>The rectangle the object's widgets share, read once.</summary>
    private sealed class RectValues
    {
        public Vector2 AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, OffsetMin, OffsetMax;
        public int Order;

        public void ApplyTo(Widget w)
        {
            w.AnchorMin = AnchorMin;
            w.AnchorMax = AnchorMax;
            w.OffsetMin = OffsetMin;
            w.OffsetMax = OffsetMax;
            w.Order = Order;
        }
    }

    private RectValues Rect(YNode node, FileScope scope)
    {
        var r = new RectValues();
        Map(node, "rect", scope, RectKeys, (k, v) =>
        {
            switch (k)
            {
                case "anchorMin": if (Vec2(v, "rect anchorMin", scope) is { } a) r.AnchorMin = a; break;
                case "anchorMax": if (Vec2(v, "rect anchorMax", scope) is { } b) r.AnchorMax = b; break;
                case "offsetMin": if (Vec2(v, "rect offsetMin", scope) is { } c) r.OffsetMin = c; break;
                case "offsetMax": if (Vec2(v, "rect offsetMax", scope) is { } d) r.OffsetMax = d; break;
                case "order": if (Int(v, "rect order", scope) is { } o) r.Order = o; break;
            }
        });
        return r;
    }

    private static readonly string[] PanelKeys = { "color" };
    private static readonly string[] TextKeys = { "text", "size", "color", "align", "backdrop" };
    private static readonly string[] ImageKeys = { "sprite", "color" };
    private static readonly string[] ButtonKeys = { "color", "hover", "pressed", "hotkey", "interactable", "onClick" };

    private Panel? Panel(YNode node, FileScope scope)
    {
        var w = new Panel();
        bool ok = Map(node, "panel", scope, PanelKeys, (k, v) =>
        {
            if (Colour(v, "panel color", scope) is { } c) w.Color = c;
        });
        return ok ? w : null;
    }

    private TextWidget? TextWidget(YNode node, FileScope scope)
    {
        var w = new TextWidget();
        // A plain scalar is the text itself.
        if (node is YScalar { IsNull: false } s)
        {
            w.Text = s.Value;
            return w;
        }
        bool ok = Map(node, "text", scope, TextKeys, (k, v) =>
        {
            switch (k)
            {
                case "text": w.Text = Text(v, "text", scope) ?? ""; break;
                case "size": if (Float(v, "text size", scope) is { } size) w.FontSize = size; break;
                case "color": if (Colour(v, "text color", scope) is { } c) w.Color = c; break;
                case "align": if (Enum<TextAlign>(v, "text align", scope) is { } a) w.Align = a; break;
                case "backdrop": if (Bool(v, "text backdrop", scope) is { } b) w.Backdrop = b; break;
            }
        });
        return ok ? w : null;
    }

    private ImageWidget? Image(YNode node, FileScope scope)
    {
        var w = new ImageWidget();
        bool ok = Map(node, "image", scope, ImageKeys, (k, v) =>
        {
            switch (k)
            {
                case "sprite": w.Sprite = Picture(v, "image sprite", scope); break;
                case "color": if (Colour(v, "image color", scope) is { } c) w.Color = c; break;
            }
        });
        return ok ? w : null;
    }

    private Button? Button(YNode node, FileScope scope)
    {
        var w = new Button();
        bool ok = Map(node, "button", scope, ButtonKeys, (k, v) =>
        {
            switch (k)
            {
                case "color": if (Colour(v, "button color", scope) is { } c) w.Color = c; break;
                case "hover": if (Colour(v, "button hover", scope) is { } h) w.HoverColor = h; break;
                case "pressed": if (Colour(v, "button pressed", scope) is { } p) w.PressedColor = p; break;
                case "hotkey": if (Enum<Key>(v, "button hotkey", scope) is { } key) w.Hotkey = key; break;
                case "interactable": if (Bool(v, "button interactable", scope) is { } i) w.Interactable = i; break;
                case "onClick":
                    foreach (var item in Items(v, "onClick", scope))
                    {
                        if (item is not YMap entry) { Report(scope, item, "an onClick entry is a mapping with target and call"); continue; }
                        var map = entry;
                        Map(map, "an onClick entry", scope, ClickKeys, (_, _) => { });
                        // Bound once the file is built; the slot keeps the content order of the calls.
                        int index = w.OnClick.Count;
                        w.OnClick.Add(new ButtonBinding("(unbound)", static () => { }));
                        Call(map, scope, "onClick", (description, invoke) => w.OnClick[index] = new ButtonBinding(description, invoke));
                    }
                    break;
            }
        });
        return ok ? w : null;
    }

    // ---- calls by name ----------------------------------------------------------------------

    /// <summary>Binds { target, call, arg } to an operation of one of the target's behaviours once the file is built.</summary>
    private void Call(YMap map, FileScope scope, string what, Action<string, Action> bind)
    {
        var targetNode = map.Get("target");
        var callNode = map.Get("call");
        var argNode = map.Get("arg");
        if (targetNode == null) { Report(scope, map, $"{what} needs a target"); return; }
        if (callNode == null) { Report(scope, map, $"{what} needs a call"); return; }
        var targetName = Text(targetNode, $"{what} target", scope);
        var call = Text(callNode, $"{what} call", scope);
        if (targetName == null || call == null) return;
        YScalar? arg = null;
        if (argNode != null)
        {
            if (argNode is YScalar a && !a.IsNull) arg = a;
            else if (argNode is not YScalar) { Wrong(scope, argNode, $"{what} arg", "text, a number or true/false"); return; }
        }
        scope.Deferred.Add(() =>
        {
            var target = scope.FindObject(targetName);
            if (target == null)
            {
                Report(scope, targetNode, $"{what}: no object named '{targetName}' in this file");
                return;
            }
            if (FindOperation(target, call, arg, out var behaviour, out var method, out var args, out var problem, out var argFault))
            {
                var argText = arg == null ? "" : arg.Plain ? arg.Value : $"\"{arg.Value}\"";
                bind($"{target.Name}.{call}({argText})", () => method!.Invoke(behaviour, args));
            }
            else Report(scope, argFault && argNode != null ? argNode : callNode, $"{what}: {problem}");
        });
    }

    private static bool FindOperation(SceneObject target, string call, YScalar? arg,
        out Behaviour? behaviour, out MethodInfo? method, out object?[] args, out string? problem, out bool argFault)
    {
        argFault = false;
        behaviour = null;
        method = null;
        args = Array.Empty<object?>();
        problem = null;
        bool named = false;
        foreach (var c in target.Components)
        {
            if (c is not Behaviour b) continue;
            foreach (var m in BehaviourInfo.OperationsNamed(b.GetType(), call))
            {
                named = true;
                var ps = m.GetParameters();
                if (arg == null)
                {
                    if (ps.Length == 0) { behaviour = b; method = m; return true; }
                    problem ??= $"{call} on '{target.Name}' needs an argument ({Describe(ps[0].ParameterType)}) given as arg";
                }
                else if (ps.Length == 0)
                {
                    problem ??= $"{call} on '{target.Name}' takes no argument";
                }
                else if (TryArgument(ps[0].ParameterType, arg, out var value))
                {
                    behaviour = b;
                    method = m;
                    args = new[] { value };
                    return true;
                }
                else
                {
                    argFault = true;
                    problem = $"{call} on '{target.Name}' expects {Describe(ps[0].ParameterType)} as its argument, not '{arg.Value}'";
                }
            }
        }
        if (!named) problem = $"no behaviour on '{target.Name}' has a public operation '{call}'";
        return false;
    }

    private static string Describe(Type t) =>
        t == typeof(string) ? "text" :
        t == typeof(bool) ? "true or false" :
        t == typeof(int) ? "a whole number" :
        t == typeof(float) || t == typeof(double) ? "a number" :
        t.IsEnum ? Values.EnumChoices(t) : $"a {t.Name}";

    private static bool TryArgument(Type t, YScalar arg, out object? value)
    {
        value = null;
        if (t == typeof(string)) { value = arg.Value; return true; }
        if (t == typeof(bool)) { if (!Values.TryBool(arg, out var b)) return false; value = b; return true; }
        if (t == typeof(int)) { if (!Values.TryInt(arg, out var i)) return false; value = i; return true; }
        if (t == typeof(float)) { if (!Values.TryNumber(arg, out var f)) return false; value = (float)f; return true; }
        if (t == typeof(double)) { if (!Values.TryNumber(arg, out var d)) return false; value = d; return true; }
        if (t.IsEnum) return Values.TryEnum(t, arg, out value);
        return false;
    }
}

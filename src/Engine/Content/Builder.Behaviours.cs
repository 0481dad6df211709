using System.Collections;
using System.Reflection;

namespace Seram.Engine.Content;

/// <summary>Behaviours by class name, their public fields by reflection (once per type), and a template instance's overrides.</summary>
internal sealed partial class Builder
{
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

        if (ValueKinds.For(type) is { } kind)
        {
            if (kind.TryReadObject(node, out var v)) set(v);
            else Wrong(scope, node, what, kind.Expected);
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

    private bool Clip(string? name, YNode node, string what, FileScope scope, out SoundClip? clip)
    {
        clip = null;
        if (name == null) return true;
        if (!library.HasSound(name))
        {
            Report(scope, node, $"{what}: no sound named '{name}' under sounds/ (a .wav file)");
            return false;
        }
        clip = new SoundClip(name);
        return true;
    }

    private string? Picture(YNode node, string what, FileScope scope)
    {
        var name = TextOf(node, what, scope);
        if (name == null) return null;
        if (library.HasPicture(name)) return name;
        Report(scope, node, $"{what}: no picture '{name}' under pictures/");
        return null;
    }

    private string? Model(YNode node, string what, FileScope scope)
    {
        var name = TextOf(node, what, scope);
        if (name == null) return null;
        if (library.HasModel(name)) return name;
        var near = library.ModelNames.FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase)
                                                          || string.Equals(n + ModelFile.Extension, name, StringComparison.OrdinalIgnoreCase));
        Report(scope, node, $"{what}: no model '{name}' under models/" + (near != null ? $" (did you mean '{near}'?)" : ""));
        return null;
    }
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Seram.Engine.Content;

/// <summary>What content may set on a behaviour type: its public fields, found once per type.</summary>
internal sealed class BehaviourInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourInfo> Cache = new();
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Operations = new();

    private readonly Func<Behaviour> create;

    private BehaviourInfo(Type type)
    {
        Type = type;
        var ctor = type.GetConstructor(Type.EmptyTypes);
        create = ctor == null
            ? () => throw new InvalidOperationException($"{type.Name} has no public constructor without arguments")
            : () => (Behaviour)ctor.Invoke(null);
        foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (!f.IsInitOnly && !f.IsLiteral) Fields[f.Name] = f;
    }

    public Type Type { get; }
    public Dictionary<string, FieldInfo> Fields { get; } = new(StringComparer.Ordinal);

    public static BehaviourInfo Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourInfo(t));

    public Behaviour Create() => create();

    /// <summary>Public operations of this name a button or timeline event may call.</summary>
    public static MethodInfo[] OperationsNamed(Type type, string name) =>
        Operations.GetOrAdd((type, name), static key => key.Item1
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == key.Item2 && !m.IsSpecialName && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1)
            .OrderBy(m => m.GetParameters().Length)
            .ToArray());
}

/// <summary>The behaviour classes content may name, by class name.</summary>
internal sealed class BehaviourRegistry
{
    private readonly Dictionary<string, Type> byName = new(StringComparer.Ordinal);

    public BehaviourRegistry(IEnumerable<Assembly> assemblies)
    {
        foreach (var a in assemblies.Distinct())
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Behaviour).IsAssignableFrom(t)) continue;
                // The first assembly given wins a clash of names.
                byName.TryAdd(t.Name, t);
            }
        }
    }

    public Type? Find(string name) => byName.TryGetValue(name, out var t) ? t : null;

    public IEnumerable<string> Names => byName.Keys;
}

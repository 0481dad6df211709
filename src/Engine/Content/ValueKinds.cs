using System.Collections.Concurrent;
using System.Numerics;

namespace Seram.Engine.Content;

/// <summary>
/// The one reader of plain values, keyed by type: component fields, behaviour fields and the
/// arguments of calls all read (and word their errors) through these rows.
/// </summary>
internal static class ValueKinds
{
    public static readonly ValueKind<string?> Text = new("text", true, Values.TryText);
    public static readonly ValueKind<bool> Bool = new("true or false", true, Values.TryBool);
    public static readonly ValueKind<int> Int = new("a whole number", true, Values.TryInt);
    public static readonly ValueKind<float> Float = new("a number", true, (YNode n, out float v) =>
    {
        bool ok = Values.TryNumber(n, out var d);
        v = (float)d;
        return ok;
    });
    public static readonly ValueKind<double> Double = new("a number", true, Values.TryNumber);
    public static readonly ValueKind<Vector2> Vec2 = new("[x, y]", false, (YNode n, out Vector2 v) =>
    {
        bool ok = Values.TryVector(n, 2, out var v3);
        v = new Vector2(v3.X, v3.Y);
        return ok;
    });
    public static readonly ValueKind<Vector3> Vec3 = new("[x, y, z]", false, (YNode n, out Vector3 v) => Values.TryVector(n, 3, out v));
    public static readonly ValueKind<Quaternion> Euler = new("[x, y, z] in degrees", false, (YNode n, out Quaternion v) =>
    {
        bool ok = Values.TryVector(n, 3, out var degrees);
        v = ok ? MathUtil.Euler(degrees) : Quaternion.Identity;
        return ok;
    });
    public static readonly ValueKind<Rgba> Colour = new("a colour \"#rrggbb\" or \"#rrggbbaa\"", false, Values.TryColour);

    private static readonly Dictionary<Type, ValueKind> ByType = new()
    {
        [typeof(string)] = Text,
        [typeof(bool)] = Bool,
        [typeof(int)] = Int,
        [typeof(float)] = Float,
        [typeof(double)] = Double,
        [typeof(Vector2)] = Vec2,
        [typeof(Vector3)] = Vec3,
        [typeof(Quaternion)] = Euler,
        [typeof(Rgba)] = Colour,
    };

    private static readonly ConcurrentDictionary<Type, ValueKind> Enums = new();

    /// <summary>The reader of this type, or null when it is not a plain value (references, lists, templates).</summary>
    public static ValueKind? For(Type type)
    {
        if (ByType.TryGetValue(type, out var kind)) return kind;
        return type.IsEnum ? Enums.GetOrAdd(type, static t => new ValueKind<object?>(Values.EnumChoices(t), true, (YNode n, out object? v) => Values.TryEnum(t, n, out v))) : null;
    }

    /// <summary>One of an enum's names, any case.</summary>
    public static ValueKind<T> OneOf<T>() where T : struct, Enum => EnumOf<T>.Kind;

    private static class EnumOf<T> where T : struct, Enum
    {
        public static readonly ValueKind<T> Kind = new(Values.EnumChoices(typeof(T)), true, (YNode n, out T v) =>
        {
            bool ok = Values.TryEnum(typeof(T), n, out var o);
            v = ok ? (T)o! : default;
            return ok;
        });
    }
}

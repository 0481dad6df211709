using System.Globalization;
using System.Numerics;

namespace Seram.Engine.Content;

/// <summary>Plain conversions of YAML nodes to values, with the words an error message uses for each kind.</summary>
internal static class Values
{
    public static string Shown(YNode node) => node switch
    {
        YScalar { IsNull: true } => "nothing",
        YScalar s => $"'{s.Value}'",
        YSeq => "a list",
        _ => "a mapping",
    };

    public static bool TryBool(YNode node, out bool value)
    {
        value = false;
        return node is YScalar { Plain: true } s && TryBool(s.Value, out value);
    }

    /// <summary>A plain scalar's text as a bool: the words <see cref="TryBool(YNode, out bool)"/> takes.</summary>
    public static bool TryBool(string plain, out bool value)
    {
        value = false;
        switch (plain)
        {
            case "true" or "True" or "TRUE": value = true; return true;
            case "false" or "False" or "FALSE": value = false; return true;
            default: return false;
        }
    }

    public static bool TryNumber(YNode node, out double value)
    {
        value = 0;
        return node is YScalar { Plain: true } s
            && double.TryParse(s.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value);
    }

    public static bool TryInt(YNode node, out int value)
    {
        value = 0;
        return node is YScalar { Plain: true } s
            && int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryText(YNode node, out string? value)
    {
        value = null;
        if (node is not YScalar s) return false;
        value = s.IsNull ? null : s.Value;
        return true;
    }

    public static bool TryVector(YNode node, int count, out Vector3 value)
    {
        value = default;
        if (node is not YSeq seq || seq.Items.Count != count) return false;
        Span<float> v = stackalloc float[3];
        for (int i = 0; i < count; i++)
        {
            if (!TryNumber(seq.Items[i], out var d)) return false;
            v[i] = (float)d;
        }
        value = new Vector3(v[0], v[1], v[2]);
        return true;
    }

    public static bool TryColour(YNode node, out Rgba value)
    {
        value = Rgba.White;
        return node is YScalar s && !s.IsNull && Rgba.TryParse(s.Value, out value);
    }

    public static bool TryEnum(Type enumType, YNode node, out object? value)
    {
        value = null;
        if (node is not YScalar s || s.IsNull || s.Value.Length == 0 || char.IsDigit(s.Value[0]) || s.Value[0] == '-') return false;
        foreach (var name in Enum.GetNames(enumType))
        {
            if (!string.Equals(name, s.Value, StringComparison.OrdinalIgnoreCase)) continue;
            value = Enum.Parse(enumType, name);
            return true;
        }
        return false;
    }

    public static string EnumChoices(Type enumType) =>
        "one of " + string.Join(", ", Enum.GetNames(enumType));
}

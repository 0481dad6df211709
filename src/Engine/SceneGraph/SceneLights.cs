using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// The lights a frame is lit by: the point and spot lights of active objects nearest the eye
/// (as many as the shader takes), and the moon, which a scene's own directional light replaces.
/// Colours are linear and scaled by intensity, ready for the shader.
/// </summary>
public sealed class SceneLights
{
    /// <summary>Lights the shader takes at once.</summary>
    public const int Max = 16;
    public static readonly Vector3 DefaultMoonDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));
    public static readonly Vector3 DefaultMoonColor = new(0.05f, 0.065f, 0.11f);

    private readonly float[] reach = new float[Max];

    public Vector3[] Positions { get; } = new Vector3[Max];
    public Vector3[] Directions { get; } = new Vector3[Max];
    public Vector3[] Colors { get; } = new Vector3[Max];
    /// <summary>Range, cosine of the outer cone, cosine of the inner cone, 1 for a spot light.</summary>
    public Vector4[] Parameters { get; } = new Vector4[Max];
    public Light?[] Sources { get; } = new Light?[Max];
    public int Count { get; private set; }
    public Vector3 MoonDirection { get; private set; } = DefaultMoonDirection;
    public Vector3 MoonColor { get; private set; } = DefaultMoonColor;

    /// <summary>The display curve the shader uses (gamma 2).</summary>
    public static Vector3 Linear(Rgba c) => new(c.R * c.R, c.G * c.G, c.B * c.B);

    public void Gather(World world, Vector3 eye)
    {
        MoonDirection = DefaultMoonDirection;
        MoonColor = DefaultMoonColor;
        bool ownMoon = false;
        int count = 0;
        foreach (var o in world.AllActive())
        {
            var l = o.Get<Light>();
            if (l == null || l.Intensity <= 0) continue;
            var colour = Linear(l.Color) * l.Intensity;
            if (l.Kind == LightKind.Directional)
            {
                if (ownMoon) continue;
                ownMoon = true;
                MoonDirection = o.Forward;
                MoonColor = colour;
                continue;
            }
            var p = o.Position;
            // Lights whose reach comes nearest the eye matter most.
            float d = Vector3.Distance(p, eye) - l.Range;
            int slot = count;
            if (count == Max)
            {
                slot = 0;
                for (int i = 1; i < count; i++) if (reach[i] > reach[slot]) slot = i;
                if (reach[slot] <= d) continue;
            }
            else count++;
            reach[slot] = d;
            Sources[slot] = l;
            Positions[slot] = p;
            Directions[slot] = o.Forward;
            Colors[slot] = colour;
            float half = Math.Clamp(l.Angle * 0.5f, 1f, 89f) * MathUtil.Deg2Rad;
            Parameters[slot] = l.Kind == LightKind.Spot
                ? new Vector4(l.Range, MathF.Cos(half), MathF.Cos(half * 0.7f), 1f)
                : new Vector4(l.Range, -1f, -1f, 0f);
        }
        for (int i = count; i < Max; i++) Sources[i] = null;
        Count = count;
    }
}

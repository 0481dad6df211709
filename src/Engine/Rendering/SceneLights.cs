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
    // Half the outer cone of each spot light, radians (0 for a point light).
    private readonly float[] coneHalf = new float[Max];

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

    /// <summary>
    /// Gathers the lights; with a view, point and spot lights whose reach lies wholly outside it
    /// are left out: they light nothing it shows, and the places they free go to lights that do.
    /// </summary>
    public void Gather(World world, Vector3 eye, ViewVolume? view = null)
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
            if (view is { } v && !v.Sees(new BoundingSphere(p, l.Range))) continue;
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
            coneHalf[slot] = l.Kind == LightKind.Spot ? half : 0f;
            Parameters[slot] = l.Kind == LightKind.Spot
                ? new Vector4(l.Range, MathF.Cos(half), MathF.Cos(half * 0.7f), 1f)
                : new Vector4(l.Range, -1f, -1f, 0f);
        }
        for (int i = count; i < Max; i++) Sources[i] = null;
        Count = count;
    }

    /// <summary>
    /// The gathered lights that reach into the ball, as indices in gather order; returns how
    /// many. A point light reaches as far as its range; a spot light besides only inside its
    /// outer cone. What the shader would add as nothing is left out.
    /// </summary>
    public int Reaching(BoundingSphere b, Span<int> into) => Reaching(b, into, null);

    /// <summary>
    /// The same, leaving out the lights of <paramref name="leaveOut"/> (lamps a baked shape
    /// already holds), and at most <paramref name="into"/>'s length of them: those inside the
    /// ball first, then the first gathered.
    /// </summary>
    public int Reaching(BoundingSphere b, Span<int> into, HashSet<Light>? leaveOut)
    {
        // A light inside the ball is the shape's own (a ghost's face glow, a lantern in the hand):
        // where the list is cut short, it goes in before the street's lamps, which would crowd it out.
        int n = 0;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < Count && n < into.Length; i++)
                if (Inside(i, b) == (pass == 0) && Reaches(i, b)
                    && (leaveOut == null || Sources[i] is not { } l || !leaveOut.Contains(l))) into[n++] = i;
        // Back into gather order, so the same lights make the same list.
        into[..n].Sort();
        return n;
    }

    private bool Inside(int i, BoundingSphere b) => Vector3.DistanceSquared(Positions[i], b.Center) <= b.Radius * b.Radius;

    private bool Reaches(int i, BoundingSphere b)
    {
        var v = b.Center - Positions[i];
        float dist = v.Length();
        if (dist >= Parameters[i].X + b.Radius) return false;
        float half = coneHalf[i];
        if (half <= 0f || dist <= b.Radius) return true;
        // The ball covers the directions within asin(r / dist) of its centre, as seen from the light.
        float toCentre = MathF.Acos(Math.Clamp(Vector3.Dot(v, Directions[i]) / dist, -1f, 1f));
        float spread = MathF.Asin(Math.Min(1f, b.Radius / dist));
        return toCentre - spread < half;
    }
}

using System.Numerics;

namespace Seram.Engine;

/// <summary>A lamp as a bake sees it: where it is, where it points, its linear colour and its shader parameters.</summary>
/// <param name="Parameters">Range, cosine of the outer cone, cosine of the inner cone, 1 for a spot light.</param>
public readonly record struct BakeLamp(Vector3 Position, Vector3 Direction, Vector3 Color, Vector4 Parameters)
{
    public static BakeLamp Of(Light l)
    {
        var o = l.Owner;
        float half = Math.Clamp(l.Angle * 0.5f, 1f, 89f) * MathUtil.Deg2Rad;
        var p = l.Kind == LightKind.Spot
            ? new Vector4(l.Range, MathF.Cos(half), MathF.Cos(half * 0.7f), 1f)
            : new Vector4(l.Range, -1f, -1f, 0f);
        return new BakeLamp(o.Position, o.Forward, SceneLights.Linear(l.Color) * l.Intensity, p);
    }

    /// <summary>Whether the lamp can light anything within the ball.</summary>
    public bool Reaches(BoundingSphere b) => Vector3.Distance(b.Center, Position) < Parameters.X + b.Radius;
}

/// <summary>
/// Light from lamps that never move, worked out once per point of a surface that never moves,
/// by the same formula the lighting shader uses per pixel, so a baked surface looks as it did.
/// Pure arithmetic: the renderer runs it on a worker thread and hands the colours to its meshes.
/// </summary>
public static class LightBake
{
    /// <summary>One lamp's light on a surface point facing <paramref name="n"/> (unit length).</summary>
    public static Vector3 Shade(in BakeLamp lamp, Vector3 at, Vector3 n)
    {
        var d = lamp.Position - at;
        float dist = d.Length();
        var p = lamp.Parameters;
        if (dist >= p.X) return Vector3.Zero;
        var l = d / MathF.Max(dist, 0.0001f);
        float ndl = MathF.Max(Vector3.Dot(n, l), 0f);
        // Beams (spot lights) lift what they graze, as the shader's do.
        if (p.W > 0.5f) ndl = MathF.Sqrt(ndl);
        float fall = 1f - dist / p.X;
        float cone = p.W > 0.5f ? SmoothStep(p.Y, p.Z, Vector3.Dot(-l, lamp.Direction)) : 1f;
        return lamp.Color * (ndl * fall * fall * cone);
    }

    /// <summary>All the lamps' light on one point.</summary>
    public static Vector3 Shade(ReadOnlySpan<BakeLamp> lamps, Vector3 at, Vector3 n)
    {
        var sum = Vector3.Zero;
        for (int i = 0; i < lamps.Length; i++) sum += Shade(lamps[i], at, n);
        return sum;
    }

    /// <summary>
    /// Bakes a mesh's vertices: positions and normals in the mesh's own space, placed in the world
    /// by <paramref name="toWorld"/> (row vectors); writes RGB and 1 per vertex into <paramref name="into"/>.
    /// </summary>
    public static void Vertices(ReadOnlySpan<float> positions, ReadOnlySpan<float> normals, Matrix4x4 toWorld,
                                ReadOnlySpan<BakeLamp> lamps, Span<float> into)
    {
        int n = positions.Length / 3;
        // Normals go through the inverse transpose, so a squashed shape still faces the right way.
        if (!Matrix4x4.Invert(toWorld, out var inverse)) inverse = Matrix4x4.Identity;
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < n; i++)
        {
            var at = Vector3.Transform(new Vector3(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]), toWorld);
            var normal = Vector3.TransformNormal(new Vector3(normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]), normalMatrix);
            float len = normal.Length();
            normal = len > 1e-6f ? normal / len : Vector3.UnitY;
            var c = Shade(lamps, at, normal);
            into[i * 4] = c.X;
            into[i * 4 + 1] = c.Y;
            into[i * 4 + 2] = c.Z;
            into[i * 4 + 3] = 1f;
        }
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>
/// Which objects stand still: nothing on them or above them can move them by itself (no
/// behaviour, body, vehicle or animator). A story event may still move one (an activator lifts
/// it into place) or switch it; the renderer notices that by its pose and bakes again.
/// </summary>
public static class StillObjects
{
    public static bool IsStill(SceneObject o)
    {
        for (var at = o; at != null; at = at.Parent)
        {
            // By index: walking the list through its interface would allocate, and this runs every frame.
            var components = at.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour or RigidBody or CharacterMotor or VehicleController or Animator) return false;
        }
        return true;
    }
}

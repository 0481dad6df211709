using System.Numerics;
using System.Runtime.InteropServices;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// What a frame draws, gathered from the active shapes: those in view and not lost in the fog,
/// the opaque ones nearest first, the translucent ones apart, and the models that lay shadows.
/// </summary>
internal sealed class DrawList
{
    private readonly ModelFiles models;
    // Sized for the largest scene, so a shape coming into view never grows them mid-play.
    private const int ListRoom = 256;
    public readonly List<(ShapeRenderer Shape, BoundingSphere Bounds)> Transparent = new(ListRoom);
    public readonly List<Opaque> Opaques = new(ListRoom);
    // Shapes wider than this (the ground, roads, long walls) hide little and are drawn after the rest.
    private const float BigShape = 12f;
    public readonly List<ShapeRenderer> ShadowCasters = new(ListRoom);
    // Casters further than this leave their shadows to the haze: each shadow costs a second drawing.
    private const float ShadowReach = 30f;
    // A figure's root rises and sways a little above its model (hops, floats).
    private const float PoseLift = 0.5f;

    public DrawList(ModelFiles models) => this.models = models;

    /// <summary>The frustum the frame is drawn with, short of the fog.</summary>
    public ViewVolume Volume;

    /// <summary>Shapes of active objects in the last frame, drawn or left out as unseen.</summary>
    public int VisibleCandidates { get; private set; }

    /// <summary>Gathers the frame's shapes as seen from <paramref name="pos"/>, the opaque ones sorted.</summary>
    public void Gather(World world, Vector3 pos, bool shadows)
    {
        VisibleCandidates = 0;
        Opaques.Clear();
        Transparent.Clear();
        ShadowCasters.Clear();
        foreach (var o in world.AllActive())
        {
            var shape = o.Get<ShapeRenderer>();
            if (shape == null) continue;
            VisibleCandidates++;
            if (!Shown(shape, out var bounds)) continue;
            if (shape.Color.A < 0.999f) { Transparent.Add((shape, bounds)); continue; }
            // Near shapes first: the rasteriser tests depth before shading, so what they hide costs nothing.
            float key = bounds.Radius > BigShape ? float.MaxValue : Vector3.DistanceSquared(bounds.Center, pos);
            Opaques.Add(new Opaque(shape, bounds, key, Opaques.Count));
            if (shadows && shape.Model != null && models.Get(shape.Model) is { } m)
            {
                float reach = MathF.Min(ShadowReach, m.File.ShadowReach);
                if (Vector3.DistanceSquared(bounds.Center, pos) < reach * reach) ShadowCasters.Add(shape);
            }
        }
        CollectionsMarshal.AsSpan(Opaques).Sort(NearFirst);
    }

    /// <summary>An opaque shape waiting its turn: nearest first, the ground and other big pieces last in scene order.</summary>
    public readonly record struct Opaque(ShapeRenderer Shape, BoundingSphere Bounds, float Key, int Index);

    // One delegate for the whole run, so sorting allocates nothing; ties keep the scene's order.
    private static readonly Comparison<Opaque> NearFirst = (a, b) =>
    {
        int c = a.Key.CompareTo(b.Key);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    };

    /// <summary>Whether the shape is worth drawing: in view and not lost in the fog. Gives its bounds.</summary>
    private bool Shown(ShapeRenderer s, out BoundingSphere bounds)
    {
        bool glows = s.Emissive.R > 0f || s.Emissive.G > 0f || s.Emissive.B > 0f;
        float radius = 0f;
        if (s.Model != null)
        {
            if (models.Get(s.Model) is not { } model) { bounds = default; return false; }
            radius = model.File.Radius + PoseLift;
            glows |= model.File.Glows;
        }
        bounds = BoundingSphere.Of(s, radius);
        return Volume.Shows(bounds, glows);
    }
}

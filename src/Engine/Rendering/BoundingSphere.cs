using System.Numerics;

namespace Seram.Engine;

/// <summary>A ball holding everything a shape draws, in world space.</summary>
public readonly record struct BoundingSphere(Vector3 Center, float Radius)
{
    /// <summary>
    /// The ball round what a shape draws, given the radius of its model about the model's origin
    /// (ignored for primitives). Primitive meshes are centred on the shape's offset.
    /// </summary>
    public static BoundingSphere Of(ShapeRenderer s, float modelRadius = 0f)
    {
        var o = s.Owner;
        var scale = o.WorldScale;
        var size = Abs(s.Size);
        float local = s.Model != null ? modelRadius * Max(size) : s.Kind switch
        {
            ShapeKind.Plane => 0.5f * new Vector2(size.X, size.Z).Length(),
            // A capsule is at least as tall as it is wide.
            ShapeKind.Capsule => 0.5f * new Vector3(size.X, MathF.Max(size.Y, size.X), size.Z).Length(),
            _ => 0.5f * size.Length(),
        };
        return new BoundingSphere(o.TransformPoint(s.Offset), local * Max(Abs(scale)));
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
    private static float Max(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));
}

using System.Numerics;

namespace Seram.Engine;

/// <summary>
/// What a camera can show: the inside of its view frustum, short of where the fog is so thick
/// that a lit surface is drawn in the fog's own colour to the last display step. The renderer
/// asks it before drawing each shape, so shapes behind the eye, beside the view or lost in the
/// fog cost nothing.
/// </summary>
public readonly struct ViewVolume
{
    /// <summary>The brightest lit surface (linear) the fog distance is reckoned for.</summary>
    public const float BrightestSurface = 1f;

    private readonly Vector3 eye, forward, left, right, top, bottom;
    private readonly float near, far;

    /// <summary>Distance from the eye beyond which an unlit shape is the fog's colour; infinity without fog.</summary>
    public float FogDistance { get; }

    /// <summary>A symmetric perspective frustum; fovY in degrees, aspect = width / height.</summary>
    public ViewVolume(Vector3 eye, Vector3 forward, Vector3 up, float fovY, float aspect, float near, float far,
                      float fogDensity = 0f, Vector3 fogColor = default, float drawDistance = 1f)
    {
        this.eye = eye;
        this.forward = Vector3.Normalize(forward);
        var side = Vector3.Cross(this.forward, up);
        side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitX;
        var trueUp = Vector3.Cross(side, this.forward);
        float tanV = MathF.Tan(Math.Clamp(fovY, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        float tanH = tanV * MathF.Max(aspect, 1e-3f);
        // Inward normals of the four side planes through the eye.
        right = Vector3.Normalize(this.forward * tanH - side);
        left = Vector3.Normalize(this.forward * tanH + side);
        top = Vector3.Normalize(this.forward * tanV - trueUp);
        bottom = Vector3.Normalize(this.forward * tanV + trueUp);
        this.near = near;
        this.far = far;
        // A lower quality draws less far into the fog: what it leaves out is nearly fog already.
        FogDistance = FullFogDistance(fogDensity, fogColor) * Math.Clamp(drawDistance, 0.1f, 1f);
    }

    /// <summary>
    /// Where exponential fog of this density hides the brightest surface within half a display
    /// step of the fog colour (the shader's display curve is a square root, so the step is
    /// finest near a dark fog); infinity without fog.
    /// </summary>
    public static float FullFogDistance(float density, Vector3 fogColor)
    {
        if (density <= 0f) return float.PositiveInfinity;
        // The darkest channel has the finest step.
        float fog = MathF.Min(MathF.Min(fogColor.X, fogColor.Y), fogColor.Z);
        // d(sqrt x) = dx / (2 sqrt x): half of a 1/255 step, in linear terms, at the fog colour.
        float step = 2f * MathF.Sqrt(MathF.Max(fog, 1e-6f)) * (0.5f / 255f);
        return MathF.Log(BrightestSurface / step) / density;
    }

    /// <summary>True when any of the ball is inside the frustum.</summary>
    public bool Sees(BoundingSphere b)
    {
        var v = b.Center - eye;
        float r = b.Radius;
        float depth = Vector3.Dot(v, forward);
        if (depth < near - r || depth > far + r) return false;
        return Vector3.Dot(v, right) >= -r && Vector3.Dot(v, left) >= -r
            && Vector3.Dot(v, top) >= -r && Vector3.Dot(v, bottom) >= -r;
    }

    /// <summary>
    /// True when the fog swallows the whole ball: all of it beyond the fog distance and below
    /// the eye, where what shows through instead is fog too (farther ground, the sky at the
    /// horizon). A shape that glows is never swallowed: the fog only halves a glow.
    /// </summary>
    public bool FogHides(BoundingSphere b, bool glows)
    {
        if (glows || float.IsPositiveInfinity(FogDistance)) return false;
        if (b.Center.Y + b.Radius > eye.Y) return false;
        return Vector3.Distance(b.Center, eye) - b.Radius >= FogDistance;
    }

    /// <summary>Worth drawing: seen and not lost in the fog.</summary>
    public bool Shows(BoundingSphere b, bool glows) => Sees(b) && !FogHides(b, glows);
}

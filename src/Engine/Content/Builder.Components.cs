using static Seram.Engine.Content.ValueKinds;

namespace Seram.Engine.Content;

/// <summary>
/// The built-in components, one table of keys each. A new key is one row:
/// <c>{ "key", Float, (c, v) => c.Property = v }</c>; a new component is a table here and one
/// row in <c>ObjectFields</c>. The keys are listed in content/FORMAT.md.
/// </summary>
internal sealed partial class Builder
{
    private static readonly FieldTable<ShapeRenderer> ShapeFields = new("shape", "shape")
    {
        { "kind", OneOf<ShapeKind>(), (c, v) => c.Kind = v },
        { "size", Vec3, (c, v) => c.Size = v },
        { "offset", Vec3, (c, v) => c.Offset = v },
        { "color", Colour, (c, v) => c.Color = v },
        { "emissive", Colour, (c, v) => c.Emissive = v },
        { "texture", (b, c, v, what, scope) => c.Texture = b.Picture(v, what, scope) },
        { "model", (b, c, v, what, scope) => c.Model = b.Model(v, what, scope) },
        { "water", Bool, (c, v) => c.Water = v },
    };

    private static readonly FieldTable<Collider> ColliderFields = new("collider", "collider")
    {
        { "shape", OneOf<ColliderShape>(), (c, v) => c.Shape = v },
        { "size", Vec3, (c, v) => c.Size = v },
        { "center", Vec3, (c, v) => c.Center = v },
        { "radius", Float, (c, v) => c.Radius = v },
        { "height", Float, (c, v) => c.Height = v },
        { "trigger", Bool, (c, v) => c.IsTrigger = v },
    };

    private static readonly FieldTable<RigidBody> RigidFields = new("a rigid body", null)
    {
        { "kind" },
        { "velocity", Vec3, (b, v) => b.Velocity = v },
        { "gravity", Bool, (b, v) => b.UseGravity = v },
        { "kinematic", Bool, (b, v) => b.IsKinematic = v },
        { "mass", Float, (b, v) => b.Mass = v },
    };

    private static readonly FieldTable<CharacterMotor> CharacterFields = new("a character body", null)
    {
        { "kind" },
        { "radius", Float, (b, v) => b.Radius = v },
        { "height", Float, (b, v) => b.Height = v },
        { "step", Float, (b, v) => b.StepOffset = v },
    };

    private static readonly FieldTable<VehicleController> VehicleFields = new("a vehicle body", null)
    {
        { "kind" },
        { "maxSpeed", Float, (b, v) => b.MaxSpeed = v },
        { "maxReverse", Float, (b, v) => b.MaxReverseSpeed = v },
        { "accel", Float, (b, v) => b.Acceleration = v },
        { "brake", Float, (b, v) => b.BrakeDeceleration = v },
        { "steer", Float, (b, v) => b.MaxSteerDegrees = v },
        { "wheelBase", Float, (b, v) => b.WheelBase = v },
        { "radius", Float, (b, v) => b.Radius = v },
        { "length", Float, (b, v) => b.Length = v },
    };

    /// <summary>The kinds a body may be, each read through its own table.</summary>
    private static readonly (string Kind, Func<Builder, YNode, FileScope, Component?> Read)[] BodyKinds =
    {
        ("rigid", static (b, node, scope) => b.Read(RigidFields, new RigidBody(), node, scope)),
        ("character", static (b, node, scope) => b.Read(CharacterFields, new CharacterMotor(), node, scope)),
        ("vehicle", static (b, node, scope) => b.Read(VehicleFields, new VehicleController(), node, scope)),
    };

    private static readonly string BodyKindChoices =
        string.Join(", ", BodyKinds[..^1].Select(k => k.Kind)) + " or " + BodyKinds[^1].Kind;

    private static readonly FieldTable<Camera> CameraFields = new("camera", "camera")
    {
        { "fov", Float, (c, v) => c.FieldOfView = v },
        { "near", Float, (c, v) => c.Near = v },
        { "far", Float, (c, v) => c.Far = v },
        { "depth", Int, (c, v) => c.Depth = v },
        { "flashlight", Bool, (c, v) => c.Flashlight = v },
    };

    private static readonly FieldTable<Light> LightFields = new("light", "light")
    {
        { "kind", OneOf<LightKind>(), (c, v) => c.Kind = v },
        { "color", Colour, (c, v) => c.Color = v },
        { "intensity", Float, (c, v) => c.Intensity = v },
        { "range", Float, (c, v) => c.Range = v },
        { "angle", Float, (c, v) => c.Angle = v },
    };

    // "kind" first: it sets the whole look, and the keys after it adjust that look.
    private static readonly FieldTable<Sky> SkyFields = new("sky", "sky")
    {
        { "kind", OneOf<SkyKind>(), (c, v) => c.Kind = v },
        { "zenith", Colour, (c, v) => c.Zenith = v },
        { "horizon", Colour, (c, v) => c.Horizon = v },
        { "ambient", Colour, (c, v) => c.AmbientSky = v },
        { "ambientGround", Colour, (c, v) => c.AmbientGround = v },
        { "fog", Float, (c, v) => c.FogDensity = v },
        { "stars", Float, (c, v) => c.Stars = v },
        { "moon", Float, (c, v) => c.MoonSize = v },
        { "moonColor", Colour, (c, v) => c.MoonColor = v },
        { "shadows", Bool, (c, v) => c.LongShadows = v },
    };

    private static readonly FieldTable<SoundSource> SoundFields = new("sound", "sound")
    {
        {
            "clip", (b, c, v, what, scope) =>
            {
                if (!Values.TryText(v, out var name)) b.Wrong(scope, v, what, "a sound name");
                else if (b.Clip(name, v, what, scope, out var clip)) c.Clip = clip;
            }
        },
        { "volume", Float, (c, v) => c.Volume = v },
        { "loop", Bool, (c, v) => c.Loop = v },
        { "play", Bool, (c, v) => c.PlayOnCreate = v },
        { "spatial", Bool, (c, v) => c.Spatial = v },
        { "min", Float, (c, v) => c.MinDistance = v },
        { "max", Float, (c, v) => c.MaxDistance = v },
        { "channel", OneOf<SoundChannel>(), (c, v) => c.Channel = v },
    };

    private static readonly FieldTable<Acoustics> AcousticsFields = new("acoustics", "acoustics")
    {
        { "space", OneOf<AcousticSpace>(), (c, v) => c.Space = v },
        { "wet", Float, (c, v) => c.Wet = v },
    };

    private static readonly FieldTable<Animator> AnimatorFields = new("animator", "animator")
    {
        // Starting values of named booleans, e.g. bools: { isiddle: false }; code sets them later.
        { "bools", static (b, c, v, what, scope) => b.AnimatorBools(c, v, what, scope) },
    };

    private static readonly FieldTable<Speaker> SpeakerFields = new("speaker", "speaker")
    {
        { "who", Text, (c, v) => c.Who = v ?? "" },
    };

    private void AnimatorBools(Animator animator, YNode node, string what, FileScope scope)
    {
        if (node is YScalar { IsNull: true }) return;
        if (node is not YMap map)
        {
            Report(scope, node, $"{what} expects a mapping of names to true or false, not {Values.Shown(node)}");
            return;
        }
        foreach (var (key, value) in map.Entries)
            if (Read(Bool, value, $"{what} {key.Value}", scope, out var on)) animator.SetBool(key.Value, on);
    }

    private Component? Body(YNode node, FileScope scope)
    {
        if (node is not YMap map)
        {
            Report(scope, node, $"body expects a mapping with a kind, not {Values.Shown(node)}");
            return null;
        }
        var kindNode = map.Get("kind");
        if (kindNode == null)
        {
            Report(scope, map, $"body needs a kind: {BodyKindChoices}");
            return null;
        }
        var kind = TextOf(kindNode, "body kind", scope);
        if (kind == null) return null;
        foreach (var (name, read) in BodyKinds)
            if (name == kind) return read(this, node, scope);
        Report(scope, kindNode, $"body kind expects {BodyKindChoices}, not '{kind}'");
        return null;
    }
}

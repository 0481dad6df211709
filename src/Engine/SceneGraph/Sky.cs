namespace Seram.Engine;

public enum SkyKind { Night, Dawn, Underground }

/// <summary>The colours and amounts of one kind of sky.</summary>
public readonly record struct SkyLook(Rgba Zenith, Rgba Horizon, Rgba AmbientSky, Rgba AmbientGround, float FogDensity, float Stars,
                                      float MoonSize, Rgba MoonColor, bool LongShadows = false);

/// <summary>
/// What is over a scene: the sky's colours, the fog that fades the distance into it, the light
/// that fills the shadows, stars and the moon. A scene without one is a moonlit night. Colours
/// are as seen on screen; the renderer works in its linear light. The kind gives the look; each
/// value set on top of it (in any order) replaces that one value.
/// </summary>
public sealed class Sky : Component
{
    public static readonly IReadOnlyDictionary<SkyKind, SkyLook> Looks = new Dictionary<SkyKind, SkyLook>
    {
        // Moonlit haze at the horizon, a deep blue-black overhead.
        [SkyKind.Night] = new(new(0.007f, 0.01f, 0.024f), new(0.15f, 0.165f, 0.22f), new(0.2f, 0.23f, 0.3f), new(0.09f, 0.09f, 0.1f),
                              0.03f, 1f, 1f, new(0.92f, 0.94f, 1f)),
        // A pale, warm horizon under a blue that is still cold; no stars left; the low sun's disc.
        [SkyKind.Dawn] = new(new(0.3f, 0.38f, 0.52f), new(0.86f, 0.7f, 0.58f), new(0.5f, 0.52f, 0.58f), new(0.3f, 0.26f, 0.22f),
                             0.03f, 0f, 2.2f, new(1f, 0.86f, 0.62f), LongShadows: true),
        // Earth and concrete all round: a warm, dusty murk takes the distance.
        [SkyKind.Underground] = new(new(0.08f, 0.066f, 0.052f), new(0.17f, 0.14f, 0.11f), new(0.4f, 0.35f, 0.3f), new(0.26f, 0.22f, 0.18f),
                                    0.06f, 0f, 0f, Rgba.Black),
    };

    private Rgba? zenith, horizon, ambientSky, ambientGround, moonColor;
    private float? fogDensity, stars, moonSize;
    private bool? longShadows;

    public SkyKind Kind { get; set; } = SkyKind.Night;
    private SkyLook Look => Looks[Kind];

    /// <summary>Straight up.</summary>
    public Rgba Zenith { get => zenith ?? Look.Zenith; set => zenith = value; }
    /// <summary>At the horizon; the fog takes this colour, so distance melts into the sky.</summary>
    public Rgba Horizon { get => horizon ?? Look.Horizon; set => horizon = value; }
    /// <summary>Light that reaches every surface from the sky (from above) and the ground (from below).</summary>
    public Rgba AmbientSky { get => ambientSky ?? Look.AmbientSky; set => ambientSky = value; }
    public Rgba AmbientGround { get => ambientGround ?? Look.AmbientGround; set => ambientGround = value; }
    /// <summary>How fast the fog thickens, per metre.</summary>
    public float FogDensity { get => fogDensity ?? Look.FogDensity; set => fogDensity = value; }
    /// <summary>0 to 1: how many stars show.</summary>
    public float Stars { get => stars ?? Look.Stars; set => stars = value; }
    /// <summary>The moon's (or low sun's) disc, drawn opposite the scene's directional light; 0 hides it.</summary>
    public float MoonSize { get => moonSize ?? Look.MoonSize; set => moonSize = value; }
    public Rgba MoonColor { get => moonColor ?? Look.MoonColor; set => moonColor = value; }
    /// <summary>Models cast long soft shadows away from the low sun (the scene's directional light) onto the ground they stand on.</summary>
    public bool LongShadows { get => longShadows ?? Look.LongShadows; set => longShadows = value; }

    /// <summary>The sky of a scene: its first active one, or the default night.</summary>
    public static Sky Of(World world)
    {
        // The walk is finished even after a find: a walk left midway does not give back its path list.
        Sky? found = null;
        foreach (var o in world.AllActive())
            if (found == null && o.Get<Sky>() is { } s) found = s;
        return found ?? DefaultNight;
    }

    private static readonly Sky DefaultNight = new();
}

using System.Numerics;

namespace Seram.Tools.Models;

/// <summary>The player's own hand, seen from the eye (the people and ghosts are in People and Ghosts).</summary>
public static class Figures
{
    private static Quaternion Rx(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180f);

    public static IEnumerable<Builder> All()
    {
        yield return Hands();
    }

    private static Builder Hands()
    {
        // Seen from the eye: the origin is the camera, +Z the gaze. The right hand grips the torch low
        // on the right; the lens's bright rim shows from behind. (The left hand is out of view.)
        var b = new Builder("hands");
        b.Extras["gait"] = "held";
        // Under the eye: its shadow would be a blot at the player's feet.
        b.Extras["shadow"] = false;
        const string skin = "#a8744e", sleeve = "#2a3040";
        b.Begin("ArmR", new Vector3(-0.26f, -0.36f, 0.02f));
        b.Tex("cloth.png", 3);
        b.Beam(new Vector3(-0.28f, -0.4f, 0.0f), new Vector3(-0.17f, -0.27f, 0.27f), 0.085f, 0.085f, sleeve);
        b.Tex("skin.png", 4);
        b.Ball(new Vector3(-0.16f, -0.255f, 0.31f), new Vector3(0.038f, 0.034f, 0.05f), skin, 8);
        // Fingers round the barrel.
        for (int i = 0; i < 4; i++)
            b.Box(new Vector3(-0.135f, -0.232f - i * 0.002f, 0.3f + i * 0.018f), new Vector3(0.02f, 0.016f, 0.016f), skin);
        b.Box(new Vector3(-0.16f, -0.215f, 0.33f), new Vector3(0.014f, 0.012f, 0.05f), skin);
        // The torch: a grey barrel, a wider head and the lit lens with its bright rim.
        b.Tex("metal.png", 8);
        b.Cylinder(new Vector3(-0.15f, -0.235f, 0.26f), 0.02f, 0.2f, 10, "#6a6a72", rot: Rx(90));
        b.Cylinder(new Vector3(-0.15f, -0.235f, 0.46f), 0.024f, 0.045f, 10, "#7a7a82", rot: Rx(90), rTop: 0.03f);
        b.Glow();
        b.Lathe(new Vector3(-0.15f, -0.235f, 0.503f), new[] { (0.026f, 0f), (0.031f, 0.004f) }, 12, "#fff2d0", rot: Rx(90));
        b.Cylinder(new Vector3(-0.15f, -0.235f, 0.505f), 0.026f, 0.003f, 10, "#fff6e0", rot: Rx(90));
        return b;
    }
}

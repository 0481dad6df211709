/*
 * Checks that footsteps sound by distance walked and take their clip from the ground underfoot.
 * Walkway builds a body with a sound source on its PlayerFoot child and two ground volumes further
 * along Z. WalkTo moves the body in short steps, and Clips picks the footstep sounds out of
 * everything the silent sound device recorded.
 */
using System.Numerics;
using Seram.Engine;
using static Seram.Game.Tests.Story.StoryRig;

namespace Seram.Game.Tests.Actors;

public class FootstepsTests
{
    private static (World World, SilentSound Sound, SceneObject Body) Walkway(string ground = "earth")
    {
        var sound = new SilentSound();
        var scenes = new CodeScenes().Scene("Walk", () =>
        {
            var foot = Owner("PlayerFoot", new SoundSource { Spatial = false });
            var body = Body(Vector3.Zero, new Footsteps { ground = ground, stride = 1f });
            body.AddChild(foot);
            return new[]
            {
                body,
                Volume("Porch", "Ground-Wood", new Vector3(0, 0, 10)),
                Volume("Puddle", "Ground-water", new Vector3(0, 0, 20)),
            };
        });
        var w = Start(scenes, "Walk", sound);
        return (w, sound, w.Get("Player"));
    }

    /// <summary>Walks the body along +Z in 0.1 m steps, one physics step each.</summary>
    private static void WalkTo(World w, SceneObject body, float z)
    {
        while (body.Position.Z < z - 1e-4f) w.MoveTo(body, body.Position + new Vector3(0, 0, 0.1f));
    }

    private static string[] Clips(SilentSound s) => s.Played.Where(p => p.Clip.StartsWith("step_", StringComparison.Ordinal)).Select(p => p.Clip).ToArray();

    [Fact]
    public void A_step_sounds_every_stride_in_turn_of_the_takes()
    {
        var (w, sound, body) = Walkway();
        // The extra 0.05 m puts the end clearly past the third one-metre stride, whatever rounding
        // the repeated 0.1 m moves add up.
        WalkTo(w, body, 3.05f);
        Assert.Equal(new[] { "step_earth_2", "step_earth_3", "step_earth_1" }, Clips(sound));
        Assert.All(sound.Played, p => Assert.True(p.OneShot));
    }

    [Theory]
    [InlineData(10f, "wood")]
    [InlineData(20f, "water")]
    [InlineData(15f, "stone")]
    public void A_ground_volume_changes_the_step_and_leaving_it_restores_the_scene_ground(float z, string expected)
    {
        var (w, sound, body) = Walkway("stone");
        // The body is placed half a metre before the middle and stepped once, then the record is
        // cleared, so only sounds from the walk are judged. At 15 there is no volume, so the
        // scene's stone stays in force.
        body.Position = new Vector3(0, 0, z - 0.5f);
        w.Step(Step);
        sound.Played.Clear();
        WalkTo(w, body, z + 0.55f);
        Assert.Equal(expected, body.Get<Footsteps>()!.Underfoot);
        Assert.All(Clips(sound), c => Assert.StartsWith($"step_{expected}_", c));
        WalkTo(w, body, z + 3f);
        Assert.Equal("stone", body.Get<Footsteps>()!.Underfoot);
    }

    [Fact]
    public void A_teleport_is_not_a_walk()
    {
        var (w, sound, body) = Walkway();
        // Moves of 40 m and 35 m would be dozens of strides if they were counted as walking.
        w.MoveTo(body, new Vector3(0, 0, 40));
        w.MoveTo(body, new Vector3(0, 0, 5));
        Assert.Empty(Clips(sound));
    }
}

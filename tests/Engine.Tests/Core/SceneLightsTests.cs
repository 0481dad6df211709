using System.Globalization;
using System.Numerics;
using Seram.Engine;

namespace Seram.Engine.Tests.Core;

public sealed class SceneLightsTests
{
    private static World WorldWith(params SceneObject[] roots)
    {
        var world = new World(new WorldOptions { Scenes = new CodeScenes().Scene("S", () => roots) });
        world.Scenes.LoadNow("S");
        return world;
    }

    private static SceneObject Lamp(string name, Vector3 at, LightKind kind = LightKind.Point)
    {
        var o = new SceneObject(name) { LocalPosition = at };
        o.Add(new Light { Kind = kind, Range = 5, Intensity = 2, Color = new Rgba(1, 0.5f, 0) });
        return o;
    }

    [Fact]
    public void A_light_on_an_inactive_object_gives_no_light()
    {
        var post = new SceneObject("Post");
        post.AddChild(Lamp("Head", new Vector3(0, 3, 0)));
        var world = WorldWith(post);
        var lights = new SceneLights();
        lights.Gather(world, Vector3.Zero);
        Assert.Equal(1, lights.Count);
        Assert.Equal(new Vector3(0, 3, 0), lights.Positions[0]);
        // Linear colour times intensity.
        Assert.Equal(new Vector3(2, 0.5f, 0), lights.Colors[0]);

        post.SetActive(false);
        lights.Gather(world, Vector3.Zero);
        Assert.Equal(0, lights.Count);
    }

    [Fact]
    public void A_scene_directional_light_replaces_the_moon()
    {
        var world = WorldWith(new SceneObject("Empty"));
        var lights = new SceneLights();
        lights.Gather(world, Vector3.Zero);
        Assert.Equal(SceneLights.DefaultMoonColor, lights.MoonColor);

        var sun = Lamp("Dawn", Vector3.Zero, LightKind.Directional);
        sun.LocalRotation = MathUtil.Euler(90, 0, 0);
        world.Add(sun);
        lights.Gather(world, Vector3.Zero);
        Assert.Equal(0, lights.Count);
        Assert.Equal(new Vector3(2, 0.5f, 0), lights.MoonColor);
        Assert.Equal(-1f, lights.MoonDirection.Y, 3);
    }

    [Fact]
    public void Beyond_the_shaders_limit_the_nearest_lights_are_kept()
    {
        var lamps = Enumerable.Range(0, SceneLights.Max + 8).Select(i => Lamp("L" + i, new Vector3(0, 0, 10 * i))).ToArray();
        var world = WorldWith(lamps.Reverse().ToArray());
        var lights = new SceneLights();
        lights.Gather(world, Vector3.Zero);
        Assert.Equal(SceneLights.Max, lights.Count);
        var kept = lights.Sources.Select(l => l!.Owner.Name).OrderBy(n => int.Parse(n[1..], CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(Enumerable.Range(0, SceneLights.Max).Select(i => "L" + i), kept);
    }
}

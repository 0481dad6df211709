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

    [Fact]
    public void A_view_keeps_only_lamps_whose_reach_it_sees_and_gives_their_places_to_lamps_in_view()
    {
        // Looking down +z from the origin: a row of lamps behind the eye, nearer than those ahead.
        var behind = Enumerable.Range(0, SceneLights.Max).Select(i => Lamp("B" + i, new Vector3(0, 0, -6 - i))).ToArray();
        var ahead = Enumerable.Range(0, 4).Select(i => Lamp("A" + i, new Vector3(0, 0, 30 + 5 * i))).ToArray();
        // Behind, but its reach (5 m) comes past the eye into the view.
        var grazing = Lamp("Grazing", new Vector3(0, 0, -3));
        var world = WorldWith(behind.Concat(ahead).Append(grazing).ToArray());
        var view = new ViewVolume(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 0.1f, 200f);
        var lights = new SceneLights();

        lights.Gather(world, Vector3.Zero);
        Assert.DoesNotContain(lights.Sources.Take(lights.Count), l => l!.Owner.Name.StartsWith('A'));

        lights.Gather(world, Vector3.Zero, view);
        var kept = lights.Sources.Take(lights.Count).Select(l => l!.Owner.Name).Order().ToArray();
        Assert.Equal(new[] { "A0", "A1", "A2", "A3", "Grazing" }, kept);
    }
}

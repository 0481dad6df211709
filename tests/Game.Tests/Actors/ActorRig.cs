using System.Numerics;
using Seram.Engine;

namespace Seram.Game.Tests.Actors;

/// <summary>Small code scenes for the moving characters, with the two scare scenes to end in.</summary>
internal static class ActorRig
{
    public const float Step = 0.02f;

    public static CodeScenes Scenes(Func<IEnumerable<SceneObject>> build) => new CodeScenes()
        .Scene("Chase", build)
        .Scene("TakutKunti", () => new[] { new SceneObject("Kunti") })
        .Scene("TakutHantu", () => new[] { new SceneObject("Hantu") });

    /// <summary>Loads the scene; no frame has run yet, so the first <see cref="World.Step"/> is the creation frame.</summary>
    public static World Load(Func<IEnumerable<SceneObject>> build)
    {
        var w = new World(new WorldOptions { Scenes = Scenes(build), RandomSeed = 1 });
        w.Scenes.LoadNow("Chase");
        return w;
    }

    public static SceneObject At(string name, Vector3 position, params Component[] components)
    {
        var o = new SceneObject(name) { LocalPosition = position };
        foreach (var c in components) o.Add(c);
        return o;
    }

    public static Collider Trigger(float size = 1f) => new() { Size = new Vector3(size), IsTrigger = true };

    public static void Run(this World w, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) w.Step(Step);
    }

    public static SceneObject Get(this World w, string name) =>
        w.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object \"{name}\"");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

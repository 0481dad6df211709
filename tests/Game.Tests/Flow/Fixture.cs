using System.Numerics;
using Seram.Engine;

namespace Seram.Game.Tests.Flow;

/// <summary>Small code-built worlds for the flow and text tests.</summary>
internal static class Fixture
{
    public const float Frame = 1f / 60f;

    /// <summary>The repository's content folder, found upwards from the test binaries.</summary>
    public static string ContentDir() => ContentFolder.OfRepository();

    public static SceneObject Obj(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (var c in components) o.Add(c);
        return o;
    }

    public static SceneObject At(this SceneObject o, float x, float y, float z)
    {
        o.LocalPosition = new Vector3(x, y, z);
        return o;
    }

    public static SceneObject With(this SceneObject o, params SceneObject[] children)
    {
        foreach (var c in children) o.AddChild(c);
        return o;
    }

    /// <summary>A world whose first scene "Intro" holds the progress and language owners.</summary>
    public static World NewWorld(CodeScenes scenes, SettingsStore? prefs = null, Log? log = null, string appId = "seram")
    {
        log ??= new Log(null, echo: false);
        if (!scenes.HasScene("Intro"))
            scenes.Scene("Intro", () => new[]
            {
                Obj("GameMain", new GameMain { appuniqueid = appId }),
                Obj("GameLanguage", new GameLanguage()),
            });
        var world = new World(new WorldOptions { Scenes = scenes, Log = log, Prefs = prefs ?? SettingsStore.InMemory(log), RandomSeed = 1 });
        world.Scenes.LoadNow("Intro");
        world.Step(Frame);
        return world;
    }

    public static void Run(this World world, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++) world.Step(Frame);
    }

    /// <summary>Steps until the scene is active (loads are applied at the end of the frame they are asked for).</summary>
    public static void StepUntilScene(this World world, string name, float timeout = 10f)
    {
        for (float t = 0; t < timeout && world.Scenes.ActiveScene.Name != name; t += Frame) world.Step(Frame);
        Assert.Equal(name, world.Scenes.ActiveScene.Name);
    }
}

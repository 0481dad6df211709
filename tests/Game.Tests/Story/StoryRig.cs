using System.Numerics;
using Seram.Engine;

namespace Seram.Game.Tests.Story;

/// <summary>Builds small code scenes and steps them on a fixed 0.02 s clock.</summary>
internal static class StoryRig
{
    public const float Step = 0.02f;

    public static World NewWorld(CodeScenes scenes, SilentSound? sound = null) =>
        new(new WorldOptions { Scenes = scenes, Sound = sound, RandomSeed = 1 });

    /// <summary>Loads the scene and runs its first frame, where creation steps run: time 0 for its behaviours.</summary>
    public static World Start(CodeScenes scenes, string scene, SilentSound? sound = null)
    {
        var w = NewWorld(scenes, sound);
        w.Scenes.LoadNow(scene);
        w.Step(Step);
        return w;
    }

    public const string RecordKey = "xxx";

    /// <summary>
    /// A world that first runs an "Intro" with the progress and language owners (language as
    /// stored under "GameLanguage"), then loads the scene and runs its first frame.
    /// </summary>
    public static World StartGame(CodeScenes scenes, string scene, string language = "en", SilentSound? sound = null)
    {
        scenes.Scene("Intro", () => new[]
        {
            Owner("GameMain", new GameMain()),
            Owner("GameLanguage", new GameLanguage()),
        });
        var w = NewWorld(scenes, sound);
        w.Prefs.Set("GameLanguage", language);
        w.Scenes.LoadNow("Intro");
        w.Step(Step);
        w.Scenes.LoadNow(scene);
        w.Step(Step);
        return w;
    }

    public static SceneObject Owner(string name, params Component[] components)
    {
        var o = new SceneObject(name);
        foreach (var c in components) o.Add(c);
        return o;
    }

    /// <summary>The monologue bubble: a child "Text" carrying the line.</summary>
    public static SceneObject Bubble()
    {
        var text = new SceneObject("Text");
        text.Add(new TextWidget());
        var o = Owner("NgomongDewe", new NgomongDeweText());
        o.AddChild(text);
        return o;
    }

    /// <summary>Steps whole frames covering the given seconds.</summary>
    public static void Run(this World w, float seconds)
    {
        int frames = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < frames; i++) w.Step(Step);
    }

    public static SceneObject Obj(string name, Vector3 position = default, string tag = "Untagged", params SceneObject[] children)
    {
        var o = new SceneObject(name) { Tag = tag, LocalPosition = position };
        foreach (var c in children) o.AddChild(c);
        return o;
    }

    /// <summary>A 2 m trigger box.</summary>
    public static SceneObject Volume(string name, string tag, Vector3 position, params SceneObject[] children)
    {
        var o = Obj(name, position, tag, children);
        o.Add(new Collider { Size = new Vector3(2), IsTrigger = true });
        return o;
    }

    /// <summary>The walking body: a small trigger collider on an object named "Player".</summary>
    public static SceneObject Body(Vector3 position, params Behaviour[] behaviours)
    {
        var o = Obj("Player", position);
        o.Add(new Collider { Size = new Vector3(0.5f), IsTrigger = true });
        foreach (var b in behaviours) o.Add(b);
        return o;
    }

    /// <summary>Puts the body somewhere and runs one frame, so the physics step reports what it touches.</summary>
    public static void MoveTo(this World w, SceneObject body, Vector3 position)
    {
        body.Position = position;
        w.Step(Step);
    }

    public static SceneObject Get(this World w, string name) =>
        w.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object \"{name}\"");
}

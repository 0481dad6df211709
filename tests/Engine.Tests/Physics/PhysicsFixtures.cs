using System.Numerics;
using Seram.Engine;

namespace Seram.Engine.Tests.Physics;

/// <summary>Records every trigger notice its object receives, in arrival order.</summary>
public sealed class Contacts : Behaviour
{
    public List<(SceneObject Self, Collider Other, bool Enter, long Frame)> Seen = new();

    public override void OnTriggerEnter(Collider other) => Seen.Add((Owner, other, true, Time.Frame));
    public override void OnTriggerLeave(Collider other) => Seen.Add((Owner, other, false, Time.Frame));
}

public static class PhysicsFixtures
{
    public const float Dt = 0.02f;

    public static World NewWorld() => new(new WorldOptions { Scenes = new CodeScenes(), RandomSeed = 1 });

    public static SceneObject Box(string name, Vector3 pos, Vector3 size, bool trigger, params Component[] more)
    {
        var o = new SceneObject(name) { LocalPosition = pos };
        o.Add(new Collider { Shape = ColliderShape.Box, Size = size, IsTrigger = trigger });
        foreach (var c in more) o.Add(c);
        return o;
    }

    public static SceneObject Sphere(string name, Vector3 pos, float radius, bool trigger, params Component[] more)
    {
        var o = new SceneObject(name) { LocalPosition = pos };
        o.Add(new Collider { Shape = ColliderShape.Sphere, Radius = radius, IsTrigger = trigger });
        foreach (var c in more) o.Add(c);
        return o;
    }

    /// <summary>"A>B" or "A<B" for every notice, where the receiving object comes first.</summary>
    public static List<string> Lines(List<(SceneObject Self, Collider Other, bool Enter, long Frame)> seen) =>
        seen.Select(s => $"{s.Frame}:{s.Self.Name}{(s.Enter ? ">" : "<")}{s.Other.Owner.Name}").ToList();
}

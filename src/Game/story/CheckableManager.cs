using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// Keeps collected story objects gone: removes them when a scene starts, stages a few story
/// objects out of reach, and offers the hide/unhide and template primitives the story uses.
/// </summary>
public sealed class CheckableManager : Behaviour
{
    /// <summary>How far a hidden story object waits below its place.</summary>
    public const float HideOffset = 500f;

    /// <summary>One staging rule: until the item is collected the first objects wait out of reach; once it is, the second do.</summary>
    public sealed record Staging(string Item, string[] HiddenUntil, string[] HiddenAfter);

    /// <summary>The story objects staged by what the player has collected, applied in this order when a scene starts.</summary>
    public static readonly Staging[] Stagings =
    {
        new("Checkable-koksepi", new[] { "Checkable-kemanaya", "Checkable-kaburnaikmobil" }, Array.Empty<string>()),
        new("Linggis(Clone)", new[] { "Checkable-pintumasukbunker", "StartPoint-ayonyarikunci" }, new[] { "AudioTrigger-Audio37" }),
        new("Checkable-dargodipenjara", new[] { "TerowonganbuntuRandomSpawner" }, new[] { "AudioTrigger-Audio38" }),
        new("KunciPenjara(Clone)", new[] { "Checkable-Bebaskandargo" }, Array.Empty<string>()),
    };

    public override void OnCreate()
    {
        var data = GameMain.Data(World);
        if (data != null)
        {
            var items = data.collectedItems;
            for (int i = 0; i < items.Count; i++)
            {
                var o = World.Find(items[i]);
                if (o != null) World.Remove(o);
            }
        }
        foreach (var rule in Stagings)
            foreach (var name in IsCollected(World, rule.Item) ? rule.HiddenAfter : rule.HiddenUntil)
                HideObject(World, true, name);
    }

    public static bool IsCollected(World world, string cName)
    {
        var data = GameMain.Data(world);
        if (data == null) return false;
        var items = data.collectedItems;
        for (int i = 0; i < items.Count; i++)
            if (string.Equals(items[i], cName, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary><see cref="IsCollected(World, string)"/> in the world played on this thread.</summary>
    public static bool IsCollected(string cName) => GameState.Ambient is { } s && IsCollected(s.World, cName);

    /// <summary><see cref="CollectObjectWOD(World, string)"/> in the world played on this thread.</summary>
    public static void CollectObjectWOD(string objectname)
    {
        if (GameState.Ambient is { } s) CollectObjectWOD(s.World, objectname);
    }

    /// <summary>Records the item as collected (saved at once) and removes it from the world.</summary>
    public static void CollectObject(World world, string objectname)
    {
        CollectObjectWOD(world, objectname);
        var o = world.Find(objectname);
        if (o != null) world.Remove(o);
    }

    /// <summary>Records the item as collected and saves, leaving the object where it is.</summary>
    public static void CollectObjectWOD(World world, string objectname)
    {
        var data = GameMain.Data(world);
        if (data == null) return;
        data.collectedItems.Add(objectname);
        GameMain.SaveData(world);
    }

    public static void HideObject(World world, bool tohide, string objName)
    {
        var o = world.Find(objName);
        if (o == null) return;
        o.Position += new Vector3(0, tohide ? -HideOffset : HideOffset, 0);
    }

    public static void ShowAnObject(World world, string oname) => world.Instantiate(oname);
}

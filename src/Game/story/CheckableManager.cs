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

    public override void OnCreate()
    {
        GameWorld.Current = World;
        var data = GameMain.gdt;
        if (data != null)
        {
            var items = data.collectedItems;
            for (int i = 0; i < items.Count; i++)
            {
                var o = World.Find(items[i]);
                if (o != null) World.Remove(o);
            }
        }

        if (!IsCollected("Checkable-koksepi"))
        {
            HideObject(true, "Checkable-kemanaya");
            HideObject(true, "Checkable-kaburnaikmobil");
        }
        if (!IsCollected("Linggis(Clone)"))
        {
            HideObject(true, "Checkable-pintumasukbunker");
            HideObject(true, "StartPoint-ayonyarikunci");
        }
        else
        {
            HideObject(true, "AudioTrigger-Audio37");
        }
        if (!IsCollected("Checkable-dargodipenjara")) HideObject(true, "TerowonganbuntuRandomSpawner");
        else HideObject(true, "AudioTrigger-Audio38");
        if (!IsCollected("KunciPenjara(Clone)")) HideObject(true, "Checkable-Bebaskandargo");
    }

    public static bool IsCollected(string cName)
    {
        var data = GameMain.gdt;
        if (data == null) return false;
        var items = data.collectedItems;
        for (int i = 0; i < items.Count; i++)
            if (string.Equals(items[i], cName, StringComparison.Ordinal)) return true;
        return false;
    }

    public static void CollectObject(string objectname)
    {
        CollectObjectWOD(objectname);
        var world = GameWorld.Current;
        var o = world?.Find(objectname);
        if (o != null) world!.Remove(o);
    }

    public static void CollectObjectWOD(string objectname)
    {
        var data = GameMain.gdt;
        if (data == null) return;
        data.collectedItems.Add(objectname);
        GameMain.SaveData();
    }

    public static void HideObject(bool tohide, string objName)
    {
        var o = GameWorld.Current?.Find(objName);
        if (o == null) return;
        o.Position += new Vector3(0, tohide ? -HideOffset : HideOffset, 0);
    }

    public static void ShowAnObject(string oname) => GameWorld.Current?.Instantiate(oname);
}

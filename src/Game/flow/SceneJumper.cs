using Seram.Engine;

namespace Seram.Game;

/// <summary>On the player: walking into a volume tagged "SceneJumper" loads the scene its name ends with, 2 s later, under a loading cover.</summary>
public sealed class SceneJumper : Behaviour
{
    // The covers raised for changes still waiting, by target, so a refused target takes its own covers down.
    private readonly List<(string Target, SceneObject Cover)> covers = new();

    public override void OnTriggerEnter(Collider other)
    {
        var volume = other.Owner;
        if (!string.Equals(volume.Tag, "SceneJumper", StringComparison.Ordinal)) return;
        var target = volume.Name.Replace("SceneJumper-", "", StringComparison.Ordinal);
        Cover(target);
        StartRoutine(StartScene(target));
    }

    public IEnumerator<Wait> StartScene(string scenetoload)
    {
        Cover(scenetoload);
        yield return Wait.Seconds(2f);
        World.Scenes.Load(scenetoload, refused: () => Uncover(scenetoload));
    }

    private void Cover(string target)
    {
        var cover = World.Instantiate("LoadingSceneOverlay");
        if (cover != null) covers.Add((target, cover));
    }

    private void Uncover(string target)
    {
        for (int i = covers.Count - 1; i >= 0; i--)
        {
            if (!string.Equals(covers[i].Target, target, StringComparison.Ordinal)) continue;
            World.Remove(covers[i].Cover);
            covers.RemoveAt(i);
        }
    }
}

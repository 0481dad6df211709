using Seram.Engine;

namespace Seram.Game;

/// <summary>On the player: walking into a volume tagged "SceneJumper" loads the scene its name ends with, 2 s later, under a loading cover.</summary>
public sealed class SceneJumper : Behaviour
{
    public override void OnTriggerEnter(Collider other)
    {
        var volume = other.Owner;
        if (!string.Equals(volume.Tag, "SceneJumper", StringComparison.Ordinal)) return;
        World.Instantiate("LoadingSceneOverlay");
        var target = volume.Name.Replace("SceneJumper-", "", StringComparison.Ordinal);
        StartRoutine(StartScene(target));
    }

    public IEnumerator<Wait> StartScene(string scenetoload)
    {
        World.Instantiate("LoadingSceneOverlay");
        yield return Wait.Seconds(2f);
        World.Scenes.Load(scenetoload);
    }
}

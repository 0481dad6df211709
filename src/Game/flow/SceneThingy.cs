using Seram.Engine;

namespace Seram.Game;

/// <summary>Lets a control load a scene, with no cover.</summary>
public sealed class SceneThingy : Behaviour
{
    public void OpenScene([SceneName] string scene) => World.Scenes.Load(scene);
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>Scene loads called from an animation's marked frame.</summary>
public sealed class AnimTrigger : Behaviour
{
    public void OpenScene1() => World.Scenes.Load("Scene1");

    public void OpenScene2() => World.Scenes.Load("Scene2");
}

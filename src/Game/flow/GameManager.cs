using Seram.Engine;

namespace Seram.Game;

/// <summary>Long-lived holder of the run-state flag that alerts switch off while they are open.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? instance;

    public bool isrunning;

    public override void OnCreate()
    {
        if (instance != null && instance != this && instance.World == World && !instance.Owner.IsRemoved)
        {
            World.Remove(Owner);
            return;
        }
        instance = this;
        World.KeepAcrossScenes(Owner);
    }
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>Long-lived holder of the run-state flag that alerts switch off while they are open.</summary>
public sealed class GameManager : Behaviour
{
    public static GameManager? instance;

    public bool isrunning = false;

    public override void OnCreate()
    {
        instance = this;
        World.KeepAcrossScenes(Owner);
    }
}

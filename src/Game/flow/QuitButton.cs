using Seram.Engine;

namespace Seram.Game;

/// <summary>On the desktop the menu can close the game.</summary>
public sealed class QuitButton : Behaviour
{
    public void Quit()
    {
        World.Log.Info("Quit");
        World.Quit();
    }
}

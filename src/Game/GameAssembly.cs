namespace Seram.Game;

/// <summary>Marker for finding the game assembly: its behaviours are registered by name for content files.</summary>
public static class GameAssembly
{
    public static System.Reflection.Assembly Assembly => typeof(GameAssembly).Assembly;
}

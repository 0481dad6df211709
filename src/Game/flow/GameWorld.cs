using Seram.Engine;

namespace Seram.Game;

/// <summary>The world the class-wide game operations (saving, the registry) act on.</summary>
internal static class GameWorld
{
    public static World? Current;
}

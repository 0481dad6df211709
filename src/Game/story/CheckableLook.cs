using Seram.Engine;

namespace Seram.Game;

/// <summary>On an inspectable volume: what lights up when the player aims at it (grandma for the question to her).</summary>
public sealed class CheckableLook : Behaviour
{
    public SceneObject? shows;
}

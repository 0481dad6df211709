using Seram.Engine;

namespace Seram.Game;

/// <summary>On the offline screen: the player chose to play without a connection.</summary>
public sealed class OfflineChoice : Behaviour
{
    /// <summary>The menu stops asking for the rest of this run.</summary>
    public void PlayOffline() => ServiceAddresses.For(World).PlayingOffline = true;

    /// <summary>The menu stops asking for good: the option "Check the connection at start" goes off.</summary>
    public void NeverCheck()
    {
        PlayOffline();
        GameOptions.For(World).CheckConnection = false;
    }
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>On the offline screen: the player chose to play without a connection, so the menu stops asking this run.</summary>
public sealed class OfflineChoice : Behaviour
{
    public void PlayOffline() => ServiceAddresses.For(World).PlayingOffline = true;
}

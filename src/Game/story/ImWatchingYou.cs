using System.Numerics;
using Seram.Engine;

namespace Seram.Game;

/// <summary>A head that stares at the player while <see cref="watching"/> is on and snaps back to rest otherwise.</summary>
public sealed class ImWatchingYou : Behaviour
{
    public SceneObject? head;
    public Quaternion currentHeadRotation = Quaternion.Identity;
    public bool watching;
    public SceneObject? playerEye;

    public override void OnCreate()
    {
        if (head != null) currentHeadRotation = head.Rotation;
        playerEye = World.Find("PlayerCamera");
    }

    public override void OnFrame()
    {
        if (head == null) return;
        if (!watching) head.Rotation = currentHeadRotation;
        // Without a player camera in the scene there is nothing to stare at.
        else if (playerEye != null) head.LookAt(playerEye.Position);
    }
}

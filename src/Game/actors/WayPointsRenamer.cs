using Seram.Engine;

namespace Seram.Game;

/// <summary>Names the direct children of its object as one route's waypoints: WpName-0, WpName-1, ... in child order.</summary>
public sealed class WayPointsRenamer : Behaviour
{
    public string WpName = "WayPointNameHere";

    public override void OnCreate()
    {
        var children = Owner.Children;
        for (int i = 0; i < children.Count; i++) children[i].Name = WpName + "-" + i;
    }
}

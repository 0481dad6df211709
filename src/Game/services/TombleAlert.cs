using Seram.Engine;

namespace Seram.Game;

/// <summary>Pops up an alert window with a title and a message; the game counts as not running until it is closed.</summary>
public sealed class TombleAlert : Behaviour
{
    public static TombleAlert? me;

    public Template? calert;
    public string alerttitle = "Alert Title";
    public string alertcontent = "Alert Content";

    public override void OnCreate()
    {
        if (me != null && me != this && me.World == World && !me.Owner.IsRemoved)
        {
            World.Remove(Owner);
            return;
        }
        World.KeepAcrossScenes(Owner);
        me = this;
    }

    public void Alert(string title, string content)
    {
        alerttitle = title;
        alertcontent = content;
        World.Instantiate(calert);
        if (GameManager.instance is { } gm) gm.isrunning = false;
    }
}

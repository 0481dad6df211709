using Seram.Engine;

namespace Seram.Game;

#pragma warning disable CS8981, IDE1006 // the scene content names the alert window's behaviour in lower case
/// <summary>The alert window: shows the alert service's latest title and message; closing it lets the game run again.</summary>
public sealed class calert : Behaviour
#pragma warning restore CS8981, IDE1006
{
    public TextWidget? alerttitle;
    public TextWidget? alertcontent;

    public override void OnCreate()
    {
        if (Owner.Get<Widget>() is { } panel) panel.BlocksBelow = true;
        var service = TombleAlert.Of(World);
        if (service == null) return;
        if (alerttitle != null) alerttitle.Text = service.alerttitle;
        if (alertcontent != null) alertcontent.Text = service.alertcontent;
    }

    public void CloseAlert()
    {
        World.Remove(Owner);
    }
}

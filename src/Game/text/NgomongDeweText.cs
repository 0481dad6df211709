using Seram.Engine;

namespace Seram.Game;

/// <summary>The monologue bubble: its child "Text" shows the line.</summary>
public sealed class NgomongDeweText : Behaviour
{
    /// <summary>
    /// A new remark takes the place of one still on screen: the older bubble is hidden (it stays until
    /// its own time is up), so two lines said close together never print over each other.
    /// </summary>
    public override void OnCreate()
    {
        foreach (var o in World.AllObjects())
            if (o != Owner && o.ActiveSelf && o.Get<NgomongDeweText>() != null) o.SetActive(false);
    }

    public void SetText(string msg)
    {
        var w = Owner.FindChild("Text")?.Get<TextWidget>();
        if (w != null) w.Text = msg;
    }
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>The monologue bubble: its child "Text" shows the line.</summary>
public sealed class NgomongDeweText : Behaviour
{
    public void SetText(string msg)
    {
        var w = Owner.FindChild("Text")?.Get<TextWidget>();
        if (w != null) w.Text = msg;
    }
}

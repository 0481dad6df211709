using Seram.Engine;

namespace Seram.Game;

/// <summary>A label written in English, shown in the current language; re-read every frame so a switch shows at once.</summary>
public sealed class Say : Behaviour
{
    public string defaultText = "Default Text";
    public TextWidget? currentText;

    public override void OnCreate() => currentText = Owner.Get<TextWidget>();

    public override void OnFrame()
    {
        var gl = GameLanguage.For(this);
        if (currentText == null || gl == null) return;
        currentText.Text = gl.Say(defaultText);
    }
}

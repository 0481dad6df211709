using Seram.Engine;

namespace Seram.Game;

/// <summary>On a subtitle's text: the speaker's name above the line, in the current language, following a switch at once.</summary>
public sealed class SpeakerName : Behaviour
{
    public string en = "";
    public string id = "";

    private TextWidget? text;

    public override void OnCreate() => text = Owner.Get<TextWidget>();

    public override void OnFrame()
    {
        if (text == null) return;
        text.Speaker = GameLanguage.For(this)?.SayIdEn(id, en) ?? en;
    }
}

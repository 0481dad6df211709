using Seram.Engine;

namespace Seram.Game;

/// <summary>On a language button: marks it as the one that is on while <see cref="lang"/> is the current language.</summary>
public sealed class LanguageMark : Behaviour
{
    /// <summary>The language the button chooses, "en" or "id".</summary>
    public string lang = "en";

    private Button? button;
    private GameLanguage? heard;
    private readonly Action apply;

    public LanguageMark() => apply = Apply;

    public override void OnCreate()
    {
        button = Owner.Get<Button>();
        if (button != null) button.IsChoice = true;
        Listen();
        Apply();
    }

    // Shown again (a screen reopened), it catches up with a switch made while it was hidden.
    public override void OnEnabled()
    {
        Listen();
        Apply();
    }

    public override void OnDisabled()
    {
        if (heard != null) heard.Changed -= apply;
        heard = null;
    }

    private void Listen()
    {
        var gl = GameLanguage.For(this);
        if (gl == heard || gl == null) return;
        if (heard != null) heard.Changed -= apply;
        gl.Changed += apply;
        heard = gl;
    }

    private void Apply()
    {
        if (button != null) button.Selected = string.Equals(GameLanguage.For(this)?.currentLanguage, lang, StringComparison.Ordinal);
    }
}

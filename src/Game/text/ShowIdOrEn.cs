using Seram.Engine;

namespace Seram.Game;

/// <summary>Of two prepared objects, shows the one in the current language, and follows a switch at once.</summary>
public sealed class ShowIdOrEn : Behaviour
{
    public SceneObject? textid;
    public SceneObject? texten;

    private GameLanguage? heard;
    private readonly Action apply;

    public ShowIdOrEn() => apply = Apply;

    public override void OnCreate()
    {
        Listen();
        Apply();
    }

    // Shown again (a panel opened), it catches up with a switch made while it was hidden.
    public override void OnEnabled()
    {
        if (GameLanguage.For(this) == null) return;
        Listen();
        Apply();
    }

    public override void OnDisabled() => Unlisten();

    private void Listen()
    {
        var gl = GameLanguage.For(this);
        if (gl == heard) return;
        Unlisten();
        if (gl == null) return;
        gl.Changed += apply;
        heard = gl;
    }

    private void Unlisten()
    {
        if (heard != null) heard.Changed -= apply;
        heard = null;
    }

    private void Apply()
    {
        bool en = string.Equals(GameLanguage.For(this)?.currentLanguage, "en", StringComparison.Ordinal);
        textid?.SetActive(!en);
        texten?.SetActive(en);
    }
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>Of two prepared objects, shows the one in the language current when the scene starts.</summary>
public sealed class ShowIdOrEn : Behaviour
{
    public SceneObject? textid;
    public SceneObject? texten;

    public override void OnCreate()
    {
        bool en = string.Equals(GameLanguage.gl?.currentLanguage, "en", StringComparison.Ordinal);
        textid?.SetActive(!en);
        texten?.SetActive(en);
    }
}

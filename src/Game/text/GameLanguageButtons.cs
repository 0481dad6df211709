using Seram.Engine;

namespace Seram.Game;

/// <summary>Behind the language buttons of a screen.</summary>
public sealed class GameLanguageButtons : Behaviour
{
    public void SetLang(string lang) => GameLanguage.For(this)?.Setlanguage(lang);
}

/*
 * Checks how the stored language code decides which text is returned, and how a new choice is
 * stored. Owner puts the code into in-memory settings, builds a world and hands back the language
 * object from the static GameLanguage.gl, which the tests then question directly.
 */
using Seram.Engine;
using Seram.Game.Tests.Flow;
using static Seram.Game.Tests.Flow.Fixture;

namespace Seram.Game.Tests.Text;

public class GameLanguageTests
{
    private static GameLanguage Owner(string? stored, out World world)
    {
        var log = new Log(null, echo: false);
        var prefs = SettingsStore.InMemory(log);
        // The code must be stored before the world is built. With null nothing is stored, which
        // stands for a first start.
        if (stored != null) prefs.Set("GameLanguage", stored);
        world = NewWorld(new CodeScenes(), prefs, log);
        return GameLanguage.gl!;
    }

    /// <summary>
    /// Say translates only for exactly "id", so "ID" gets the key back, while SayIdEn gives English
    /// only for "en" and Indonesian otherwise. FindInDict ignores the code. Keys match by case and
    /// punctuation: "Loading.." has no row and gives "Untranslated".
    /// </summary>
    [Theory]
    // code, key, Say, FindInDict
    [InlineData("en", "Play", "Play", "Mainkan")]
    [InlineData("id", "Play", "Mainkan", "Mainkan")]
    [InlineData("ID", "Play", "Play", "Mainkan")]
    [InlineData("", "Play", "Play", "Mainkan")]
    [InlineData("id", "THE END", "TAMAT", "TAMAT")]
    [InlineData("id", "Loading...", "Memuat...", "Memuat...")]
    [InlineData("id", "loading...", "Untranslated", "Untranslated")]
    [InlineData("id", "Loading..", "Untranslated", "Untranslated")]
    [InlineData("en", "Some word.", "Some word.", "Untranslated")]
    [InlineData("id", "Some word.", "Untranslated", "Untranslated")]
    [InlineData("ID", "Default Text", "Default Text", "Untranslated")]
    [InlineData("id", "Hmmm...", "Hmmm...", "Hmmm...")]
    [InlineData("id", "Ooops. Sorry.", "Eh iya, sori sori.", "Eh iya, sori sori.")]
    [InlineData("id", "Visit https://seram.example for more info", "Kunjungi https://seram.example untuk info lebih lanjut", "Kunjungi https://seram.example untuk info lebih lanjut")]
    public void Texts_follow_the_code_exactly(string code, string key, string say, string dict)
    {
        var gl = Owner(code, out _);
        Assert.Equal(code, gl.currentLanguage);
        Assert.Equal(say, gl.Say(key));
        Assert.Equal(code == "en" ? "english" : "indonesia", gl.SayIdEn("indonesia", "english"));
        Assert.Equal(dict, gl.FindInDict(gl.langID, key));
    }

    [Fact]
    public void First_start_writes_english_and_a_choice_is_stored_and_takes_effect_at_once()
    {
        var gl = Owner(null, out var world);
        Assert.Equal("en", world.Prefs.Get("GameLanguage"));
        Assert.Contains("Current language: en", world.Log.Lines);
        // Every row has a key of its own.
        Assert.Equal(GameLanguage.Words.Length, gl.langID.Count);

        // The button object is given no reference to this world, so the choice reaches it through
        // shared state.
        new GameLanguageButtons().SetLang("id");
        Assert.Equal("id", world.Prefs.Get("GameLanguage"));
        Assert.Equal("Atur ulang", gl.Say("Reset"));

        gl.ResetLanguage();
        Assert.Equal("en", world.Prefs.Get("GameLanguage"));
        Assert.Equal("Reset", gl.Say("Reset"));
    }
}

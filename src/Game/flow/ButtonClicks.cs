using Seram.Engine;

namespace Seram.Game;

/// <summary>Behind the main menu's controls: play or continue, language, reset, about, links.</summary>
public sealed class ButtonClicks : Behaviour
{
    public SceneObject? loadingScreen;
    public SceneObject? resetScreen;
    public SceneObject? aboutscreen;

    public void StartGame()
    {
        var data = GameMain.gdt;
        if (data != null) OpenScene(data.scene);
    }

    public void BackToGame() => StartGame();

    public void OpenScene([SceneName] string scenename)
    {
        loadingScreen?.SetActive(true);
        // A scene that cannot load leaves the player in the menu, not behind the cover.
        World.Scenes.Load(scenename, refused: () => loadingScreen?.SetActive(false));
    }

    public void SetLang(string lang) => GameLanguage.gl?.Setlanguage(lang);

    public void ResetGame()
    {
        resetScreen?.SetActive(true);
        GameMain.ResetGame();
    }

    public void CloseResetScreen() => resetScreen?.SetActive(false);

    public void HideShowAbout(bool tohide) => aboutscreen?.SetActive(!tohide);

    public void RateGame() => World.Device.OpenUrl(BuildSettings.StorePage);

    public void OpenUrl(string url) => World.Device.OpenUrl(url);
}

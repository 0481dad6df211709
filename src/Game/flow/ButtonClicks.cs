using Seram.Engine;

namespace Seram.Game;

/// <summary>Behind the main menu's controls: play or continue, language, reset, about, links.</summary>
public sealed class ButtonClicks : Behaviour
{
    public SceneObject? loadingScreen;
    public SceneObject? resetScreen;
    public SceneObject? aboutscreen;
    /// <summary>Shown only when the record holds progress beyond a new game, so it never duplicates Play.</summary>
    public SceneObject? continueButton;
    /// <summary>Asks before a reset wipes the progress; without it the reset happens at once.</summary>
    public SceneObject? resetConfirm;
    /// <summary>The first button: "Play" on a fresh game, "New game" (which starts over) once there is progress.</summary>
    public SceneObject? playButton;
    /// <summary>Asks before "New game" wipes the progress; without it the new game starts at once.</summary>
    public SceneObject? newGameConfirm;

    private bool gapClosed;
    // Whether Continue is on show: Play then starts over, and does what it says.
    private bool continueShown;

    public override void OnCreate() => ShowContinue();

    private void ShowContinue()
    {
        bool show = HasProgressIn(World);
        // Beside Continue, Play says what it does: it starts the story over.
        var label = playButton?.Get<Say>();
        if (label != null) label.defaultText = show && continueButton != null ? "New game" : "Play";
        continueShown = show && continueButton != null;
        if (continueButton == null) return;
        continueButton.SetActive(show);
        if (!show) CloseGap(continueButton);
    }

    // The controls below a hidden Continue move up into its place, so the menu's column has no hole.
    private void CloseGap(SceneObject hidden)
    {
        if (gapClosed || hidden.Parent == null || hidden.Get<Widget>() is not { } gone) return;
        gapClosed = true;
        float top = gone.OffsetMin.Y, next = float.MaxValue;
        var siblings = hidden.Parent.Children;
        foreach (var o in siblings)
            if (o != hidden && o.Get<Widget>() is { } w && w.AnchorMin == gone.AnchorMin && w.OffsetMin.Y > top) next = MathF.Min(next, w.OffsetMin.Y);
        if (next == float.MaxValue) return;
        var shift = new System.Numerics.Vector2(0, next - top);
        foreach (var o in siblings)
        {
            if (o == hidden || o.Get<Widget>() is not { } w || w.AnchorMin != gone.AnchorMin || w.OffsetMin.Y <= top) continue;
            foreach (var c in o.Components)
                if (c is Widget cw) { cw.OffsetMin -= shift; cw.OffsetMax -= shift; }
        }
    }

    /// <summary><see cref="HasProgressIn"/> for the world played on this thread.</summary>
    public static bool HasProgress => GameState.Ambient is { } s && HasProgressIn(s.World);

    /// <summary>True when the world's saved record is more than a fresh new game.</summary>
    public static bool HasProgressIn(World world) =>
        GameMain.Data(world) is { } d && (d.scene != GameMain.NewGameScene || d.startpoint != GameMain.NewGameStartPoint || d.collectedItems.Count > 0);

    public void StartGame()
    {
        var data = GameMain.Data(World);
        if (data != null) OpenScene(data.scene);
    }

    public void BackToGame() => StartGame();

    /// <summary>Bound to the first button: plays a fresh game, or (beside Continue) asks, then starts over.</summary>
    public void Play()
    {
        if (!continueShown) StartGame();
        else if (newGameConfirm == null) NewGame();
        else newGameConfirm.SetActive(true);
    }

    /// <summary>A new game: the progress is reset (the language and coins stay), then the story starts.</summary>
    public void NewGame()
    {
        newGameConfirm?.SetActive(false);
        GameMain.ResetGame(World);
        StartGame();
    }

    public void CancelNewGame() => newGameConfirm?.SetActive(false);

    public void OpenScene([SceneName] string scenename)
    {
        loadingScreen?.SetActive(true);
        // A scene that cannot load leaves the player in the menu, not behind the cover.
        World.Scenes.Load(scenename, refused: () => loadingScreen?.SetActive(false));
    }

    public void SetLang(string lang) => GameLanguage.For(this)?.Setlanguage(lang);

    /// <summary>Bound to the menu's reset control: asks first (the confirmation's own button calls <see cref="ResetGame"/>).</summary>
    public void AskResetGame()
    {
        if (resetConfirm == null) ResetGame();
        else resetConfirm.SetActive(true);
    }

    public void CancelReset() => resetConfirm?.SetActive(false);

    public void ResetGame()
    {
        resetConfirm?.SetActive(false);
        resetScreen?.SetActive(true);
        GameMain.ResetGame(World);
        ShowContinue();
    }

    public void CloseResetScreen() => resetScreen?.SetActive(false);

    public void HideShowAbout(bool tohide) => aboutscreen?.SetActive(!tohide);

    public void RateGame() => World.Device.OpenUrl(BuildSettings.StorePage);

    public void OpenUrl(string url) => World.Device.OpenUrl(url);
}

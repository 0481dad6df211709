using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The scenes and templates the game's code loads by a fixed name, so the content check reports
/// one that no file carries. Add a name here beside every new literal load in code; names kept in
/// a table (the checkpoints, the spoken lines) are read from the table itself.
/// </summary>
public static class CodeContent
{
    private static readonly (string Scene, string Where)[] Scenes =
    {
        (GameStart.OwnersScene, "the long-lived owners a start in another scene gets"),
        (GameStart.FallbackScene, "GameStart's fall-back first scene, the window benchmark's check scene"),
        (GameStart.MenuScene, "PauseMenu's main-menu button, the window benchmark's still menu"),
        ("Scene13", "KuntiTengokJumpscare"),
        ("Scene0", "a new game's first scene, the end screen's restart"),
        ("Scene13", "CarMogok's continue point"),
        ("Scene14", "Player's continue point at TriggerNelpDargo(Clone)"),
        ("Scene17", "Player's continue point at MbahPlayonTrigger(Clone)"),
        ("Dialog2", "Player at TriggerNelpDargo(Clone)"),
        ("TakutHantu", "Player at an AkuBremo volume, UyangTrigger, enemymover"),
        ("TakutAir", "Player at Air"),
        ("TakutKunti", "enemymover with itiskunti"),
        ("TakutNenekBangun", "TimerNenekBangun"),
        ("Buyar", "BuyarTrigger"),
        (ConnectivityGate.OfflineScene, "ConnectivityGate when the probe fails"),
    };

    private static readonly (string Template, string Where)[] Templates =
    {
        ("LoadingSceneOverlay", "SceneJumper"),
        ("NgomongDewe", "Player's spoken lines, ShowNgomongDewe"),
        ("NenekPlayon", "Player at MbahPlayonTrigger(Clone)"),
        ("Uyang", "UyangTrigger"),
        (PauseMenu.TemplateName, "the pause key"),
        (OptionsScreen.TemplateName, "the pause menu's options, the brightness screen"),
    };

    [NamesContent]
    public static IEnumerable<CodeName> ContentNames()
    {
        foreach (var (scene, where) in Scenes) yield return CodeName.Scene(scene, where);
        foreach (var (template, where) in Templates) yield return CodeName.Template(template, where);
        foreach (var line in Player.SpokenLines) yield return CodeName.Template(line.Name, "Player's spoken line");
    }
}

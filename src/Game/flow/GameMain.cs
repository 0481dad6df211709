using Seram.Engine;

namespace Seram.Game;

/// <summary>Owns the progress record for the whole run: loads it at start and writes it after every change.</summary>
public sealed class GameMain : Behaviour
{
    public string appuniqueid = "xxx";

    public static GameData? gdt;
    public static string GameBundle = "xxx";

    // Where the record was read from, so saving needs no world at hand.
    private static SettingsStore? home;
    private static GameMain? current;

    public override void OnCreate()
    {
        // One owner for the run: a first scene entered again (the intro watched from the menu) adds
        // none, and the duplicate takes its own loading cover holder with it.
        if (current != null && current != this && current.World == World && !current.Owner.IsRemoved && gdt != null)
        {
            World.Remove(Owner);
            return;
        }
        current = this;
        World.KeepAcrossScenes(Owner);
        GameBundle = appuniqueid;
        var prefs = World.Prefs;
        home = prefs;
        if (!prefs.Has(GameBundle))
        {
            ResetGame();
            return;
        }
        var text = prefs.Get(GameBundle);
        var data = GameData.FromJson(text);
        if (data == null)
        {
            // Keep the unreadable text for a look later, then start over rather than lose the run.
            // Each bad record gets a key of its own, so a second one never replaces the first.
            var aside = prefs.FreeAsideKey(GameBundle + ".unreadable");
            prefs.Set(aside, text);
            World.Log.Info($"Saved progress under \"{GameBundle}\" is unreadable; kept it under \"{aside}\" and started a new game");
            ResetGame();
            return;
        }
        gdt = data;
    }

    public const string NewGameScene = "Scene0";
    public const string NewGameStartPoint = "StartPoint-Warung";

    public static void ResetGame()
    {
        gdt = new GameData { scene = NewGameScene, collectedItems = new List<string>(), startpoint = NewGameStartPoint };
        SaveData();
    }

    public static void SaveData()
    {
        if (gdt == null || home == null) return;
        home.Set(GameBundle, gdt.ToJson());
    }
}

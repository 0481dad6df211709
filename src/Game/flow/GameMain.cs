using Seram.Engine;

namespace Seram.Game;

/// <summary>Owns the progress record for the whole run: loads it at start and writes it after every change.</summary>
public sealed class GameMain : Behaviour
{
    public string appuniqueid = "xxx";

#pragma warning disable IDE1006 // the names tests and tools use for the progress record
    /// <summary>The progress record of the world played on this thread (see <see cref="GameState.Ambient"/>).</summary>
    public static GameData? gdt
    {
        get => GameState.Ambient?.Progress;
        set { if (GameState.Ambient is { } s) s.Progress = value; }
    }
#pragma warning restore IDE1006

    /// <summary>The settings key of the record of the world played on this thread.</summary>
    public static string GameBundle
    {
        get => GameState.Ambient?.Bundle ?? "xxx";
        set { if (GameState.Ambient is { } s) s.Bundle = value; }
    }

    /// <summary>The world's progress record (null until its owner has read it).</summary>
    public static GameData? Data(World world) => GameState.Of(world).Progress;

    public override void OnCreate()
    {
        var state = GameState.Of(World);
        // One owner for the run: a first scene entered again (the intro watched from the menu) adds
        // none, and the duplicate takes its own loading cover holder with it.
        if (state.Progress != null && !state.Firsts.Claim(this))
        {
            World.Remove(Owner);
            return;
        }
        state.Firsts.Set(this);
        World.KeepAcrossScenes(Owner);
        state.Bundle = appuniqueid;
        var prefs = World.Prefs;
        var bundle = state.Bundle;
        if (!prefs.Has(bundle))
        {
            ResetGame(World);
            return;
        }
        var text = prefs.Get(bundle);
        var data = GameData.FromJson(text);
        if (data == null)
        {
            // Keep the unreadable text for a look later, then start over rather than lose the run.
            // Each bad record gets a key of its own, so a second one never replaces the first.
            var aside = prefs.FreeAsideKey(bundle + ".unreadable");
            prefs.Set(aside, text);
            World.Log.Info($"Saved progress under \"{bundle}\" is unreadable; kept it under \"{aside}\" and started a new game");
            ResetGame(World);
            return;
        }
        state.Progress = data;
    }

    public const string NewGameScene = "Scene0";
    public const string NewGameStartPoint = "StartPoint-Warung";

    /// <summary>A new game's record, saved at once.</summary>
    public static void ResetGame(World world)
    {
        GameState.Of(world).Progress = new GameData { scene = NewGameScene, collectedItems = new List<string>(), startpoint = NewGameStartPoint };
        SaveData(world);
    }

    /// <summary>Writes the world's record to its settings store (nothing before the record was read).</summary>
    public static void SaveData(World world)
    {
        var state = GameState.Of(world);
        if (state.Progress == null || state.Firsts.Get<GameMain>() == null) return;
        world.Prefs.Set(state.Bundle, state.Progress.ToJson());
    }

    /// <summary><see cref="ResetGame(World)"/> for the world played on this thread.</summary>
    public static void ResetGame()
    {
        if (GameState.Ambient is { } s) ResetGame(s.World);
    }

    /// <summary><see cref="SaveData(World)"/> for the world played on this thread.</summary>
    public static void SaveData()
    {
        if (GameState.Ambient is { } s) SaveData(s.World);
    }
}

using System.Globalization;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The player's coin balance: loaded from the scrambled store one second after creation,
/// written back after every change, shown by coin labels and raised by awards and videos.
/// </summary>
public sealed class TombleCoins : Behaviour
{
    public const string KeyPrefix = "TombleCoins-";

    public int initcoin = 100;
    public int currentcoin;
    public int currentearnedcoin;
    public bool adwatched;
    public Template? gotcoindisplay;
    public string appuniqueid = "xxx";

#pragma warning disable IDE1006 // the name tests use
    /// <summary>The coin wallet of the world played on this thread (see <see cref="GameState.Ambient"/>).</summary>
    public static TombleCoins? cc
    {
        get => GameState.Ambient?.Firsts.Get<TombleCoins>();
        set => GameState.Ambient?.Firsts.Set(value);
    }
#pragma warning restore IDE1006

    /// <summary>The world's one TombleCoins, or null.</summary>
    public static TombleCoins? Of(World world) => GameState.Of(world).Firsts.Get<TombleCoins>();

    // Until the load has run, changes wait in here so they are not saved over the stored balance.
    private bool loaded;
    private int pending;

    /// <summary>True once the stored (or initial) balance has been read.</summary>
    public bool IsLoaded => loaded;

    public override void OnCreate()
    {
        // One wallet for the run: a second would load the balance again over changes not yet seen.
        if (!this.KeepFirst()) return;
        StartRoutine(InitTombleCoin());
    }

    /// <summary>The amount as the balance labels show it: digits grouped by the player's locale.</summary>
    public static string Format(int amount) => amount.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>The settings key of the balance, or null without a scrambled store.</summary>
    public string? StorageKey() => TomblePrefs.Of(World) is { } prefs ? prefs.Encrypt(KeyPrefix) + appuniqueid : null;

    public IEnumerator<Wait> InitTombleCoin()
    {
        yield return Wait.Seconds(1f);
        var key = StorageKey();
        if (key == null)
        {
            World.Log.Info("No scrambled store: the coin balance is not loaded");
            yield break;
        }
        if (World.Prefs.Has(key))
        {
            var stored = World.Prefs.Get(key);
            var text = TomblePrefs.Of(World)!.Decrypt(stored);
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int balance))
            {
                // Keep the unreadable entry beside it: the next save writes over the original.
                World.Prefs.Set(key + ".unreadable", stored);
                World.Log.Info($"Coin balance \"{text}\" is not a whole number; kept it under \"{key}.unreadable\"");
                loaded = true;
                if (pending != 0) SaveCoin();
                pending = 0;
                yield break;
            }
            loaded = true;
            currentcoin = balance + pending;
            if (pending != 0) SaveCoin();
            pending = 0;
        }
        else
        {
            loaded = true;
            ResetTombleCoins();
            if (pending != 0)
            {
                currentcoin += pending;
                SaveCoin();
            }
            pending = 0;
        }
    }

    public void AddCoin(int newcoin)
    {
        currentearnedcoin = newcoin;
        World.Instantiate(gotcoindisplay);
        Change(newcoin);
    }

    public void SpendCoin(int amount) => Change(-amount);

    /// <summary>Adds to the balance and saves; before the load the change is kept for the loaded balance.</summary>
    public void Change(int delta)
    {
        currentcoin = unchecked(currentcoin + delta);
        if (!loaded) pending = unchecked(pending + delta);
        SaveCoin();
    }

    public void SaveCoin()
    {
        if (!loaded) return;
        var key = StorageKey();
        if (key == null) return;
        World.Prefs.Set(key, TomblePrefs.Of(World)!.Encrypt(currentcoin.ToString(CultureInfo.InvariantCulture)));
    }

    public void ResetTombleCoins()
    {
        var key = StorageKey();
        if (key != null) World.Prefs.Set(key, TomblePrefs.Of(World)!.Encrypt(initcoin.ToString(CultureInfo.InvariantCulture)));
        currentcoin = initcoin;
    }
}

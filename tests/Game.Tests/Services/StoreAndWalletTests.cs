using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Seram.Engine;
using Seram.Game.Tests.Flow;
using static Seram.Game.Tests.Flow.Fixture;

namespace Seram.Game.Tests.Services;

/// <summary>The scrambled store and the coin wallet over a settings store of the test's own.</summary>
public class StoreAndWalletTests
{
    private static World WorldWith(SettingsStore? prefs = null, Log? log = null, int initcoin = 100, string appId = "seram", bool store = true)
    {
        var scenes = new CodeScenes().Scene("Intro", () =>
        {
            var list = new List<SceneObject>();
            if (store) list.Add(Obj("TomblePrefs", new TomblePrefs()));
            list.Add(Obj("TombleCoins", new TombleCoins { initcoin = initcoin, appuniqueid = appId, gotcoindisplay = new Template("GotCoinDisplay") }));
            list.Add(Obj("GameLanguage", new GameLanguage()));
            return list.ToArray();
        });
        scenes.Template("GotCoinDisplay", () =>
        {
            var text = new TextWidget();
            return Obj("GotCoinDisplay", text, new GotCoinDisplay { cointext = text });
        });
        log ??= new Log(null, echo: false);
        var world = new World(new WorldOptions { Scenes = scenes, Log = log, Prefs = prefs ?? SettingsStore.InMemory(log), RandomSeed = 1 });
        world.Scenes.LoadNow("Intro");
        world.Step(Frame);
        return world;
    }

    [Fact]
    public void The_code_table_is_fixed_so_stored_balances_stay_readable()
    {
        // Changing any code makes every player's stored coins unreadable: this digest must never change.
        var digest = Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(string.Join(",", TomblePrefs.Table))));
        Assert.Equal("9578758FDCE648EE59CB0AB4B2AC2DECA291B4714AD277071BDAC36DF7D0DCA6", digest);
        Assert.Equal(62, TomblePrefs.Table.Length);
        var plain = TomblePrefs.Table.Select(e => e.Split('-')[0]).ToArray();
        var codes = TomblePrefs.Table.Select(e => e.Split('-')[1]).ToArray();
        Assert.Equal("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", string.Concat(plain));
        Assert.Equal(62, codes.Distinct().Count());
        Assert.All(codes, c => Assert.Matches("^[a-rt-z0-9]{4}$", c));
    }

    public static TheoryData<string, string> Scrambles => new()
    {
        { "", "" },
        { "a-1", "h068s-se8wts" },
        { "100", "e8wtsti5jsti5js" },
        { "-50", "-s9dd4sti5js" },
        { "aA", "h068sznh4s" },
        { "é !", "és s!s" },
    };

    [Theory]
    [MemberData(nameof(Scrambles))]
    public void Text_scrambles_character_by_character_and_reads_back(string plain, string stored)
    {
        WorldWith();
        var p = TomblePrefs.me!;
        Assert.Equal(stored, p.Encrypt(plain));
        Assert.Equal(plain, p.Decrypt(stored));
    }

    [Theory]
    [InlineData("h068", "a")]     // one code without a separator is that code's character
    [InlineData("12", "12")]      // a piece that is no code comes back as it is
    [InlineData("-s", "-")]
    [InlineData("12s", "12")]
    [InlineData("xyzw", "xyzw")]
    public void Pieces_that_are_no_code_read_back_unchanged(string stored, string plain)
    {
        WorldWith();
        Assert.Equal(plain, TomblePrefs.me!.Decrypt(stored));
    }

    [Fact]
    public void Reading_logs_each_piece_and_an_absent_key_reads_empty()
    {
        var log = new Log(null, echo: false);
        var world = WorldWith(log: log);
        var p = TomblePrefs.me!;
        int before = log.Lines.Count;
        Assert.Equal("100", p.Decrypt(p.Encrypt("100")));
        Assert.Equal(new[] { "1", "0", "0", "" }, log.Lines.Skip(before).ToArray());
        Assert.Equal("", p.GetString("never written"));
        p.SetString("name", "Dargo 7");
        Assert.Equal("Dargo 7", p.GetString("name"));
        Assert.DoesNotContain("name", world.Prefs.Keys);
        Assert.Contains(p.Encrypt("name"), world.Prefs.Keys);
    }

    [Fact]
    public void A_first_start_stores_the_initial_balance_under_the_scrambled_key_one_second_later()
    {
        var world = WorldWith();
        var key = TomblePrefs.me!.Encrypt("TombleCoins-") + "seram";
        Assert.Equal(57 + 5, key.Length);
        world.Run(0.9f);
        Assert.False(world.Prefs.Has(key));
        world.Run(0.2f);
        Assert.Equal(TomblePrefs.me.Encrypt("100"), world.Prefs.Get(key));
        Assert.Equal(100, TombleCoins.cc!.currentcoin);
    }

    [Fact]
    public void Awards_and_spending_are_saved_at_once_and_read_back_after_a_restart_even_below_zero()
    {
        using var dir = new TempDir();
        var world = WorldWith(SettingsStore.Open(dir.Path, new Log(null, false)));
        world.Run(1.1f);
        var cc = TombleCoins.cc!;
        cc.AddCoin(150);
        world.Step(Frame);
        var display = world.Find("GotCoinDisplay(Clone)");
        Assert.NotNull(display);
        Assert.Equal("150", display!.Get<TextWidget>()!.Text);
        Assert.Equal(250, cc.currentcoin);
        world.Run(1.6f);
        Assert.Null(world.Find("GotCoinDisplay(Clone)"));
        cc.SpendCoin(300);
        Assert.Equal(-50, cc.currentcoin);

        WorldWith(SettingsStore.Open(dir.Path, new Log(null, false))).Run(1.1f);
        Assert.Equal(-50, TombleCoins.cc!.currentcoin);
    }

    [Fact]
    public void An_award_before_the_load_counts_on_top_of_the_stored_balance()
    {
        using var dir = new TempDir();
        WorldWith(SettingsStore.Open(dir.Path, new Log(null, false))).Run(1.1f);
        TombleCoins.cc!.AddCoin(50);

        var world = WorldWith(SettingsStore.Open(dir.Path, new Log(null, false)));
        TombleCoins.cc!.AddCoin(100);
        world.Run(1.1f);
        Assert.Equal(250, TombleCoins.cc.currentcoin);
        WorldWith(SettingsStore.Open(dir.Path, new Log(null, false))).Run(1.1f);
        Assert.Equal(250, TombleCoins.cc!.currentcoin);
    }

    [Fact]
    public void A_hand_edited_balance_is_logged_kept_aside_and_leaves_the_balance_alone()
    {
        var log = new Log(null, echo: false);
        var prefs = SettingsStore.InMemory(log);
        var world = WorldWith(prefs, log);
        var key = TomblePrefs.me!.Encrypt("TombleCoins-") + "seram";
        prefs.Set(key, "lots of coins");
        world = WorldWith(prefs, log);
        world.Run(1.1f);
        Assert.Equal(0, TombleCoins.cc!.currentcoin);
        Assert.Equal("lots of coins", prefs.Get(key));
        Assert.Equal("lots of coins", prefs.Get(key + ".unreadable"));
        Assert.Contains(log.Lines, l => l.Contains("is not a whole number"));
    }

    [Fact]
    public void Without_a_scrambled_store_the_wallet_logs_and_keeps_running()
    {
        var log = new Log(null, echo: false);
        var world = WorldWith(log: log, store: false);
        world.Run(1.1f);
        TombleCoins.cc!.AddCoin(10);
        world.Run(0.1f);
        Assert.Contains("No scrambled store: the coin balance is not loaded", log.Lines);
        Assert.DoesNotContain(world.Prefs.Keys, k => k.EndsWith("seram", StringComparison.Ordinal));
    }

    [Fact]
    public void Another_game_id_keeps_its_own_balance()
    {
        var prefs = SettingsStore.InMemory(new Log(null, false));
        WorldWith(prefs).Run(1.1f);
        TombleCoins.cc!.AddCoin(400);
        WorldWith(prefs, appId: "other", initcoin: 7).Run(1.1f);
        Assert.Equal(7, TombleCoins.cc!.currentcoin);
    }

    [Theory]
    [InlineData(1234567, "en-US", "1,234,567")]
    [InlineData(0, "en-US", "0")]
    [InlineData(-50, "en-US", "-50")]
    [InlineData(1234567, "id-ID", "1.234.567")]
    public void Amounts_show_with_the_locale_grouping(int amount, string culture, string shown)
    {
        var old = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal(shown, TombleCoins.Format(amount));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    private sealed class TempDir : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("seram-wallet-").FullName;
        public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
    }
}

using Seram.Engine;
using static Seram.Game.Tests.Flow.Fixture;

namespace Seram.Game.Tests.Flow;

public class ProgressRecordTests
{
    private const string Fresh = "{\"scene\":\"Scene0\",\"collectedItems\":[],\"startpoint\":\"StartPoint-Warung\"}";

    [Theory]
    [InlineData(null, "xxx")]
    [InlineData("seram", "seram")]
    public void First_launch_stores_the_fresh_record_under_the_builds_key(string? appId, string key)
    {
        var owner = appId == null ? new GameMain() : new GameMain { appuniqueid = appId };
        var scenes = new CodeScenes().Scene("Intro", () => new[] { Obj("GameMain", owner) });
        var world = NewWorld(scenes);

        Assert.Equal(key, GameMain.GameBundle);
        Assert.Equal(Fresh, world.Prefs.Get(key));
        Assert.Single(world.Prefs.Keys);
    }

    [Fact]
    public void A_stored_record_is_read_back_with_its_duplicates_and_written_in_the_same_form()
    {
        const string stored = "{\"scene\":\"Scene16\",\"collectedItems\":[\"Linggis(Clone)\",\"Linggis(Clone)\"],\"startpoint\":\"StartPoint-Mrosot\"}";
        var log = new Log(null, echo: false);
        var prefs = SettingsStore.InMemory(log);
        prefs.Set("seram", stored);
        NewWorld(new CodeScenes(), prefs, log);

        Assert.Equal("Scene16", GameMain.gdt!.scene);
        Assert.Equal(new[] { "Linggis(Clone)", "Linggis(Clone)" }, GameMain.gdt.collectedItems);
        GameMain.SaveData();
        Assert.Equal(stored, prefs.Get("seram"));
    }

    [Fact]
    public void A_reset_leaves_the_language_and_the_coins_alone()
    {
        var log = new Log(null, echo: false);
        var prefs = SettingsStore.InMemory(log);
        prefs.Set("GameLanguage", "id");
        prefs.Set("c0!ns", "scrambled");
        prefs.Set("seram", "{\"scene\":\"Scene9\",\"collectedItems\":[\"Checkable-koksepi\"],\"startpoint\":\"StartPoint-x\"}");
        NewWorld(new CodeScenes(), prefs, log);

        GameMain.ResetGame();

        Assert.Equal(Fresh, prefs.Get("seram"));
        Assert.Equal("id", prefs.Get("GameLanguage"));
        Assert.Equal("scrambled", prefs.Get("c0!ns"));
        Assert.Equal(3, prefs.Keys.Count);
    }

    [Theory]
    [InlineData("not a record")]
    [InlineData("null")]
    [InlineData("[]")]
    [InlineData("{\"scene\":\"Scene3\"}")]
    [InlineData("{\"scene\":null,\"collectedItems\":[],\"startpoint\":\"StartPoint\"}")]
    [InlineData("{\"scene\":\"Scene3\",\"collectedItems\":[\"a\",")]
    public void An_unreadable_record_is_kept_aside_and_a_fresh_one_written(string bad)
    {
        var log = new Log(null, echo: false);
        var prefs = SettingsStore.InMemory(log);
        prefs.Set("seram", bad);
        NewWorld(new CodeScenes(), prefs, log);

        Assert.Equal(Fresh, prefs.Get("seram"));
        var kept = Assert.Single(prefs.Keys, k => k.StartsWith("seram.unreadable-", StringComparison.Ordinal));
        Assert.Matches(@"^seram\.unreadable-\d{8}-\d{6}$", kept);
        Assert.Equal(bad, prefs.Get(kept));
        Assert.Equal("Scene0", GameMain.gdt!.scene);
        Assert.Contains($"Saved progress under \"seram\" is unreadable; kept it under \"{kept}\" and started a new game", log.Lines);
    }

    [Fact]
    public void A_second_unreadable_record_is_kept_beside_the_first()
    {
        var log = new Log(null, echo: false);
        var prefs = SettingsStore.InMemory(log);
        prefs.Set("seram", "first bad record");
        NewWorld(new CodeScenes(), prefs, log);
        prefs.Set("seram", "second bad record");
        NewWorld(new CodeScenes(), prefs, log);

        var kept = prefs.Keys.Where(k => k.StartsWith("seram.unreadable-", StringComparison.Ordinal)).Select(k => prefs.Get(k)).Order();
        Assert.Equal(new[] { "first bad record", "second bad record" }, kept);
        Assert.Equal(Fresh, prefs.Get("seram"));
    }
}

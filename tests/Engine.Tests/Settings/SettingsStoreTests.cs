/*
 * Checks the settings store through its file: what is written, what a reopened store reads back,
 * and what happens to a file it cannot parse. Each test works in its own temporary folder and
 * opens a second store on it to prove that a value came from disk and not from the first store's
 * memory. The log is part of the contract: a normal open leaves it empty, and a file moved aside
 * adds exactly one line.
 */
using System.Text;
using System.Text.Json;

namespace Seram.Engine.Tests.Settings;

public class SettingsStoreTests
{
    /// <summary>
    /// Keys and values that need care in JSON: quotes, backslashes, control characters, characters
    /// outside the basic plane, text that is itself JSON, and empty strings on either side.
    /// </summary>
    public static TheoryData<string, string> Pairs => new()
    {
        { "GameLanguage", "id" },
        { "Catatan", "Jangan buka pintu itu. Hantunya di belakangmu!" },
        { "emoji 👻", "🕯️ lilin dan 🌙 bulan" },
        { "key with \"quotes\" and \\ backslash", "value with \"quotes\", \n newline and \t tab" },
        { "", "empty key" },
        { "empty value", "" },
        { "{\"a\":1}", "[1, 2, \"json inside\"]" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Values_survive_a_reopen(string key, string value)
    {
        using var dir = new TempFolder();
        using var log = new Log(null, echo: false);
        SettingsStore.Open(dir.Path, log).Set(key, value);

        var reopened = SettingsStore.Open(dir.Path, log);

        Assert.True(reopened.Has(key));
        Assert.Equal(value, reopened.Get(key));
        // The file is the documented format: a UTF-8 JSON object of strings, readable by any parser.
        var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(dir.File(SettingsStore.FileName)));
        Assert.Equal(value, parsed![key]);
        // Covers both opens: the first found no file at all, and that must not be reported as a
        // problem.
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Every_change_reaches_the_file_at_once()
    {
        using var dir = new TempFolder();
        using var log = new Log(null, echo: false);
        var store = SettingsStore.Open(dir.Path, log);
        // Reads the file anew on each call, so every assertion sees the state right after the
        // change before it.
        string FileText() => File.ReadAllText(dir.File(SettingsStore.FileName), Encoding.UTF8);

        store.Set("a", "1");
        // The match includes the space after the colon, so a switch to compact JSON output would
        // fail here.
        Assert.Contains("\"a\": \"1\"", FileText());
        store.Set("a", "2");
        Assert.Contains("\"a\": \"2\"", FileText());
        store.Delete("a");
        Assert.DoesNotContain("\"a\"", FileText());
        Assert.False(SettingsStore.Open(dir.Path, log).Has("a"));
        Assert.False(File.Exists(dir.File(SettingsStore.FileName + SettingsStore.TempSuffix)));
    }

    /// <summary>
    /// Some rows are valid JSON of the wrong shape: an array, a number value, a nested object,
    /// null. In the last row 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation
    /// byte.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "empty file", Array.Empty<byte>() },
        { "not JSON", Encoding.UTF8.GetBytes("GameLanguage=id") },
        { "torn in the middle", Encoding.UTF8.GetBytes("{\"GameLanguage\": \"i") },
        { "an array", Encoding.UTF8.GetBytes("[\"id\"]") },
        { "a number value", Encoding.UTF8.GetBytes("{\"coins\": 100}") },
        { "a nested object", Encoding.UTF8.GetBytes("{\"a\": {\"b\": \"c\"}}") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "two objects", Encoding.UTF8.GetBytes("{\"a\": \"b\"} {\"c\": \"d\"}") },
        { "bytes that are not UTF-8", new byte[] { (byte)'{', (byte)'"', (byte)'a', (byte)'"', (byte)':', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)'}' } },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_file_that_does_not_parse_is_moved_aside_and_the_store_starts_empty(string what, byte[] contents)
    {
        using var dir = new TempFolder();
        // This log also writes to a file, because the test later looks for the reported line there
        // as well as in memory.
        using var log = new Log(dir.File("seram.log"), echo: false);
        var prefs = dir.File(SettingsStore.FileName);
        File.WriteAllBytes(prefs, contents);

        var store = SettingsStore.Open(dir.Path, log);

        Assert.Empty(store.Keys);
        Assert.False(File.Exists(prefs), what);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*"));
        // The bytes must match exactly, so the user's data stays recoverable by hand.
        Assert.Equal(contents, File.ReadAllBytes(aside));
        var line = Assert.Single(log.Lines);
        Assert.Contains("does not parse", line);
        Assert.Contains(aside, line);
        Assert.Contains(line, File.ReadAllText(dir.File("seram.log")));

        // The store works on: the next change writes a fresh file.
        store.Set("GameLanguage", "en");
        Assert.Equal("en", SettingsStore.Open(dir.Path, log).Get("GameLanguage"));
    }

    [Fact]
    public void A_second_broken_file_does_not_overwrite_the_first_one_moved_aside()
    {
        using var dir = new TempFolder();
        using var log = new Log(null, echo: false);
        var prefs = dir.File(SettingsStore.FileName);
        File.WriteAllText(prefs, "first");
        SettingsStore.Open(dir.Path, log);
        File.WriteAllText(prefs, "second");
        SettingsStore.Open(dir.Path, log);

        // Directory listings come in no guaranteed order, so the contents are sorted before they
        // are compared.
        var asides = Directory.GetFiles(dir.Path, SettingsStore.FileName + ".corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(new[] { "first", "second" }, asides);
    }

    [Fact]
    public void A_leftover_temporary_file_from_a_crash_is_ignored_and_replaced()
    {
        using var dir = new TempFolder();
        using var log = new Log(null, echo: false);
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"scene\": \"Scene2\"}");
        var tmp = dir.File(SettingsStore.FileName + SettingsStore.TempSuffix);
        // Cut off in mid-value, as a crash during a write would leave it. If Open read this
        // instead of the real file, it would not get Scene2.
        File.WriteAllText(tmp, "{\"scene\": \"Sce");

        var store = SettingsStore.Open(dir.Path, log);
        Assert.Equal("Scene2", store.Get("scene"));
        Assert.Empty(log.Lines);

        store.Set("scene", "Scene3");
        Assert.False(File.Exists(tmp));
        Assert.Equal("Scene3", SettingsStore.Open(dir.Path, log).Get("scene"));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_still_parses()
    {
        using var dir = new TempFolder();
        using var log = new Log(null, echo: false);
        // This encoding makes WriteAllText put the three mark bytes before the opening brace, as
        // some text editors do.
        File.WriteAllText(dir.File(SettingsStore.FileName), "{\"GameLanguage\": \"id\"}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        Assert.Equal("id", SettingsStore.Open(dir.Path, log).Get("GameLanguage"));
        Assert.Empty(log.Lines);
    }
}

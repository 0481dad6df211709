using System.Text.Encodings.Web;
using System.Text.Json;

namespace Seram.Engine;

/// <summary>
/// The persistent string key-value store: one UTF-8 JSON object in prefs.json, written
/// atomically after every change (temporary file, flush to disk, rename over the old one),
/// so a crash leaves either the old or the new file, never a torn one. A leftover temporary
/// file from a crash is never read; the next write replaces it.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "prefs.json";
    public const string TempSuffix = ".tmp";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps Indonesian text readable in the file; the JSON stays valid either way.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;

    private SettingsStore(string? path, Log log)
    {
        this.path = path;
        this.log = log;
    }

    /// <summary>A store that keeps nothing on disk (tests).</summary>
    public static SettingsStore InMemory(Log log) => new(null, log);

    /// <summary>Opens the store in a data folder. A file that does not parse is moved aside with a log line.</summary>
    public static SettingsStore Open(string dataDir, Log log)
    {
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings folder {dataDir} cannot be created: {e.Message}");
        }
        var store = new SettingsStore(Path.Combine(dataDir, FileName), log);
        store.Read();
        return store;
    }

    public string? FilePath => path;

    public IReadOnlyCollection<string> Keys => values.Keys;

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>The text under the key, or <paramref name="fallback"/> when there is none.</summary>
    public string Get(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(key, out var old) && old == value && path != null && File.Exists(path)) return;
        values[key] = value;
        Write();
    }

    public void Delete(string key)
    {
        if (values.Remove(key)) Write();
    }

    private void Read()
    {
        if (path == null || !File.Exists(path)) return;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings file {path} cannot be read: {e.Message}");
            return;
        }
        if (TryParse(bytes, values, out var problem)) return;
        values.Clear();
        var aside = AsideName(path);
        try
        {
            File.Move(path, aside);
            log.Error($"Settings file {path} does not parse ({problem}); moved aside to {aside}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The next write replaces the unreadable file; say so, since its contents are then lost.
            log.Error($"Settings file {path} does not parse ({problem}) and cannot be moved aside ({e.Message}); starting empty");
        }
    }

    /// <summary>Reads a JSON object of string keys to string values; anything else fails with what is wrong.</summary>
    private static bool TryParse(byte[] bytes, Dictionary<string, string> into, out string problem)
    {
        ReadOnlySpan<byte> span = bytes;
        // Editors on some systems put a byte-order mark in front; it is not part of the JSON.
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        try
        {
            var reader = new Utf8JsonReader(span, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problem = "not a JSON object";
                return false;
            }
            while (true)
            {
                if (!reader.Read()) { problem = "the object is not closed"; return false; }
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string key = reader.GetString()!;
                if (!reader.Read()) { problem = "the object is not closed"; return false; }
                if (reader.TokenType != JsonTokenType.String)
                {
                    problem = $"the value of \"{key}\" is not text";
                    return false;
                }
                into[key] = reader.GetString()!;
            }
            if (reader.Read())
            {
                problem = "text after the object";
                return false;
            }
        }
        catch (JsonException e)
        {
            problem = e.Message;
            return false;
        }
        catch (InvalidOperationException e)
        {
            // GetString on text that is not valid UTF-8.
            problem = e.Message;
            return false;
        }
        problem = "";
        return true;
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        // Never overwrite an earlier broken file: it may be the only copy of someone's progress.
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        return aside;
    }

    private byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            foreach (var kv in values) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Write()
    {
        if (path == null) return;
        var tmp = path + TempSuffix;
        try
        {
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        // Argument errors: text the JSON writer refuses (a lone half of a surrogate pair).
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Error($"Settings could not be saved to {path}: {e.Message}");
        }
    }
}

using System.Text.Encodings.Web;
using System.Text.Json;

namespace Seram.Engine;

/// <summary>
/// The persistent string key-value store: one UTF-8 JSON object in prefs.json, written
/// atomically after every change (a temporary file of its own name, flush to disk, rename over
/// the old one, flush the folder), so a crash or a power cut leaves either the old or the new
/// file, never a torn one. Leftover temporary files from a crash are never read and are
/// removed at open. A file that cannot be read or parsed is moved aside, never overwritten;
/// if it cannot even be moved, saving is off for the run.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "prefs.json";
    public const string TempSuffix = ".tmp";
    /// <summary>Larger files are refused as unreadable: every save rewrites the whole file.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keeps Indonesian text readable in the file; the JSON stays valid either way.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;
    // Set when an unreadable file could not be moved aside: writing would destroy it.
    private bool savesOff;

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

    /// <summary>The log this store reports to; readers of its values report bad ones there too.</summary>
    public Log Log => log;

    /// <summary>False when an unreadable file is kept in place and nothing is written this run.</summary>
    public bool SavesEnabled => !savesOff;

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
        if (path == null) return;
        RemoveLeftoverTemporaryFiles(path);
        if (Directory.Exists(path))
        {
            SetAside("is a folder, not a file", folder: true);
            return;
        }
        if (!File.Exists(path)) return;
        byte[] bytes;
        try
        {
            // Anything but a regular file of at most the cap is refused before it is read.
            bytes = RegularFile.ReadAll(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            SetAside($"cannot be read: {e.Message}", folder: false);
            return;
        }
        if (TryParse(bytes, values, out var problem)) return;
        values.Clear();
        SetAside($"does not parse ({problem})", folder: false);
    }

    /// <summary>Moves the unusable file aside, bytes untouched; when that fails, turns saving off so it survives.</summary>
    private void SetAside(string why, bool folder)
    {
        var file = path!;
        var aside = AsideName(file);
        try
        {
            if (folder) Directory.Move(file, aside);
            else File.Move(file, aside);
            log.Error($"Settings file {file} {why}; moved aside to {aside}, starting empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            savesOff = true;
            log.Error($"Settings file {file} {why} and cannot be moved aside ({e.Message}); starting empty, saves are off for this run");
        }
    }

    private static void RemoveLeftoverTemporaryFiles(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(dir, Path.GetFileName(path) + "*" + TempSuffix))
            {
                try { File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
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

    /// <summary>The time stamp of things set aside: UTC, sortable, safe in file names and keys.</summary>
    public static string AsideStamp() => DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A key under which nothing is stored yet: PREFIX-STAMP, then PREFIX-STAMP-2 and so on.</summary>
    public string FreeAsideKey(string prefix)
    {
        var stamp = AsideStamp();
        var key = $"{prefix}-{stamp}";
        for (int n = 2; values.ContainsKey(key); n++) key = $"{prefix}-{stamp}-{n}";
        return key;
    }

    private static string AsideName(string path)
    {
        var stamp = AsideStamp();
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
        if (path == null || savesOff) return;
        // A name of its own: two writers never share a half-written temporary file.
        var tmp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
            NativeFiles.SyncDirectory(Path.GetDirectoryName(path)!);
        }
        // Argument errors: text the JSON writer refuses (a lone half of a surrogate pair).
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            log.Error($"Settings could not be saved to {path}: {e.Message}");
            try { File.Delete(tmp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }
}

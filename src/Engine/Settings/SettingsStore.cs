using System.Text;
using System.Text.Json;

namespace Seram.Engine;

/// <summary>
/// The persistent string key-value store: one UTF-8 JSON object in prefs.json, written
/// atomically after every change (temporary file, flush to disk, rename over the old one),
/// so a crash leaves either the old or the new file, never a torn one.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "prefs.json";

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
        Directory.CreateDirectory(dataDir);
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
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (IOException e)
        {
            log.Error($"Settings file {path} cannot be read: {e.Message}");
            return;
        }
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(text)
                         ?? throw new JsonException("the file holds null");
            foreach (var kv in parsed) values[kv.Key] = kv.Value ?? "";
        }
        catch (JsonException e)
        {
            var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(path, aside, overwrite: true); }
            catch (IOException) { }
            log.Error($"Settings file {path} does not parse ({e.Message}); moved aside to {aside}, starting empty");
            values.Clear();
        }
    }

    private void Write()
    {
        if (path == null) return;
        var tmp = path + ".tmp";
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(values, new JsonSerializerOptions { WriteIndented = true });
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings could not be saved to {path}: {e.Message}");
        }
    }
}

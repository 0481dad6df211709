using Microsoft.Data.Sqlite;

namespace Seram.MakerServer;

/// <summary>Click and ping counts in a SQLite file, so they survive a restart.</summary>
public sealed class Counts
{
    public const string Clicks = "click";
    public const string Pings = "ping";

    private readonly string connectionString;
    // One writer at a time keeps SQLite from answering "busy" under a burst of pings.
    private readonly object gate = new();

    public Counts(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        connectionString = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE IF NOT EXISTS counts (kind TEXT NOT NULL, name TEXT NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (kind, name))";
            cmd.ExecuteNonQuery();
        }
    }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    public void Add(string kind, string name)
    {
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO counts (kind, name, n) VALUES ($kind, $name, 1) ON CONFLICT (kind, name) DO UPDATE SET n = n + 1";
            cmd.Parameters.AddWithValue("$kind", kind);
            cmd.Parameters.AddWithValue("$name", name);
            cmd.ExecuteNonQuery();
        }
    }

    public SortedDictionary<string, long> All(string kind)
    {
        var result = new SortedDictionary<string, long>(StringComparer.Ordinal);
        lock (gate)
        {
            using var c = Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT name, n FROM counts WHERE kind = $kind";
            cmd.Parameters.AddWithValue("$kind", kind);
            using var r = cmd.ExecuteReader();
            while (r.Read()) result[r.GetString(0)] = r.GetInt64(1);
        }
        return result;
    }
}

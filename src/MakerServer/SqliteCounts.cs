using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Seram.MakerServer;

/// <summary>
/// The counts in one SQLite file (the default, and the game's in-process server). Write-ahead
/// logging lets the pages and /stats read while a batch is being written; each batch is one
/// transaction, flushed to disk before its requests are answered.
/// </summary>
public sealed class SqliteCounts : ICountStore
{
    private readonly string connectionString;
    private readonly SqliteConnection writer;
    private readonly SqliteCommand addHourly, addTotal, addPerHour, admit, countProperties;

    public SqliteCounts(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Describe = full;
        connectionString = new SqliteConnectionStringBuilder { DataSource = full, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 30 }.ToString();
        writer = new SqliteConnection(connectionString);
        writer.Open();
        Exec(writer, "PRAGMA journal_mode=WAL");
        // FULL: a committed batch is on disk before its requests hear "counted", power cut included.
        Exec(writer, "PRAGMA synchronous=FULL");
        Exec(writer, "PRAGMA busy_timeout=30000");
        // Prepared when first run, so they may be made before their tables.
        addHourly = Prepare("INSERT INTO hourly (kind, name, hour, n) VALUES ($k, $name, $h, $n) ON CONFLICT (kind, name, hour) DO UPDATE SET n = n + excluded.n", "$k", "$name", "$h", "$n");
        addTotal = Prepare("INSERT INTO totals (kind, name, n) VALUES ($k, $name, $n) ON CONFLICT (kind, name) DO UPDATE SET n = n + excluded.n", "$k", "$name", "$n");
        addPerHour = Prepare("INSERT INTO per_hour (kind, hour, n) VALUES ($k, $h, $n) ON CONFLICT (kind, hour) DO UPDATE SET n = n + excluded.n", "$k", "$h", "$n");
        admit = Prepare("INSERT OR IGNORE INTO properties (name) VALUES ($name)", "$name");
        countProperties = Prepare("SELECT count(*) FROM properties");
        CreateSchema();
    }

    public string Describe { get; }

    // Plain BEGIN and COMMIT: the prepared commands then need no transaction object of their own.
    private void InTransaction(Action work)
    {
        Exec(writer, "BEGIN IMMEDIATE");
        try
        {
            work();
            Exec(writer, "COMMIT");
        }
        catch
        {
            try { Exec(writer, "ROLLBACK"); }
            catch (SqliteException) { }
            throw;
        }
    }

    /// <summary>Lays out the tables, taking over a file from before the hours in the same transaction.</summary>
    private void CreateSchema() => InTransaction(() =>
    {
        bool before = Scalar(writer, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'counts'") > 0
                      && Scalar(writer, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'totals'") == 0;
        foreach (var sql in Schema.Tables) Exec(writer, sql);
        if (before) TakeOverCountsWithoutHours();
    });

    /// <summary>
    /// A counts file from before the counts were kept by the hour: its table is kept as it was,
    /// renamed, and what it counted comes over as the totals, at the hour of the move. Only names
    /// of the forms counted now come over, the properties up to the bound, the most pinged first.
    /// </summary>
    private void TakeOverCountsWithoutHours()
    {
        long hour = CountKinds.HourOf(DateTimeOffset.UtcNow);
        Exec(writer, "ALTER TABLE counts RENAME TO counts_before_hours");
        var rows = new List<(string Kind, string Name, long N)>();
        using (var cmd = writer.CreateCommand())
        {
            cmd.CommandText = "SELECT kind, name, n FROM counts_before_hours ORDER BY n DESC";
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows.Add((r.GetString(0), r.GetString(1), r.GetInt64(2)));
        }
        int properties = 0;
        foreach (var (kind, name, n) in rows)
        {
            bool keep = kind switch
            {
                CountKinds.Click => int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out _),
                CountKinds.Ping => PropertyRules.IsWellFormed(name) && properties++ < PropertyRules.DefaultMaxProperties,
                _ => false,
            };
            if (!keep || n <= 0) continue;
            if (kind == CountKinds.Ping) Run(admit, name);
            Run(addHourly, kind, name, hour, n);
            Run(addTotal, kind, name, n);
            Run(addPerHour, kind, hour, n);
        }
    }

    public void Write(IReadOnlyList<NewProperty> newProperties, int maxProperties, Func<IReadOnlyList<KeyValuePair<CountKey, long>>> counts) => InTransaction(() =>
    {
        if (newProperties.Count > 0)
        {
            long known = (long)countProperties.ExecuteScalar()!;
            foreach (var p in newProperties)
            {
                if (known < maxProperties)
                {
                    if (Run(admit, p.Name) > 0) known++;
                    p.Admitted = true;
                }
                else p.Admitted = Scalar(writer, "SELECT count(*) FROM properties WHERE name = $name", ("$name", p.Name)) > 0;
            }
        }
        var rows = Schema.Sums(counts());
        foreach (var (key, n) in rows.Hourly) Run(addHourly, key.Kind, key.Name, key.Hour, n);
        foreach (var (kind, name, n) in rows.Totals) Run(addTotal, kind, name, n);
        foreach (var (kind, hour, n) in rows.PerHour) Run(addPerHour, kind, hour, n);
    });

    public IReadOnlyCollection<string> Properties()
    {
        using var c = Reader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM properties";
        var result = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) result.Add(r.GetString(0));
        return result;
    }

    public CountPage Totals(string kind, string? after, int limit)
    {
        using var c = Reader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, n FROM totals WHERE kind = $k AND name > $after ORDER BY name LIMIT $limit";
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$after", after ?? "");
        cmd.Parameters.AddWithValue("$limit", limit + 1);
        return Schema.Page(Rows(cmd), limit);
    }

    public (IReadOnlyList<KeyValuePair<string, long>> Rows, long Names) Top(string kind, int limit)
    {
        using var c = Reader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name, n FROM totals WHERE kind = $k ORDER BY n DESC, name LIMIT $limit";
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$limit", limit);
        var rows = Rows(cmd);
        long names = Scalar(c, "SELECT count(*) FROM totals WHERE kind = $k", ("$k", kind));
        return (rows, names);
    }

    public IReadOnlyList<(string Kind, long Hour, long N)> ByHour(long fromHour)
    {
        using var c = Reader();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT kind, hour, n FROM per_hour WHERE hour >= $h ORDER BY hour";
        cmd.Parameters.AddWithValue("$h", fromHour);
        var result = new List<(string, long, long)>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) result.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        return result;
    }

    public void Dispose()
    {
        foreach (var cmd in new[] { addHourly, addTotal, addPerHour, admit, countProperties }) cmd.Dispose();
        writer.Dispose();
    }

    // Reads take a connection of their own: with write-ahead logging they see the last commit and hold up no batch.
    private SqliteConnection Reader()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private static List<KeyValuePair<string, long>> Rows(SqliteCommand cmd)
    {
        var rows = new List<KeyValuePair<string, long>>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add(new(r.GetString(0), r.GetInt64(1)));
        return rows;
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var cmd = writer.CreateCommand();
        cmd.CommandText = sql;
        foreach (var n in names) cmd.Parameters.Add(new SqliteParameter { ParameterName = n });
        return cmd;
    }

    private static int Run(SqliteCommand cmd, params object[] values)
    {
        for (int i = 0; i < values.Length; i++) cmd.Parameters[i].Value = values[i];
        return cmd.ExecuteNonQuery();
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static long Scalar(SqliteConnection c, string sql, (string Name, object Value)? p = null)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        if (p is { } v) cmd.Parameters.AddWithValue(v.Name, v.Value);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}

/// <summary>The tables, the same in SQLite and PostgreSQL.</summary>
internal static class Schema
{
    public static readonly string[] Tables =
    {
        // Every count by its hour: what the page's chart and any later question read.
        "CREATE TABLE IF NOT EXISTS hourly (kind TEXT NOT NULL, name TEXT NOT NULL, hour BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (kind, name, hour))",
        // Kept beside it in the same transactions, so /stats and the tables never add up millions of rows.
        "CREATE TABLE IF NOT EXISTS totals (kind TEXT NOT NULL, name TEXT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (kind, name))",
        "CREATE TABLE IF NOT EXISTS per_hour (kind TEXT NOT NULL, hour BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (kind, hour))",
        // The properties counted; at most the bound, the rest are refused.
        "CREATE TABLE IF NOT EXISTS properties (name TEXT NOT NULL PRIMARY KEY)",
    };

    /// <summary>
    /// A batch's counts as the three tables take them, each in the one order every batch writes
    /// its rows in (so two servers over one database never deadlock): by the hour, the totals, the
    /// sums per kind and hour.
    /// </summary>
    public static BatchRows Sums(IReadOnlyList<KeyValuePair<CountKey, long>> counts)
    {
        var hourly = counts.OrderBy(r => r.Key).ToList();
        var totals = hourly.GroupBy(r => (r.Key.Kind, r.Key.Name)).Select(g => (g.Key.Kind, g.Key.Name, N: g.Sum(r => r.Value)))
            .OrderBy(t => t.Kind, StringComparer.Ordinal).ThenBy(t => t.Name, StringComparer.Ordinal).ToList();
        var perHour = hourly.GroupBy(r => (r.Key.Kind, r.Key.Hour)).Select(g => (g.Key.Kind, g.Key.Hour, N: g.Sum(r => r.Value)))
            .OrderBy(t => t.Kind, StringComparer.Ordinal).ThenBy(t => t.Hour).ToList();
        return new BatchRows(hourly, totals, perHour);
    }

    public static CountPage Page(List<KeyValuePair<string, long>> rows, int limit)
    {
        if (rows.Count <= limit) return new CountPage(rows, null);
        rows.RemoveAt(rows.Count - 1);
        return new CountPage(rows, rows[^1].Key);
    }
}

/// <summary>One batch's rows for the tables hourly, totals and per_hour.</summary>
internal sealed record BatchRows(
    List<KeyValuePair<CountKey, long>> Hourly,
    List<(string Kind, string Name, long N)> Totals,
    List<(string Kind, long Hour, long N)> PerHour);

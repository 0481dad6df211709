using Npgsql;
using NpgsqlTypes;

namespace Seram.MakerServer;

/// <summary>
/// The counts in PostgreSQL, for several servers sharing one database. Each batch is one
/// transaction that adds to the rows in a fixed order, so batches of different servers wait on
/// each other row by row and never deadlock; a new property is admitted under a lock of the
/// whole database, so the bound holds across servers.
/// </summary>
public sealed class PostgresCounts : ICountStore
{
    // Keys of the advisory locks: one for laying out the tables, one for admitting properties.
    private const long SchemaLock = 0x5e7a_0001, AdmitLock = 0x5e7a_0002;

    private readonly NpgsqlDataSource source;
    private NpgsqlConnection? writer;

    public PostgresCounts(string db)
    {
        var builder = new NpgsqlConnectionStringBuilder(ToKeyValues(db))
        {
            // The writer keeps its one connection; requests read on pooled ones.
            MaxPoolSize = 32,
            Timeout = 10,
            CommandTimeout = 30,
        };
        if (string.IsNullOrEmpty(builder.ApplicationName)) builder.ApplicationName = "seram-maker";
        Describe = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database}";
        source = NpgsqlDataSource.Create(builder.ConnectionString);
        using var c = source.OpenConnection();
        using (var tx = c.BeginTransaction())
        {
            // Several servers starting at once would race on CREATE TABLE IF NOT EXISTS.
            Exec(c, tx, $"SELECT pg_advisory_xact_lock({SchemaLock})");
            foreach (var sql in Schema.Tables) Exec(c, tx, sql);
            Exec(c, tx, "CREATE INDEX IF NOT EXISTS per_hour_by_hour ON per_hour (hour)");
            tx.Commit();
        }
    }

    public string Describe { get; }

    /// <summary>A postgres:// address as key=value text; key=value text as it is.</summary>
    private static string ToKeyValues(string db)
    {
        if (!db.Contains("://", StringComparison.Ordinal)) return db;
        var uri = new Uri(db);
        var b = new NpgsqlConnectionStringBuilder { Host = uri.Host };
        if (uri.Port > 0) b.Port = uri.Port;
        var user = uri.UserInfo.Split(':', 2);
        if (user[0].Length > 0) b.Username = Uri.UnescapeDataString(user[0]);
        if (user.Length > 1) b.Password = Uri.UnescapeDataString(user[1]);
        var database = uri.AbsolutePath.Trim('/');
        if (database.Length > 0) b.Database = Uri.UnescapeDataString(database);
        return b.ConnectionString;
    }

    public void Write(IReadOnlyList<NewProperty> newProperties, int maxProperties, Func<IReadOnlyList<KeyValuePair<CountKey, long>>> counts)
    {
        try
        {
            writer ??= source.OpenConnection();
            WriteOn(writer, newProperties, maxProperties, counts);
        }
        catch
        {
            // A broken connection is opened afresh for the next batch.
            writer?.Dispose();
            writer = null;
            throw;
        }
    }

    private static void WriteOn(NpgsqlConnection c, IReadOnlyList<NewProperty> newProperties, int maxProperties, Func<IReadOnlyList<KeyValuePair<CountKey, long>>> counts)
    {
        using var tx = c.BeginTransaction();
        if (newProperties.Count > 0)
        {
            Exec(c, tx, $"SELECT pg_advisory_xact_lock({AdmitLock})");
            long known = Scalar(c, tx, "SELECT count(*) FROM properties");
            foreach (var p in newProperties)
            {
                if (known < maxProperties)
                {
                    using var cmd = new NpgsqlCommand("INSERT INTO properties (name) VALUES ($1) ON CONFLICT DO NOTHING", c, tx);
                    cmd.Parameters.Add(new NpgsqlParameter { Value = p.Name });
                    if (cmd.ExecuteNonQuery() > 0) known++;
                    p.Admitted = true;
                }
                else
                {
                    using var cmd = new NpgsqlCommand("SELECT count(*) FROM properties WHERE name = $1", c, tx);
                    cmd.Parameters.Add(new NpgsqlParameter { Value = p.Name });
                    p.Admitted = (long)cmd.ExecuteScalar()! > 0;
                }
            }
        }
        var rows = Schema.Sums(counts());
        if (rows.Hourly.Count > 0)
        {
            using (var cmd = new NpgsqlCommand(
                       "INSERT INTO hourly (kind, name, hour, n) SELECT * FROM unnest($1::text[], $2::text[], $3::bigint[], $4::bigint[]) " +
                       "ON CONFLICT (kind, name, hour) DO UPDATE SET n = hourly.n + EXCLUDED.n", c, tx))
            {
                cmd.Parameters.Add(Array(rows.Hourly.Select(r => r.Key.Kind), NpgsqlDbType.Text));
                cmd.Parameters.Add(Array(rows.Hourly.Select(r => r.Key.Name), NpgsqlDbType.Text));
                cmd.Parameters.Add(Array(rows.Hourly.Select(r => r.Key.Hour), NpgsqlDbType.Bigint));
                cmd.Parameters.Add(Array(rows.Hourly.Select(r => r.Value), NpgsqlDbType.Bigint));
                cmd.ExecuteNonQuery();
            }
            using (var cmd = new NpgsqlCommand(
                       "INSERT INTO totals (kind, name, n) SELECT * FROM unnest($1::text[], $2::text[], $3::bigint[]) " +
                       "ON CONFLICT (kind, name) DO UPDATE SET n = totals.n + EXCLUDED.n", c, tx))
            {
                cmd.Parameters.Add(Array(rows.Totals.Select(t => t.Kind), NpgsqlDbType.Text));
                cmd.Parameters.Add(Array(rows.Totals.Select(t => t.Name), NpgsqlDbType.Text));
                cmd.Parameters.Add(Array(rows.Totals.Select(t => t.N), NpgsqlDbType.Bigint));
                cmd.ExecuteNonQuery();
            }
            using (var cmd = new NpgsqlCommand(
                       "INSERT INTO per_hour (kind, hour, n) SELECT * FROM unnest($1::text[], $2::bigint[], $3::bigint[]) " +
                       "ON CONFLICT (kind, hour) DO UPDATE SET n = per_hour.n + EXCLUDED.n", c, tx))
            {
                cmd.Parameters.Add(Array(rows.PerHour.Select(t => t.Kind), NpgsqlDbType.Text));
                cmd.Parameters.Add(Array(rows.PerHour.Select(t => t.Hour), NpgsqlDbType.Bigint));
                cmd.Parameters.Add(Array(rows.PerHour.Select(t => t.N), NpgsqlDbType.Bigint));
                cmd.ExecuteNonQuery();
            }
        }
        tx.Commit();
    }

    private static NpgsqlParameter Array<T>(IEnumerable<T> values, NpgsqlDbType type) =>
        new() { Value = values.ToArray(), NpgsqlDbType = NpgsqlDbType.Array | type };

    public IReadOnlyCollection<string> Properties()
    {
        using var c = source.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT name FROM properties", c);
        var result = new List<string>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) result.Add(r.GetString(0));
        return result;
    }

    public CountPage Totals(string kind, string? after, int limit)
    {
        using var c = source.OpenConnection();
        // COLLATE "C": the same order as the ordinal one used everywhere else.
        using var cmd = new NpgsqlCommand("SELECT name, n FROM totals WHERE kind = $1 AND name > $2 COLLATE \"C\" ORDER BY name COLLATE \"C\" LIMIT $3", c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = kind });
        cmd.Parameters.Add(new NpgsqlParameter { Value = after ?? "" });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (long)limit + 1 });
        return Schema.Page(Rows(cmd), limit);
    }

    public (IReadOnlyList<KeyValuePair<string, long>> Rows, long Names) Top(string kind, int limit)
    {
        using var c = source.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT name, n FROM totals WHERE kind = $1 ORDER BY n DESC, name COLLATE \"C\" LIMIT $2", c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = kind });
        cmd.Parameters.Add(new NpgsqlParameter { Value = (long)limit });
        var rows = Rows(cmd);
        using var count = new NpgsqlCommand("SELECT count(*) FROM totals WHERE kind = $1", c);
        count.Parameters.Add(new NpgsqlParameter { Value = kind });
        return (rows, (long)count.ExecuteScalar()!);
    }

    public IReadOnlyList<(string Kind, long Hour, long N)> ByHour(long fromHour)
    {
        using var c = source.OpenConnection();
        using var cmd = new NpgsqlCommand("SELECT kind, hour, n FROM per_hour WHERE hour >= $1 ORDER BY hour", c);
        cmd.Parameters.Add(new NpgsqlParameter { Value = fromHour });
        var result = new List<(string, long, long)>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) result.Add((r.GetString(0), r.GetInt64(1), r.GetInt64(2)));
        return result;
    }

    public void Dispose()
    {
        writer?.Dispose();
        source.Dispose();
    }

    private static List<KeyValuePair<string, long>> Rows(NpgsqlCommand cmd)
    {
        var rows = new List<KeyValuePair<string, long>>();
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add(new(r.GetString(0), r.GetInt64(1)));
        return rows;
    }

    private static void Exec(NpgsqlConnection c, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, tx);
        cmd.ExecuteNonQuery();
    }

    private static long Scalar(NpgsqlConnection c, NpgsqlTransaction tx, string sql)
    {
        using var cmd = new NpgsqlCommand(sql, c, tx);
        return (long)cmd.ExecuteScalar()!;
    }
}

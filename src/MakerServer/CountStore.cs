namespace Seram.MakerServer;

/// <summary>One counted thing of one hour: a click on an advert, a ping of a property, a refused request by its reason.</summary>
public readonly record struct CountKey(string Kind, string Name, long Hour) : IComparable<CountKey>
{
    // Every batch writes its rows in this order, so two servers over one database never deadlock.
    public int CompareTo(CountKey other)
    {
        int c = string.CompareOrdinal(Kind, other.Kind);
        if (c != 0) return c;
        c = string.CompareOrdinal(Name, other.Name);
        return c != 0 ? c : Hour.CompareTo(other.Hour);
    }

    public static bool operator <(CountKey a, CountKey b) => a.CompareTo(b) < 0;
    public static bool operator >(CountKey a, CountKey b) => a.CompareTo(b) > 0;
    public static bool operator <=(CountKey a, CountKey b) => a.CompareTo(b) <= 0;
    public static bool operator >=(CountKey a, CountKey b) => a.CompareTo(b) >= 0;
}

/// <summary>A property seen for the first time in a batch: counted only if the store still has room for it.</summary>
public sealed class NewProperty(string name)
{
    public string Name { get; } = name;
    /// <summary>Set by the store: true when the property is (now) one of the counted ones.</summary>
    public bool Admitted { get; set; }
}

/// <summary>The counts of one kind: by name, over all hours.</summary>
public sealed record CountPage(IReadOnlyList<KeyValuePair<string, long>> Rows, string? Next);

/// <summary>
/// Where the counts live: a SQLite file on one machine, PostgreSQL for several servers. Writes
/// come from one thread (the batch writer); reads come from any request and never wait on writes.
/// </summary>
public interface ICountStore : IDisposable
{
    /// <summary>Who it is, for the start-up line ("counts in FILE").</summary>
    string Describe { get; }

    /// <summary>
    /// One transaction: first admits the new properties while fewer than <paramref name="maxProperties"/>
    /// are known (setting <see cref="NewProperty.Admitted"/>), then adds every count. Counts of pings
    /// whose property was not admitted are the caller's to leave out; it passes only the rest.
    /// </summary>
    void Write(IReadOnlyList<NewProperty> newProperties, int maxProperties, Func<IReadOnlyList<KeyValuePair<CountKey, long>>> counts);

    /// <summary>Every property the store counts (read at start, and again when it says it is full).</summary>
    IReadOnlyCollection<string> Properties();

    /// <summary>Counts of a kind over all hours, by name after <paramref name="after"/>, at most <paramref name="limit"/>.</summary>
    CountPage Totals(string kind, string? after, int limit);

    /// <summary>The largest counts of a kind over all hours, at most <paramref name="limit"/>, and how many names the kind has.</summary>
    (IReadOnlyList<KeyValuePair<string, long>> Rows, long Names) Top(string kind, int limit);

    /// <summary>Sums by kind and hour from <paramref name="fromHour"/> on.</summary>
    IReadOnlyList<(string Kind, long Hour, long N)> ByHour(long fromHour);
}

/// <summary>Kinds and reasons as stored.</summary>
public static class CountKinds
{
    public const string Click = "click";
    public const string Ping = "ping";
    public const string Refused = "refused";
    public const string RefusedPropertyForm = "ping-property-form";
    public const string RefusedPropertyLimit = "ping-property-limit";
    public const string RefusedUnknownAdvert = "click-unknown-advert";
    public const string RefusedClickForm = "click-form";
    public const string RefusedMalformed = "malformed";

    /// <summary>The hour a moment falls in, as stored: whole hours since 1970 (UTC).</summary>
    public static long HourOf(DateTimeOffset t) => t.ToUnixTimeSeconds() / 3600;
}

/// <summary>Picks the store from --db: a PostgreSQL connection string, or a SQLite file path.</summary>
public static class CountStores
{
    /// <summary>True for "postgres://...", "postgresql://..." or key=value text naming a Host.</summary>
    public static bool IsPostgres(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
        || (db.Contains('=', StringComparison.Ordinal) && db.Split(';').Any(p => p.Trim().StartsWith("host", StringComparison.OrdinalIgnoreCase) && p.Contains('=', StringComparison.Ordinal)));

    public static ICountStore Open(string db) => IsPostgres(db) ? new PostgresCounts(db) : new SqliteCounts(db);
}

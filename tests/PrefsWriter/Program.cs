using Seram.Engine;

namespace Seram.PrefsWriter;

/// <summary>
/// Opens the settings store in the folder given, then counts up under one key as fast as it
/// can, printing each number after its write returned, until it is killed.
/// Usage: PrefsWriter DATA_DIR [PADDING_BYTES]
/// or: PrefsWriter DATA_DIR --set KEY VALUE, which opens the store, sets one value, prints the
/// store's log lines and exits (a test runs it as another user).
/// </summary>
public static class Program
{
    public const string CounterKey = "hitungan \"n\"";

    /// <summary>The value stored for a count; non-ASCII so the test sees text survive too.</summary>
    public static string ValueFor(long n) => $"{n} Selamat malam, hantu 👻 — “kutip”";

    public static long CountOf(string value) => long.Parse(value.AsSpan(0, value.IndexOf(' ')), System.Globalization.CultureInfo.InvariantCulture);

    public static int Main(string[] args)
    {
        if (args.Length < 1)
        {
            Console.Error.WriteLine("usage: PrefsWriter DATA_DIR [PADDING_BYTES]");
            return 2;
        }
        using var log = new Log(null, echo: false);
        var store = SettingsStore.Open(args[0], log);
        if (args.Length == 4 && args[1] == "--set")
        {
            store.Set(args[2], args[3]);
            foreach (var line in log.Lines) Console.Out.WriteLine(line);
            return 0;
        }
        int padding = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        // A large file makes a torn write likely if the store ever wrote in place.
        if (padding > 0 && store.Get("padding").Length != padding) store.Set("padding", new string('x', padding));
        long n = store.Has(CounterKey) ? CountOf(store.Get(CounterKey)) : 0;
        var stdout = Console.Out;
        stdout.WriteLine($"ready {n}");
        stdout.Flush();
        while (true)
        {
            n++;
            store.Set(CounterKey, ValueFor(n));
            stdout.WriteLine(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }
}

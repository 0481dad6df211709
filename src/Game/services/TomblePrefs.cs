using System.Text;
using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// Keeps values in the settings store scrambled: every letter and digit becomes a four-character
/// code followed by <see cref="separator"/>, every other character itself followed by it. Keys
/// are scrambled the same way. The coin wallet is its one user.
/// </summary>
public sealed class TomblePrefs : Behaviour
{
#pragma warning disable IDE1006 // the name tests use
    /// <summary>The scrambled store of the world played on this thread (see <see cref="GameState.Ambient"/>).</summary>
    public static TomblePrefs? me
    {
        get => GameState.Ambient?.Firsts.Get<TomblePrefs>();
        set => GameState.Ambient?.Firsts.Set(value);
    }
#pragma warning restore IDE1006

    /// <summary>The world's one TomblePrefs, or null.</summary>
    public static TomblePrefs? Of(World world) => GameState.Of(world).Firsts.Get<TomblePrefs>();

    /// <summary>Written after every scrambled character; exactly one character.</summary>
    public string separator = "s";
    public List<string> definitions = new();

    // Never change a code: every stored key and value of every player is written with them.
    public static readonly string[] Table =
    {
        "a-h068", "b-rbv8", "c-kaan", "d-fouu", "e-7noi", "f-2vii", "g-48ci", "h-v9cp",
        "i-kvze", "j-nhmf", "k-2cl8", "l-w52f", "m-lro6", "n-n1yj", "o-a18q", "p-ev56",
        "q-wvqr", "r-vibt", "s-8e9y", "t-mmtv", "u-hel5", "v-9ame", "w-5qe0", "x-ixcq",
        "y-5x82", "z-9q0v", "A-znh4", "B-t587", "C-7248", "D-5vkj", "E-fzn1", "F-fgwj",
        "G-ou1n", "H-h55d", "I-n0l1", "J-xfmg", "K-6pb1", "L-tbex", "M-mn4x", "N-ygtn",
        "O-wi0r", "P-i74z", "Q-7jvj", "R-3lxq", "S-fzhe", "T-qrjk", "U-fwkz", "V-xvgy",
        "W-wnub", "X-hgj9", "Y-5kjx", "Z-hjnq", "0-ti5j", "1-e8wt", "2-6c7e", "3-kk3n",
        "4-8at5", "5-9dd4", "6-fdvx", "7-i8zb", "8-2n0m", "9-gczx",
    };

    // Indexes over the table: the same answers as walking it, without the walk.
    private readonly Dictionary<char, string> byChar = new();
    private readonly Dictionary<string, string> byCode = new(StringComparer.Ordinal);

    public override void OnCreate()
    {
        // One store for the run: a first scene entered again (the intro from the menu) adds none.
        if (!this.KeepFirst()) return;
        definitions = new List<string>(Table);
        byChar.Clear();
        byCode.Clear();
        foreach (var entry in definitions)
        {
            var parts = entry.Split('-');
            byChar.TryAdd(parts[0][0], parts[1]);
            byCode.TryAdd(parts[1], parts[0]);
        }
    }

    public string CharEncrypt(char c) => (byChar.TryGetValue(c, out var code) ? code : c.ToString()) + separator;

    public string CharDecrypt(string part) => byCode.TryGetValue(part, out var plain) ? plain : part;

    public string Encrypt(string text)
    {
        var sb = new StringBuilder(text.Length * 5);
        foreach (char c in text) sb.Append(CharEncrypt(c));
        return sb.ToString();
    }

    public string Decrypt(string text)
    {
        var sb = new StringBuilder(text.Length / 4 + 1);
        char cut = separator.Length > 0 ? separator[0] : 's';
        foreach (var piece in text.Split(cut))
        {
            var plain = CharDecrypt(piece);
            World.Log.Info(plain);
            sb.Append(plain);
        }
        return sb.ToString();
    }

    public void SetString(string key, string value) => World.Prefs.Set(Encrypt(key), Encrypt(value));

    public string GetString(string key) => Decrypt(World.Prefs.Get(Encrypt(key)));
}

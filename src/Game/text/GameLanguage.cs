using Seram.Engine;

namespace Seram.Game;

/// <summary>Owns the current language ("en" or "id") and the English-to-Indonesian dictionary.</summary>
public sealed class GameLanguage : Behaviour
{
    public const string PrefsKey = "GameLanguage";

#pragma warning disable IDE1006 // the name tests use
    /// <summary>The language of the world played on this thread (see <see cref="GameState.Ambient"/>).</summary>
    public static GameLanguage? gl
    {
        get => GameState.Ambient?.Firsts.Get<GameLanguage>();
        set => GameState.Ambient?.Firsts.Set(value);
    }
#pragma warning restore IDE1006

    /// <summary>The world's language owner, or null before the first scene made one.</summary>
    public static GameLanguage? Of(World world) => GameState.Of(world).Firsts.Get<GameLanguage>();

    /// <summary>The language of the component's world; for one in no world, that of the world played on this thread.</summary>
    public static GameLanguage? For(Component c) => c.Owner?.World is { } w ? Of(w) : gl;

    public string currentLanguage = "en";
    public Dictionary<string, string> langID = new(StringComparer.Ordinal);

    // Kept in a list rather than a delegate chain: labels come and go with every line of dialogue,
    // and joining or leaving a chain allocates a new one each time.
    private readonly List<Action> listeners = new(32);

    /// <summary>Raised after every change of <see cref="currentLanguage"/>, so open screens relabel at once.</summary>
    public event Action? Changed
    {
        add { if (value != null) listeners.Add(value); }
        remove
        {
            if (value == null) return;
            // By hand, not LastIndexOf: its comparer is made on first use, mid-scene.
            for (int i = listeners.Count - 1; i >= 0; i--)
            {
                if (listeners[i] != value) continue;
                listeners.RemoveAt(i);
                return;
            }
        }
    }

    // Those listening when the change is made hear it, as with a delegate chain.
    private void RaiseChanged()
    {
        foreach (var listener in listeners.ToArray()) listener();
    }

    public override void OnCreate()
    {
        // One owner for the run: a first scene entered again (the intro watched from the menu) adds none.
        if (!this.KeepFirst()) return;
        if (World.Prefs.Has(PrefsKey))
        {
            currentLanguage = World.Prefs.Get(PrefsKey);
        }
        else
        {
            World.Prefs.Set(PrefsKey, "en");
            currentLanguage = "en";
        }
        World.Log.Info("Current language: " + currentLanguage);
        WordDefine();
    }

    public void Setlanguage(string langCode)
    {
        World.Prefs.Set(PrefsKey, langCode);
        currentLanguage = langCode;
        RaiseChanged();
    }

    public void ResetLanguage()
    {
        World.Prefs.Set(PrefsKey, "en");
        currentLanguage = "en";
        RaiseChanged();
    }

    public string Say(string text) =>
        string.Equals(currentLanguage, "id", StringComparison.Ordinal) ? FindInDict(langID, text) : text;

    public string FindInDict(Dictionary<string, string> selectedLang, string text) =>
        selectedLang.TryGetValue(text, out var v) ? v : "Untranslated";

    public string SayIdEn(string idtext, string entext) =>
        string.Equals(currentLanguage, "en", StringComparison.Ordinal) ? entext : idtext;

    public void WordDefine()
    {
        var d = new Dictionary<string, string>(Words.Length, StringComparer.Ordinal);
        for (int i = 0; i < Words.Length; i++) d.Add(Words[i].En, Words[i].Id);
        langID = d;
    }

    /// <summary>Every row of the dictionary in order: the interface first, then the story lines.</summary>
    public static readonly (string En, string Id)[] Words =
    {
        ("Play", "Mainkan"),
        ("New game", "Game baru"),
        ("Rate it", "Beri ulasan"),
        ("Reset", "Atur ulang"),
        ("About", "Tentang"),
        ("Loading...", "Memuat..."),
        ("THE END", "TAMAT"),
        ("Game Data has ben cleared.", "Game berhasil direset."),
        ("Add More Coins", "Tambah Koin Lebih Banyak"),
        ("Watch Ad to get 100 Coins", "Tonton Iklan Untuk 100 Koin"),
        ("Watch Ad to get 200 Coins", "Tonton Iklan Untuk 200 Koin"),
        ("Ad has been watched. Try again after later...", "Iklan sudah ditonton. Coba lagi nanti...."),
        ("Visit " + BuildSettings.StudioSite + " for more info", "Kunjungi " + BuildSettings.StudioSite + " untuk info lebih lanjut"),
        ("Next Game", "Game Berikutnya"),
        ("Previous Game", "Game Sebelumnya"),
        ("Check", "Periksa"),
        ("OK", "Oke"),
        ("English", "Inggris"),
        ("Indonesian", "Indonesia"),

        // The maker's services: coins, the coin shop, adverts, the offline screen.
        ("Coins", "Koin"),
        ("Coin Shop", "Toko Koin"),
        ("More Games", "Game Lainnya"),
        ("Close", "Tutup"),
        ("Skip", "Lewati"),
        ("Reward in", "Hadiah dalam"),
        ("No picture", "Gambar tidak tersedia"),
        ("Advert", "Iklan"),
        ("No internet connection", "Tidak ada koneksi internet"),
        ("The game plays fine offline: only adverts and the coin shop need the internet.", "Game ini bisa dimainkan tanpa internet: hanya iklan dan toko koin yang butuh koneksi."),
        ("Don't check the connection again", "Jangan periksa koneksi lagi"),
        ("Try Again", "Coba Lagi"),
        ("Play Offline", "Main Offline"),
        ("Follow us", "Ikuti kami"),

        // Chapter 1: the village, the player's own thoughts on the way.
        ("I really need the toilet.", "Aduh, kebelet ke WC."),
        ("She was right there. Where did she go?", "Tadi dia di situ. Ke mana perginya?"),
        ("Why does the graveyard feel so close?", "Kenapa kuburannya kerasa dekat banget?"),
        ("Someone is watching me. I can feel it.", "Ada yang ngawasin aku. Kerasa banget."),
        ("Everything's closed. Except that one stall.", "Semua sudah tutup. Kecuali satu warung itu."),

        // Dialog1: grandma on the porch.
        ("Grandma, the village is so quiet tonight.", "Nek, desanya sepi banget malam ini."),
        ("Hush. On nights like this, people stay inside.", "Ssst. Malam begini, orang-orang diam di rumah."),
        ("Why? What happens on nights like this?", "Kenapa? Memangnya ada apa kalau malam begini?"),
        ("Go and pray at your grandfather's grave. Take Dargo with you.", "Pergi doakan kakekmu di makam. Ajak Dargo sekalian."),
        ("Now? It's almost midnight.", "Sekarang? Ini sudah hampir tengah malam."),
        ("Now. And whatever calls your name, don't answer it.", "Sekarang. Dan apa pun yang memanggil namamu, jangan dijawab."),
        ("Ooops. Sorry.", "Eh iya, sori sori."),

        ("Dargo? Dargo, where are you?", "Dargo? Dargo, kamu di mana?"),
        ("The car. Get to the car, now!", "Mobil. Cepat ke mobil, sekarang!"),

        // Chapter 2: the road.
        ("No signal. I have to walk to the tower.", "Nggak ada sinyal. Harus jalan ke tower."),

        // Dialog2: the phone call by the cell tower.
        ("Dargo? Dargo, can you hear me?", "Dargo? Dargo, kamu dengar aku?"),
        ("...the road... don't stop the car...", "...jalannya... jangan hentikan mobilnya..."),
        ("The car is already dead. Where are you?", "Mobilnya sudah mogok. Kamu di mana?"),
        ("By the old crossroads. Someone is lying in the grass.", "Di perempatan lama. Ada orang tergeletak di rumput."),
        ("Stay there. I'm coming.", "Tunggu di situ. Aku ke sana."),
        ("Hurry. It's getting colder.", "Cepat. Di sini makin dingin."),

        ("Somebody help him...", "Tolong, siapa saja bantu dia..."),

        // Dialog3: Dargo's phone in the grass.
        ("This is Dargo's phone.", "Ini hapenya Dargo."),
        ("The screen is cracked. Still warm.", "Layarnya retak. Masih hangat."),
        ("The last photo... a door in the ground.", "Foto terakhirnya... pintu di dalam tanah."),
        ("Hmmm...", "Hmmm..."),
        ("He wouldn't go in there alone. Would he?", "Dia nggak mungkin masuk sendirian. Iya, kan?"),

        // Chapter 3: underground. Dialog4: Dargo behind bars.
        ("Dargo! What are you doing in there?", "Dargo! Kamu ngapain di situ?"),
        ("She locked me in. The old woman. She took the key.", "Aku dikurung. Sama nenek itu. Kuncinya dia bawa."),
        ("I'll break the lock.", "Aku dobrak gemboknya."),
        ("Don't. She'll hear. Find the key first.", "Jangan. Nanti dia dengar. Cari kuncinya dulu."),
        ("Where would she keep it?", "Di mana dia simpan kuncinya?"),

        // Dialog5: the key.
        ("The tunnel ends here. Nothing but roots.", "Terowongannya buntu. Cuma ada akar."),
        ("Something is shining in the dirt.", "Ada yang berkilau di tanah."),
        ("The key. Now get out before she wakes.", "Kuncinya. Sekarang keluar sebelum dia bangun."),

        ("Stay close to me, Dargo.", "Jangan jauh-jauh dari aku, Dargo."),
        ("The boat is waiting. Let's go home.", "Perahunya sudah menunggu. Ayo pulang."),

        // The end.
        ("The sun is coming up.", "Mataharinya mulai terbit."),
        ("We never speak of this night again.", "Jangan pernah bahas malam ini lagi."),
        ("Thank you for playing.", "Terima kasih sudah bermain."),

        // The scares.
        ("It found you.", "Dia menemukanmu."),
        ("The water pulled you under.", "Airnya menarikmu ke dasar."),
        ("Don't look back when she laughs.", "Jangan menoleh kalau dia tertawa."),
        ("Grandma is awake.", "Nenek sudah bangun."),
        ("Everything went dark.", "Semuanya jadi gelap."),
    };
}

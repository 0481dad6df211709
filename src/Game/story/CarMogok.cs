using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The car dies on the forest road: lights out, the starter cranks, the cameras cut to the
/// ghost by the road and back, and the continue point moves to the walk in "Scene13".
/// The scene's timeline calls <see cref="TurnOffLights"/>.
/// </summary>
public sealed class CarMogok : Behaviour, ISpawnsTemplates
{
    public SceneObject? fl;
    public SceneObject? rl;
    public SceneObject? c1;
    public SceneObject? c2;
    public SceneObject? c3;
    public SceneObject? c4;
    public SoundSource? aus;
    public SoundClip? engineloop;
    public SoundClip? enginemogok;
    public SoundClip? nyetarter;

    // The cuts, made with the behaviour so none of them allocates when it comes.
    private readonly Action toCam2, siapaItuYa, closeupKunti, backToCam2, cam4;

    public CarMogok()
    {
        toCam2 = ToCam2;
        siapaItuYa = SiapaItuYa;
        closeupKunti = CloseupKunti;
        backToCam2 = Backtocam2;
        cam4 = Cam4;
    }

    /// <summary>The spoken lines of the breakdown, in the order they come: the engine dies, who is that, the close-up, the walk away.</summary>
    private static readonly string[] Lines = { "Audio30", "Audio31", "Audio32", "Audio33" };

    public void NameSpawns(List<string> names) => names.AddRange(Lines);

    /// <summary>The lines' templates, for the content check.</summary>
    [NamesContent]
    public static IEnumerable<CodeName> ContentNames() => Lines.Select(l => CodeName.Template(l, "CarMogok"));

    public override void OnCreate()
    {
        aus = Owner.Get<SoundSource>();
        if (aus == null) return;
        aus.Clip = engineloop;
        aus.Play();
    }

    public void TurnOffLights()
    {
        fl?.SetActive(false);
        rl?.SetActive(false);
        if (aus != null)
        {
            aus.Clip = enginemogok;
            aus.Stop();
            aus.PlayOnce(enginemogok);
        }
        After(5f, toCam2);
    }

    private void ToCam2()
    {
        c1?.SetActive(false);
        c2?.SetActive(true);
        aus?.Stop();
        aus?.PlayOnce(nyetarter);
        World.Instantiate(Lines[0]);
        After(18f, closeupKunti);
        After(4f, siapaItuYa);
    }

    private void SiapaItuYa()
    {
        // Cranks again over whatever is still playing.
        aus?.PlayOnce(nyetarter);
        World.Instantiate(Lines[1]);
    }

    private void CloseupKunti()
    {
        c2?.SetActive(false);
        c3?.SetActive(true);
        World.Instantiate(Lines[2]);
        After(7f, backToCam2);
    }

    private void Backtocam2()
    {
        c2?.SetActive(true);
        c3?.SetActive(false);
        aus?.Stop();
        aus?.PlayOnce(nyetarter);
        After(20f, cam4);
    }

    private void Cam4()
    {
        c2?.SetActive(false);
        c4?.SetActive(true);
        World.Instantiate(Lines[3]);
        var record = GameMain.Data(World);
        if (record == null) return;
        record.scene = "Scene13";
        record.startpoint = "StartPoint-keluarmobil";
        GameMain.SaveData(World);
    }
}

using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// The car dies on the forest road: lights out, the starter cranks, the cameras cut to the
/// ghost by the road and back, and the continue point moves to the walk in "Scene13".
/// The scene's timeline calls <see cref="TurnOffLights"/>.
/// </summary>
public sealed class CarMogok : Behaviour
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
        StartRoutine(ToCam2());
    }

    public void StartEngine()
    {
        aus?.Stop();
        aus?.PlayOnce(nyetarter);
    }

    private IEnumerator<Wait> ToCam2()
    {
        yield return Wait.Seconds(5f);
        c1?.SetActive(false);
        c2?.SetActive(true);
        aus?.Stop();
        aus?.PlayOnce(nyetarter);
        World.Instantiate("Audio30");
        StartRoutine(CloseupKunti());
        StartRoutine(SiapaItuYa());
    }

    private IEnumerator<Wait> SiapaItuYa()
    {
        yield return Wait.Seconds(4f);
        // Cranks again over whatever is still playing.
        aus?.PlayOnce(nyetarter);
        World.Instantiate("Audio31");
    }

    private IEnumerator<Wait> CloseupKunti()
    {
        yield return Wait.Seconds(18f);
        c2?.SetActive(false);
        c3?.SetActive(true);
        World.Instantiate("Audio32");
        StartRoutine(Backtocam2());
    }

    private IEnumerator<Wait> Backtocam2()
    {
        yield return Wait.Seconds(7f);
        c2?.SetActive(true);
        c3?.SetActive(false);
        aus?.Stop();
        aus?.PlayOnce(nyetarter);
        StartRoutine(Cam4());
    }

    private IEnumerator<Wait> Cam4()
    {
        yield return Wait.Seconds(20f);
        c2?.SetActive(false);
        c4?.SetActive(true);
        World.Instantiate("Audio33");
        var record = GameMain.gdt;
        if (record == null) yield break;
        record.scene = "Scene13";
        record.startpoint = "StartPoint-keluarmobil";
        GameMain.SaveData();
    }
}

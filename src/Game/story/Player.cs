using Seram.Engine;

namespace Seram.Game;

/// <summary>
/// On the player's object: offers the check button inside inspectable volumes, speaks the
/// one-time lines with a subtitle, moves the story on at two triggers and ends the run at scares
/// (the trigger reactions are the rows of <see cref="Reactions"/>).
/// </summary>
public sealed class Player : Behaviour
{
    public SceneObject? checkButton;
    public string currentCheckable = "";

    /// <summary>The player's own remarks: audio object (volume and template) name, Indonesian, English.</summary>
    public static readonly (string Name, string Id, string En)[] SpokenLines =
    {
        ("AudioObject3-LiatNunDirDiSumur", "Siapa itu yang berdiri di dekat sumur?", "Who's that standing by the well?"),
        ("AudioObject4-LewatKuburanMalam", "Paling nggak suka lewat kuburan malam-malam begini.", "I hate walking past graves at night."),
        ("AudioObject5-PintuSamping", "Pintu sampingnya kebuka... permisi?", "The side door's open... hello?"),
        ("AudioObject6-PengenKeWC", "WC-nya pasti di belakang warung.", "The toilet must be behind the stall."),
        ("AudioObject10-LiatNundirJualan", "Malam-malam begini masih ada yang jualan?", "Someone's still selling this late?"),
        ("AudioObject11-NunDirBremo", "Itu bukan penjual... lari!", "That's no seller... run!"),
        ("AudioObject14-YaudahKeMakam", "Ya udah, kita ke makam sekarang.", "Fine, we'll go to the cemetery now."),
        ("AudioObject19-BTSJauh1", "Haduh jauh banget!", "It's sooooo far!"),
        ("AudioObject20-BTSJauh2", "Masih belum ada sinyal, menaranya masih jauh.", "Still no signal, and the tower's still miles away."),
        ("AudioObject21-BTSJauh3", "Dikit lagi... ayo dong, satu garis aja.", "Almost there... come on, just one bar."),
        ("AudioObject22-LangsungDapetTelfon", "Dapat sinyal, langsung ada yang nelpon!", "Got signal, and someone's calling already!"),
        ("AudioObject23-LiatPakPolurSekarat", "Pak Polur? Bapak kenapa?", "Mr Polur? What happened to you?"),
        ("AudioObject26-DargoDateng", "Akhirnya Dargo datang juga.", "Finally, Dargo's here."),
    };

    /// <summary>What the player does on entering a trigger: rows match by tag or by name, and every row that matches acts, in this order.</summary>
    public sealed record Reaction(string? Tag, string? Name, Action<Player, SceneObject> Act);

    public static readonly Reaction[] Reactions =
    {
        new("Checkable", null, static (p, o) => p.Offer(o)),
        new("AkuBremo", null, static (p, _) => p.World.Scenes.Load("TakutHantu")),
        new("AudioTriggerV1", null, static (p, o) => p.SpeakLine(o.Name)),
        new(null, "TriggerNelpDargo(Clone)", static (p, o) => p.MoveStoryOn(o, "Scene14", "StartPoint-nelponindargo", spawn: null, load: "Dialog2")),
        new(null, "MbahPlayonTrigger(Clone)", static (p, o) => p.MoveStoryOn(o, "Scene17", "StartPoint", spawn: "NenekPlayon", load: null)),
        new(null, "Air", static (p, _) => p.World.Scenes.Load("TakutAir")),
    };

    public override void OnCreate()
    {
        checkButton?.SetActive(false);
        StartRoutine(HideCheckButton(1.5f));
    }

    // Covers volumes the player passes through before being placed on the start point.
    private IEnumerator<Wait> HideCheckButton(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        checkButton?.SetActive(false);
    }

    public override void OnTriggerEnter(Collider other)
    {
        var entered = other.Owner;
        foreach (var r in Reactions)
        {
            if (r.Tag != null && entered.Tag != r.Tag) continue;
            if (r.Name != null && entered.Name != r.Name) continue;
            r.Act(this, entered);
        }
    }

    /// <summary>Shows the check button for an inspectable volume.</summary>
    private void Offer(SceneObject checkable)
    {
        checkButton?.SetActive(true);
        currentCheckable = checkable.Name;
    }

    /// <summary>A one-time story trigger: it goes, the continue point moves on and is saved, then a template appears or a scene loads.</summary>
    private void MoveStoryOn(SceneObject trigger, string scene, string startpoint, string? spawn, string? load)
    {
        World.Remove(trigger);
        SetContinuePoint(scene, startpoint);
        if (spawn != null) World.Instantiate(spawn);
        GameMain.SaveData(World);
        if (load != null) World.Scenes.Load(load);
    }

    public override void OnTriggerLeave(Collider other)
    {
        // Leaving any inspectable volume clears the choice, even while standing in another.
        if (other.Owner.Tag == "Checkable") Release();
    }

    public void Release()
    {
        checkButton?.SetActive(false);
        currentCheckable = "";
    }

    private void SpeakLine(string name)
    {
        CheckableManager.ShowAnObject(World, name);
        // Recorded and removed, so the line never plays again, also on later visits.
        CheckableManager.CollectObject(World, name);
        string subtitle = "";
        for (int i = 0; i < SpokenLines.Length; i++)
        {
            if (!string.Equals(SpokenLines[i].Name, name, StringComparison.Ordinal)) continue;
            var (_, id, en) = SpokenLines[i];
            subtitle = GameLanguage.Of(World)?.SayIdEn(id, en) ?? en;
            break;
        }
        // The bubble just made gets the line, even while an older bubble is still up.
        World.Instantiate("NgomongDewe")?.Get<NgomongDeweText>()?.SetText(subtitle);
    }

    private void SetContinuePoint(string scene, string startpoint)
    {
        var record = GameMain.Data(World);
        if (record == null) return;
        record.scene = scene;
        record.startpoint = startpoint;
    }
}
